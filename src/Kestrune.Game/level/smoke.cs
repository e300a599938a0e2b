using Kestrune.Engine;
using PathgeneratorNS;

namespace Kestrune.Game.Level;

/// <summary>A puff left by a jump: during the rising phase it is pushed and moved backward every physics step;
/// otherwise it stays put. Gone 1 s after it woke.</summary>
public sealed class smoke : Behaviour
{
    public RigidBody? transform_rigit;

    protected override void OnWake()
    {
        transform_rigit = GetComponent<RigidBody>();
        Destroy(GameObject, 1f);
    }

    protected override void OnPhysicsStep()
    {
        var run = PathGenerator.alter_addpath;
        if (!run.Alive() || !run.Bounce_bool) return;
        transform_rigit?.AddForce(-Transform.Forward * Rng.Range(5f, 10f), ForceMode.Impulse);
        Transform.Translate(-Transform.Forward, Space.Self);
    }
}
