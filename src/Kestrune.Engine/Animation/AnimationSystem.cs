namespace Kestrune.Engine;

/// <summary>Advances and applies every enabled animator on an active object once per frame, after routines; in a
/// paused frame, only those that play while paused.</summary>
public sealed class AnimationSystem : IFrameSystem
{
    private readonly ComponentList<Animator> _animators = new();
    private readonly List<Animator> _iter = new();

    public AnimationSystem(World world) => World = world;

    public World World { get; }

    public static AnimationSystem For(World world) => ModelSystems.Get<AnimationSystem>(world);

    public int Count => _animators.Count;

    internal void Add(Animator a) => _animators.Add(a);
    internal void Remove(Animator a) => _animators.Remove(a);

    void IFrameSystem.OnAfterRoutines() => Advance(pausedFrame: false);

    /// <summary>While the world is paused only the animators that play through a pause move.</summary>
    void IFrameSystem.OnPausedFrame() => Advance(pausedFrame: true);

    private void Advance(bool pausedFrame)
    {
        if (_animators.Count == 0) return;
        _iter.Clear();
        _iter.AddRange(_animators.Items);
        float dt = Time.DeltaTime, real = Time.UnscaledDeltaTime;
        for (int i = 0; i < _iter.Count; i++)
        {
            var a = _iter[i];
            if (!a.IsActiveAndEnabled || (pausedFrame && !a.UpdateWhilePaused)) continue;
            try { a.Update(a.UseUnscaledTime || a.UpdateWhilePaused ? real : dt); }
            catch (Exception e) { World.Report(e, $"Animator on {a.Name}"); }
        }
        _iter.Clear();
    }
}
