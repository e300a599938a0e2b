namespace Kestrune.Engine;

/// <summary>What a behaviour learns of a contact: the other collider and its object. (Placeholder until the physics layer lands.)</summary>
public sealed class Contact
{
    public Contact(Collider other) => Collider = other;

    public Collider Collider { get; }
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public string Tag => GameObject.Tag;
    public string Name => GameObject.Name;
    public Transform? Parent => Transform.Parent;
}
