using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Kestrune.Engine;

/// <summary>
/// Base of the physics shapes. A collider on an object without a <see cref="RigidBody"/> is static; with one it
/// moves with that body. The shape follows the object's world scale. A disabled collider neither collides, nor
/// shows up in queries, nor raises events; a trigger raises <see cref="Behaviour.OnTriggerEntered"/> instead of
/// contact events and never pushes anything.
/// </summary>
public abstract class Collider : Component
{
    private bool _enabled = true;
    private bool _isTrigger;

    internal PhysicsBody? Body;
    internal ColliderShape? Shape;
    internal int Id;

    /// <summary>Centre offset in the body's frame, already multiplied by the world scale.</summary>
    internal Vector3 ScaledCenter;

    private Vector3 _center;

    /// <summary>Centre of the shape in object space (scaled by the object's world scale).</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            if (_center == value) return;
            _center = value;
            OnGeometryChanged();
        }
    }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Body?.OnFilterChanged();
        }
    }

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            Body?.OnFilterChanged();
        }
    }

    /// <summary>The rigid body on the same object, if it has one that is not destroyed.</summary>
    public RigidBody? AttachedRigidBody => Owner?.GetComponent<RigidBody>();

    /// <summary>Takes part in the simulation right now: enabled, not destroyed, its object in the physics world.</summary>
    internal bool IsLive => _enabled && !IsDestroyed && Body is { InWorld: true } && Shape is not null;

    /// <summary>Collides with other solid colliders (the solver sees it).</summary>
    internal bool IsSolid => _enabled && !_isTrigger && !IsDestroyed;

    /// <summary>The shape's size changed: the physics world rebuilds it before the next step.</summary>
    protected void OnGeometryChanged() => Body?.OnShapesChanged();

    /// <summary>Computes the scaled size for <paramref name="scale"/> (the object's world scale) and returns the
    /// matching shape, centred on the collider's own centre.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale);

    /// <summary>Grows <paramref name="min"/>/<paramref name="max"/> to hold the shape centred at <paramref name="center"/>.</summary>
    internal abstract void Bounds(Vector3 center, Quaternion rotation, out Vector3 min, out Vector3 max);

    protected internal override void OnAttached() => PhysicsWorld.Active?.Attach(this);

    protected internal override void OnDetached() => Body?.World.Detach(this);

    protected internal override void OnActiveChanged() => Body?.OnStateChanged();

    protected internal override void OnCloned(Component source)
    {
        Body = null;
        Shape = null;
        Id = 0;
    }

    internal static float Abs(float v) => MathF.Abs(v);

    internal static float Positive(float v) => MathF.Max(MathF.Abs(v), 1e-4f);
}
