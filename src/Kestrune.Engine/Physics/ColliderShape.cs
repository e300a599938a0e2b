using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kestrune.Engine;

/// <summary>The simulation's shape for one collider: the collider's sphere or box moved to its centre,
/// and a link back to the collider for the pair filter and the contact pass.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public readonly Collider Owner;
    public readonly RigidBodyShape Inner;

    public ColliderShape(Collider owner, RigidBodyShape inner, JVector translation) : base(inner, translation)
    {
        Owner = owner;
        Inner = inner;
    }
}
