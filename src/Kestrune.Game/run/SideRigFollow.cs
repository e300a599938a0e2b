using System.Numerics;
using Kestrune.Engine;
using PathgeneratorNS;

namespace Kestrune.Game.Run;

/// <summary>Carries the side planes along with the ball (forward and down the steps), straight ahead of it.</summary>
public sealed class SideRigFollow : Behaviour
{
    protected override void OnLateFrame()
    {
        var run = PathGenerator.alter_addpath;
        if (!run.Alive()) return;
        var ball = run.Transform.Position;
        Transform.Position = new Vector3(0f, MathX.Lerp(Transform.Position.Y, ball.Y, 4f * Time.DeltaTime), ball.Z);
    }

    protected override void OnFirstFrame()
    {
        var run = PathGenerator.alter_addpath;
        if (run.Alive()) Transform.Position = new Vector3(0f, run.Transform.Position.Y, run.Transform.Position.Z);
    }
}
