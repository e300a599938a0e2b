using Kestrune.Engine;

namespace Kestrune.Game.Level;

/// <summary>Rolls a football model about its own right direction with the run (2.5 × the forward speed per frame).</summary>
public sealed class football_rotate : Behaviour
{
    public int interval = 500;

    protected override void OnFrame() => RollingModel.Step(Transform, Transform.Right, 2.5f, interval);
}
