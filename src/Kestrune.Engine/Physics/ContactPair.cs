using System.Numerics;

namespace Kestrune.Engine;

/// <summary>Two colliders that touch (a solid contact) or overlap (a trigger pair). <see cref="A"/> has the
/// lower id; <see cref="Point"/> lies on <see cref="B"/> and <see cref="Normal"/> points from B toward A.</summary>
internal sealed class ContactPair
{
    public Collider A = null!;
    public Collider B = null!;
    public bool IsTrigger;
    public int Stamp;
    public Vector3 Point;
    public Vector3 Normal;
}
