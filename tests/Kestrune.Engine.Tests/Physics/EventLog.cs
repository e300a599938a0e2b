/*
 * Turns the contact and trigger callbacks of its object into text entries, which tests compare
 * with an exact expected list; each callback goes through Add.
 */
using System.Numerics;

namespace Kestrune.Engine.Tests.Collisions;

/// <summary>Records the physics events its object hears, with where the object was at the time.</summary>
internal sealed class EventLog : Behaviour
{
    public readonly List<string> Events = new();
    public readonly List<Vector3> At = new();
    public readonly List<Contact> Contacts = new();

    protected internal override void OnContactBegin(Contact contact) => Add("begin " + contact.Name, contact);
    protected internal override void OnContactEnd(Contact contact) => Add("end " + contact.Name, contact);
    protected internal override void OnTriggerEntered(Collider other) => Add("trigger " + other.Name, null);

    private void Add(string e, Contact? contact)
    {
        Events.Add(e);
        At.Add(Transform.Position);
        // Trigger entries bring no contact, so indexes in Contacts need not match those in Events
        // and At.
        if (contact is { } c) Contacts.Add(c);
    }
}
