namespace Kestrune.Engine;

/// <summary>Starts the sources waiting to play on wake, at the start of each frame (before first-frame calls).</summary>
public sealed class AudioSystem : IFrameSystem
{
    private readonly List<AudioSource> _wake = new();
    private readonly List<AudioSource> _iter = new();

    public AudioSystem(World world) => World = world;

    public World World { get; }

    public static AudioSystem For(World world) => ModelSystems.Get<AudioSystem>(world);

    internal void QueueWake(AudioSource source)
    {
        if (!_wake.Contains(source)) _wake.Add(source);
    }

    void IFrameSystem.OnInputSampled()
    {
        if (_wake.Count == 0) return;
        _iter.Clear();
        _iter.AddRange(_wake);
        _wake.Clear();
        foreach (var s in _iter)
            if (!s.IsDestroyed) s.RunWakePlay();
    }

    void IFrameSystem.OnSceneUnloading() => _wake.Clear();
}
