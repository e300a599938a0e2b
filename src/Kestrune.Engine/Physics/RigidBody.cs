using System.Numerics;

namespace Kestrune.Engine;

/// <summary>
/// Makes its object's colliders move under physics. A dynamic body (the default) falls under
/// <see cref="Physics.Gravity"/> when <see cref="UseGravity"/> is on, is pushed by contacts and by
/// <see cref="AddForce"/>, and writes its simulated position back to its transform after every step.
/// A kinematic body moves only where code puts it (its transform, or <see cref="Velocity"/>) and pushes
/// dynamic bodies without being pushed back.
/// <para>Code may move any body through its transform at any time: the move is taken over at the next
/// physics step as a jump to the new pose (velocity kept), and contacts the move passes through still begin.</para>
/// <para>Rotation is locked by default (<see cref="FreezeRotation"/>): physics never turns the object, so
/// code that sets the rotation itself is never fought. Turn it off for tumbling objects.</para>
/// <para>Destroying the component leaves the object's colliders in place as static colliders.</para>
/// </summary>
public sealed class RigidBody : Component
{
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private float _mass = 1f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private bool _freezeRotation = true;

    internal PhysicsBody? Body;

    /// <summary>Force (N) and acceleration gathered for the next step.</summary>
    internal Vector3 PendingForce, PendingAcceleration;

    /// <summary>Linear velocity in world units per second.</summary>
    public Vector3 Velocity
    {
        get => Body?.Jitter is { } j ? j.Velocity : _velocity;
        set
        {
            _velocity = value;
            if (Body?.Jitter is { } j && Body.Motion != Jitter2.Dynamics.MotionType.Static) j.Velocity = value;
        }
    }

    /// <summary>Angular velocity in radians per second (world axes). Has no effect while rotation is frozen.</summary>
    public Vector3 AngularVelocity
    {
        get => Body?.Jitter is { } j ? j.AngularVelocity : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Body?.Jitter is { } j && Body.Motion != Jitter2.Dynamics.MotionType.Static) j.AngularVelocity = value;
        }
    }

    /// <summary>Mass in kilograms (default 1). Kinematic bodies behave as infinitely heavy whatever this says.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            float m = float.IsFinite(value) && value > 1e-6f ? value : 1e-6f;
            if (_mass == m) return;
            _mass = m;
            Body?.OnBodySettingsChanged();
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            if (_useGravity == value) return;
            _useGravity = value;
            Body?.OnBodySettingsChanged();
        }
    }

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            Body?.OnBodySettingsChanged();
        }
    }

    /// <summary>Keeps physics from turning the body (default on).</summary>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            if (_freezeRotation == value) return;
            _freezeRotation = value;
            Body?.OnBodySettingsChanged();
        }
    }

    /// <summary>True while the simulation has put the body to rest (it wakes when touched, moved or pushed).</summary>
    public bool IsSleeping => Body?.Jitter is { } j && !j.IsActive;

    /// <summary>Pushes the body. <see cref="ForceMode.Force"/> and <see cref="ForceMode.Acceleration"/> act over the
    /// next step (call every step for a continuous push); <see cref="ForceMode.Impulse"/> and
    /// <see cref="ForceMode.VelocityChange"/> change the velocity at once. Kinematic bodies ignore forces.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !float.IsFinite(force.X + force.Y + force.Z)) return;
        switch (mode)
        {
            case ForceMode.Force: PendingForce += force; break;
            case ForceMode.Acceleration: PendingAcceleration += force; break;
            case ForceMode.Impulse: Velocity += force / _mass; break;
            case ForceMode.VelocityChange: Velocity += force; break;
        }
        Body?.Wake();
    }

    /// <summary>Velocity the body starts with when it (re)enters the physics world.</summary>
    internal Vector3 StoredVelocity => _velocity;
    internal Vector3 StoredAngularVelocity => _angularVelocity;

    /// <summary>Remembers the simulated velocity before the body leaves the world.</summary>
    internal void Remember(Vector3 velocity, Vector3 angular)
    {
        _velocity = velocity;
        _angularVelocity = angular;
    }

    protected internal override void OnAttached() => PhysicsWorld.Active?.Attach(this);

    protected internal override void OnDetached() => Body?.World.Detach(this);

    protected internal override void OnActiveChanged() => Body?.OnStateChanged();

    protected internal override void OnCloned(Component source)
    {
        Body = null;
        PendingForce = PendingAcceleration = Vector3.Zero;
        if (source is RigidBody { Body: not null } live) Remember(live.Velocity, live.AngularVelocity);
    }
}
