using System.Numerics;
using Kestrune.Engine;
using PathgeneratorNS;
using PathMakerDll;

namespace Kestrune.Game;

/// <summary>
/// A player bot: it watches the obstacles ahead the way a player does and taps through the same input path as
/// a key press. Each frame it plays the next second forward twice — keeping its side, or switching now — and
/// taps when switching meets an obstacle later than staying would (or never). It also starts the run.
/// </summary>
public sealed class AutoPilot : Behaviour
{
    /// <summary>Seconds of game time after the scene starts before the bot taps to start a run.</summary>
    public float StartDelay = 0.7f;
    public bool AutoStart = true;

    /// <summary>How far ahead the bot looks, in seconds of game time.</summary>
    public float Horizon = 1.2f;

    public int TapCount { get; private set; }

    private const float SimStep = 0.01f;
    private const float BallRadius = 0.075f;
    private const float Margin = 0.015f;
    private double _sceneStart;
    private long _tapFrame = -10;
    private int _lastBounceMode;
    private double _riseEnd;
    private readonly List<(Vector3 Min, Vector3 Max)> _boxes = new();
    private readonly List<(float ZMin, float ZMax, float Top)> _tiles = new();
    private readonly List<GameObject> _obstacles = new();

    protected override void OnFirstFrame() => _sceneStart = Time.GameTime;

    protected override void OnFrame()
    {
        if (Time.FrameCount <= _tapFrame + 1) return; // the last tap has not reached the game yet
        var run = PathGenerator.alter_addpath;
        var steering = Player.Player_alter;
        if (!run.Alive() || !steering.Alive()) return;

        if (!Menu_Ui.StartgameBool)
        {
            if (AutoStart && Time.GameTime - _sceneStart >= StartDelay && steering.MoveBallLeftRight != 0) Tap();
            return;
        }
        if (!steering.Enabled || run.LevelFinished || !steering.BallPlayer.Alive()) return;

        if (run.bounceMode == 1 && _lastBounceMode != 1) _riseEnd = Time.GameTime + run.Distance;
        _lastBounceMode = run.bounceMode;

        Gather(run);
        var ball = steering.BallPlayer.Transform.Position;
        float vy = steering.ball_palyer_rig.Alive() ? steering.ball_palyer_rig.Velocity.Y : 0f;
        int dir = steering.MoveBallLeftRight;
        float stay = FirstHit(ball, vy, dir, run, steering);
        if (float.IsPositiveInfinity(stay)) return;
        float flip = FirstHit(ball, vy, dir == 1 ? 2 : 1, run, steering);
        if (flip > stay + 0.02f) Tap();
    }

    private void Tap()
    {
        Input.QueueKeyTap();
        _tapFrame = Time.FrameCount;
        TapCount++;
    }

    private void Gather(PathGenerator run)
    {
        _boxes.Clear();
        GameObject.FindAllWithTag("Obstacle", _obstacles);
        foreach (var o in _obstacles)
        {
            if (o.GetComponent<BoxCollider>() is not { Enabled: true }) continue;
            var t = o.Transform;
            var half = t.LossyScale * 0.5f + new Vector3(BallRadius + Margin);
            _boxes.Add((t.Position - half, t.Position + half));
        }
        _tiles.Clear();
        var builder = pathmaker.pathmaker_alter;
        if (!builder.Alive()) return;
        foreach (var tile in builder._path)
        {
            if (!tile.Alive() || !tile.ActiveInHierarchy) continue;
            var t = tile.Transform;
            var s = t.LossyScale;
            _tiles.Add((t.Position.Z - s.Z * 0.5f, t.Position.Z + s.Z * 0.5f, t.Position.Y + s.Y * 0.5f));
        }
    }

    /// <summary>Seconds of game time until the ball, holding direction <paramref name="dir"/>, meets an obstacle.</summary>
    private float FirstHit(Vector3 p, float vy, int dir, PathGenerator run, Player steering)
    {
        float forward = run.ShiftSpeed, side = steering.TranslateSpeed, gravity = Physics.Gravity.Y;
        bool airborne = run.bounceMode == 1;
        double now = Time.GameTime;
        for (float t = 0f; t <= Horizon; t += SimStep)
        {
            if (dir == 1 && p.X < steering.right_amount) p.X = MathF.Min(p.X + side * SimStep, steering.right_amount);
            else if (dir == 2 && p.X > steering.left_amount) p.X = MathF.Max(p.X - side * SimStep, steering.left_amount);
            p.Z += forward * SimStep;
            if (airborne)
            {
                if (now + t < _riseEnd) vy = 0.8f;
                else vy += gravity * SimStep;
                p.Y += vy * SimStep;
                foreach (var (zMin, zMax, top) in _tiles)
                {
                    if (p.Z < zMin || p.Z > zMax || p.Y > top + BallRadius || p.Y < top - 0.5f) continue;
                    p.Y = top + BallRadius;
                    airborne = false;
                    vy = 0f;
                }
            }
            foreach (var (min, max) in _boxes)
                if (p.X > min.X && p.X < max.X && p.Y > min.Y && p.Y < max.Y && p.Z > min.Z && p.Z < max.Z) return t;
        }
        return float.PositiveInfinity;
    }
}
