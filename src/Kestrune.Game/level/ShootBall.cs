using Kestrune.Engine;

namespace Kestrune.Game.Level;

/// <summary>Shoots its object forward when it is put into play. The game never calls it; scene wiring may.</summary>
public sealed class ShootBall : Behaviour, PooledObject
{
    public void OnObjectSpwan()
    {
        if (GetComponent<RigidBody>() is { } body) body.AddForce(Transform.Forward * Rng.Range(0.5f, 1f), ForceMode.Impulse);
    }
}
