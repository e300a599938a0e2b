using System.Collections;

namespace Kestrune.Engine;

/// <summary>
/// A component with an enabled flag and per-frame hooks. Override only the hooks you need; the engine
/// calls each hook only for types that override it.
/// Order within one frame: see <see cref="World.RunFrame"/>.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal HookSet Hooks;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (Owner is not null && !Owner.IsTemplate && World.Current is { } w) w.OnBehaviourEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && Owner is { ActiveInHierarchy: true } && !IsDestroyed;

    /// <summary>Once, when the object is first active (at creation if created active).</summary>
    protected internal virtual void OnWake() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnDisabled() { }
    /// <summary>Once, before the first physics-step or per-frame call.</summary>
    protected internal virtual void OnFirstFrame() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnLateFrame() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnDestroyed() { }
    protected internal virtual void OnAppPause(bool paused) { }
    protected internal virtual void OnContactBegin(Contact contact) { }
    protected internal virtual void OnContactEnd(Contact contact) { }
    protected internal virtual void OnTriggerEntered(Collider other) { }

    /// <summary>Starts a resumable routine. It runs at once up to its first yield. Yield <c>null</c> to wait a frame,
    /// <see cref="WaitSeconds"/> (game time), <see cref="WaitRealSeconds"/>, <see cref="Wait.EndOfFrame"/>,
    /// another <see cref="Routine"/> or a nested <see cref="IEnumerator"/>.</summary>
    public Routine StartRoutine(IEnumerator routine, string? name = null) => World.Require().Routines.Start(this, routine, name);

    /// <summary>Starts the routine returned by this behaviour's method of that name (no parameters).</summary>
    public Routine StartRoutine(string methodName)
    {
        var method = ReflectionCache.Method(GetType(), methodName)
            ?? throw new MissingMethodException(GetType().Name, methodName);
        var enumerator = (IEnumerator)method.Invoke(this, null)!;
        return StartRoutine(enumerator, methodName);
    }

    public void StopRoutine(Routine? routine) => World.Current?.Routines.Stop(routine);
    public void StopRoutine(string name) => World.Current?.Routines.Stop(this, name);
    public void StopAllRoutines() => World.Current?.Routines.StopAll(this);

    /// <summary>Calls this behaviour's method of that name (no parameters) after <paramref name="delaySeconds"/> of game time.</summary>
    public void Invoke(string methodName, float delaySeconds) => World.Require().Routines.Invoke(this, methodName, delaySeconds);

    /// <summary>Cancels every pending delayed call of this behaviour.</summary>
    public void CancelInvokes() => World.Current?.Routines.CancelInvokes(this);

    public bool IsInvoking() => World.Current?.Routines.IsInvoking(this) ?? false;
}
