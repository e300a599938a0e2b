using System.Numerics;

namespace Kestrune.Engine;

/// <summary>
/// What a behaviour learns of a contact that began or ended: the other collider, its object, tag, name and
/// parent, and where the two touch. <see cref="Normal"/> points from the other collider toward this object
/// (for a ball resting on a tile it is straight up). A value: each delivery makes one on the stack, so contacts
/// cost no allocation however many a step reports, and a handler may keep one as long as it likes.
/// </summary>
public readonly struct Contact
{
    public Contact(Collider other) : this(other, Vector3.Zero, Vector3.Zero) { }

    public Contact(Collider other, Vector3 point, Vector3 normal)
    {
        Collider = other;
        Point = point;
        Normal = normal;
    }

    public Collider Collider { get; }
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public string Tag => GameObject.Tag;
    public string Name => GameObject.Name;
    public Transform? Parent => Transform.Parent;

    /// <summary>World point on the other collider's surface closest to this one.</summary>
    public Vector3 Point { get; }

    /// <summary>Unit direction from the other collider toward this object.</summary>
    public Vector3 Normal { get; }
}
