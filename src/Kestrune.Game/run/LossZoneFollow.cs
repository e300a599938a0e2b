using System.Numerics;
using Kestrune.Engine;
using PathMakerDll;
using PathgeneratorNS;

namespace Kestrune.Game.Run;

/// <summary>
/// Keeps the loss zone under the ball: 2.4 units below the top of the last tile the ball reached, so a ball
/// that falls into a gap meets it within about a second, while a normal jump (which ends one unit lower) never does.
/// </summary>
public sealed class LossZoneFollow : Behaviour
{
    public const float Depth = 2.4f;

    protected override void OnPhysicsStep()
    {
        var run = PathGenerator.alter_addpath;
        var builder = pathmaker.pathmaker_alter;
        if (!run.Alive() || !builder.Alive() || builder._path.Count == 0) return;
        var ball = run.Transform.Position;
        float top = builder._path[0].Transform.Position.Y + 0.5f * builder._path[0].Transform.LossyScale.Y;
        foreach (var tile in builder._path)
        {
            if (!tile.Alive()) continue;
            var t = tile.Transform;
            if (t.Position.Z - 0.5f * t.LossyScale.Z > ball.Z) break;
            top = t.Position.Y + 0.5f * t.LossyScale.Y;
        }
        Transform.Position = new Vector3(0f, top - Depth - 0.5f * Transform.LossyScale.Y, ball.Z);
    }
}
