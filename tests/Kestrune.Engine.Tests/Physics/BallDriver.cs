using System.Numerics;

namespace Kestrune.Engine.Tests.Collisions;

/// <summary>Drives a ball forward every frame the way the game does: by its transform, or by setting the velocity.</summary>
internal sealed class BallDriver : Behaviour
{
    public float Speed = 10f;
    public bool ByVelocity;

    protected internal override void OnFrame()
    {
        if (ByVelocity)
        {
            var body = GetComponent<RigidBody>()!;
            body.Velocity = new Vector3(0f, body.Velocity.Y, Speed);
        }
        else Transform.Translate(new Vector3(0f, 0f, Speed * Time.DeltaTime), Space.World);
    }
}
