using Kestrune.Engine;

namespace Kestrune.Game.Level;

/// <summary>Spins a rugby-ball model about its own forward direction with the run (1.5 × the forward speed per frame).</summary>
public sealed class ragbi_rotate : Behaviour
{
    public int interval = 500;

    protected override void OnFrame() => RollingModel.Step(Transform, Transform.Forward, 1.5f, interval);
}
