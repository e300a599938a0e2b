using Kestrune.Engine;
using PathgeneratorNS;

namespace Kestrune.Game.Run;

/// <summary>
/// A player bot: it watches the obstacles ahead the way a player does and taps through the same input path as
/// a key press. Each frame it plays the next second forward twice — keeping its side, or switching now — and
/// taps when switching meets an obstacle later than staying would (or never). It also starts the run.
/// </summary>
public sealed class AutoPilot : Pilot
{
    /// <summary>Seconds of game time after the scene starts before the bot taps to start a run.</summary>
    public float StartDelay = 0.7f;
    public bool AutoStart = true;

    /// <summary>How far ahead the bot looks, in seconds of game time.</summary>
    public float Horizon = 1.2f;

    /// <summary>How much wider than the drawn blocks (grown by the ball) the bot keeps clear.</summary>
    private const float Margin = 0.015f;
    private double _sceneStart;
    private readonly BallForecast _forecast = new();
    private readonly List<GameObject> _obstacles = new();

    protected override void OnFirstFrame() => _sceneStart = Time.GameTime;

    protected override bool ReadyToStart() => AutoStart && Time.GameTime - _sceneStart >= StartDelay;

    protected override void Steer(PathGenerator run, Player steering)
    {
        _forecast.Track(run);
        Gather();
        var ball = steering.BallPlayer!.Transform.Position;
        float vy = steering.ball_palyer_rig.Alive() ? steering.ball_palyer_rig.Velocity.Y : 0f;
        int dir = steering.MoveBallLeftRight;
        float stay = _forecast.FirstHit(ball, vy, dir, float.PositiveInfinity, Horizon, out _);
        if (float.IsPositiveInfinity(stay)) return;
        float flip = _forecast.FirstHit(ball, vy, dir, 0f, Horizon, out _);
        if (flip > stay + 0.02f) Tap();
    }

    /// <summary>Every obstacle that can still be hit, whole as the path builder sized it: a wider berth than its
    /// collider or its picture.</summary>
    private void Gather()
    {
        _forecast.ClearBoxes();
        GameObject.FindAllWithTag("Obstacle", _obstacles);
        foreach (var o in _obstacles)
        {
            if (o.GetComponent<BoxCollider>() is not { Enabled: true }) continue;
            var t = o.Transform;
            _forecast.AddBox(t.Position, t.LossyScale * 0.5f, BallForecast.BallRadius + Margin, BallForecast.TileEndOf(t));
        }
        _forecast.GatherTiles();
    }
}
