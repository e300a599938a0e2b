using System.Numerics;

namespace Kestrune.Engine;

/// <summary>Two colliders that touch (a solid contact) or overlap (a trigger pair). <see cref="A"/> has the
/// lower id; <see cref="Normal"/> points from B toward A. The points are the closest points of the two surfaces.</summary>
internal sealed class ContactPair
{
    public Collider A = null!;
    public Collider B = null!;
    public bool IsTrigger;
    public int Stamp;
    public Vector3 PointOnA;
    public Vector3 PointOnB;
    public Vector3 Normal;
}
