using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Game.Run;

/// <summary>On a pickup: moves it aside when it lands on an obstacle, and fixes it in the air as a visible
/// trigger once it rests on a path tile.</summary>
public sealed class ParentFinder : Behaviour
{
    protected override void OnContactBegin(Contact contact)
    {
        if (contact.Tag == "Obstacle")
        {
            var p = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(p.X > 0f ? -0.25f : 0.25f, p.Y, p.Z);
        }
        if (contact.Tag == "Touch")
        {
            if (GetComponent<MeshRenderer>() is { } renderer) renderer.Enabled = true;
            if (GetComponent<RigidBody>() is { } body)
            {
                body.UseGravity = false;
                Destroy(body);
            }
            if (GetComponent<Collider>() is { } collider) collider.IsTrigger = true;
            Transform.Position += new Vector3(0f, 0.08f, 0f);
        }
    }
}
