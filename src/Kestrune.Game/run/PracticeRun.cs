using System.Globalization;
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Game.Frontend;
using Kestrune.Game.Look;
using PathgeneratorNS;
using PathMakerDll;

namespace Kestrune.Game.Run;

/// <summary>
/// The checkpoints of a practice run, on the lead ball. The run's start and every landing make the tile under
/// the ball the checkpoint (a bright band across the track at its start shows which); a loss, on an obstacle or
/// in the loss zone, puts the ball back there in the lane it reached the tile in, still for
/// <see cref="ReadySeconds"/> (taps wait too), then it rolls on at the level's pace. When the lane it came in has
/// a block too close ahead to react to, it goes back in the other lane. Outside practice it does nothing.
/// </summary>
public sealed class PracticeRun : Behaviour
{
    public static PracticeRun? instance;

    /// <summary>Real seconds the ball stands still at the checkpoint after a loss.</summary>
    public const float ReadySeconds = 1.0f;

    /// <summary>Real seconds of travel a lane must be clear ahead of the checkpoint to be kept.</summary>
    public const float MinClearSeconds = 0.4f;

    /// <summary>How far past a tile's near edge the ball is put back (where the first tile's start puts it).</summary>
    public const float StartInset = 0.1f;

    /// <summary>Height of the ball's centre over a tile's top face when it rests on it.</summary>
    public const float RestHeight = 0.075f;

    /// <summary>The HUD line ("PRACTICE", with the restarts so far) and the line shown while the ball waits.</summary>
    public UiText? badgeText, readyText;

    /// <summary>The band across the track at the checkpoint.</summary>
    public GameObject? mark;

    /// <summary>The notch on the HUD's progress bar at the checkpoint, where a loss puts the ball back.</summary>
    public UiRect? tick;

    /// <summary>The checkpoint's green, apart from every theme's track and blocks: on the track's band and the
    /// progress bar's notch alike.</summary>
    public static readonly ColorF CheckpointColor = new(0.3f, 1f, 0.55f, 1f);

    private GameObject? _tile;
    private int _lane;
    private double _holdUntil = double.NegativeInfinity;
    private long _restartFrame = -1;

    /// <summary>Losses this run that put the ball back at a checkpoint.</summary>
    public int Restarts { get; private set; }

    /// <summary>The tile the ball goes back to after a loss (null before the run starts or outside practice).</summary>
    public GameObject? Checkpoint => _tile;

    /// <summary>The ball is waiting at the checkpoint: it does not roll, and taps do not switch it.</summary>
    public bool Holding => Time.UnscaledTime < _holdUntil;

    /// <summary>The ball waits at a checkpoint in a practice run now.</summary>
    public static bool HoldingNow => instance.Alive() && instance.Holding;

    protected override void OnWake() => instance = this;

    protected override void OnFirstFrame() => ShowBadge();

    /// <summary>The run has started: its first tile is the first checkpoint.</summary>
    public void Started()
    {
        if (!Practice.IsActive) return;
        Restarts = 0;
        var builder = pathmaker.pathmaker_alter;
        var steering = Player.Player_alter;
        if (builder.Alive() && builder._path.Count > 0) Reach(builder._path[0], steering.Alive() ? steering.MoveBallLeftRight : 1);
        ShowBadge();
    }

    /// <summary>The ball has landed on <paramref name="tile"/>: it is the checkpoint now.</summary>
    public void Landed(GameObject tile)
    {
        if (!Practice.IsActive) return;
        var steering = Player.Player_alter;
        Reach(tile, steering.Alive() ? steering.MoveBallLeftRight : _lane);
    }

    private void Reach(GameObject tile, int lane)
    {
        _tile = tile;
        _lane = lane is 1 or 2 ? lane : 1;
        var t = tile.Transform;
        float top = t.Position.Y + 0.5f * t.LossyScale.Y;
        float near = t.Position.Z - 0.5f * t.LossyScale.Z;
        if (mark.Alive())
        {
            mark.Transform.Position = new Vector3(t.Position.X, top + 0.006f, near + 0.2f);
            mark.Transform.LocalScale = new Vector3(t.LossyScale.X * 1.02f, 0.01f, 0.4f);
            mark.SetActive(true);
        }
        if (tick.Alive())
        {
            // Where the ball stands when it is put back, as far along the bar as the bar's fill then reaches.
            float share = Menu_Ui.ProgressShare(near + StartInset);
            tick.AnchorMin = tick.AnchorMax = new Vector2(share, 0.5f);
            tick.AnchoredPosition = Vector2.Zero;
            if (!tick.GameObject.ActiveSelf) tick.GameObject.SetActive(true);
        }
    }

    /// <summary>The run was lost: in practice the ball goes back to the checkpoint and the run goes on (true); outside
    /// practice, or before the run has a checkpoint, nothing happens (false) and the loss takes its course.</summary>
    public bool TryRestart()
    {
        if (!Practice.IsActive || !_tile.Alive()) return false;
        // Two losses in one frame (two blocks, a block and the zone) are one restart.
        if (Time.FrameCount == _restartFrame) return true;
        _restartFrame = Time.FrameCount;
        var steering = Player.Player_alter;
        var run = PathGenerator.alter_addpath;
        if (!steering.Alive() || !steering.BallPlayer.Alive() || !run.Alive()) return false;
        var ball = steering.BallPlayer;
        Restarts++;
        if (CrashMoment.instance.Alive()) CrashMoment.instance.Play(ball.Transform.Position, run.LerpedColor_obst_mat1);
        PathGenerator.PlayLoseSound();

        // A fall came after the ball left the tile, which then went out of play: it comes back with its blocks.
        if (!_tile.ActiveSelf) _tile.SetActive(true);
        var (position, lane) = Pose(_tile, _lane, steering);
        ball.Transform.Position = position;
        ball.Transform.Rotation = Quaternion.Identity;
        if (ball.GetComponent<RigidBody>() is { } body)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        if (ball.GetComponent<MeshRenderer>() is { } look) look.Enabled = true;
        if (steering.ball_player_coll.Alive()) steering.ball_player_coll.Enabled = true;
        steering.MoveBallLeftRight = lane;
        steering.Enabled = true;
        _lane = lane;
        run.ResumeRolling();
        foreach (var trail in ball.GetComponentsInChildren<TrailRenderer>(includeInactive: true))
        {
            trail.Clear();
            trail.Enabled = false;
        }
        // The camera comes along at once: a sweep back over the track would read as the ball flying.
        if (steering.MCamera.Alive()) steering.MCamera.Transform.Position = position + steering._offsetCam;
        _holdUntil = Time.UnscaledTime + ReadySeconds;
        ShowBadge();
        return true;
    }

    /// <summary>Where the ball waits at a checkpoint: just past the tile's near edge, resting on it, in
    /// <paramref name="lane"/> unless a block in that lane is too close ahead and the other lane has more room.</summary>
    public static (Vector3 Position, int Lane) Pose(GameObject tile, int lane, Player steering)
    {
        var t = tile.Transform;
        float top = t.Position.Y + 0.5f * t.LossyScale.Y;
        float z = t.Position.Z - 0.5f * t.LossyScale.Z + StartInset;
        var run = PathGenerator.alter_addpath;
        float speed = (run.Alive() ? run.ShiftSpeed : 10f) * MathF.Max(Time.TimeScale, 1e-3f);
        float kept = RoomAhead(tile, z, LaneX(lane, steering)), other = RoomAhead(tile, z, LaneX(3 - lane, steering));
        if (kept < MinClearSeconds * speed && other > kept) lane = 3 - lane;
        return (new Vector3(LaneX(lane, steering), top + RestHeight, z), lane);
    }

    private static float LaneX(int lane, Player steering) => lane == 2 ? steering.left_amount : steering.right_amount;

    /// <summary>Units of track clear ahead of <paramref name="z"/> on the side of <paramref name="x"/>: to the first
    /// block of the tile that can still stop the ball there.</summary>
    private static float RoomAhead(GameObject tile, float z, float x)
    {
        float room = float.PositiveInfinity;
        var t = tile.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var o = t.GetChild(i);
            if (o.GameObject.Tag != "Obstacle" || !o.GameObject.ActiveSelf) continue;
            if (o.GameObject.GetComponent<BoxCollider>() is not { Enabled: true }) continue;
            if (MathF.Sign(o.Position.X) != MathF.Sign(x)) continue;
            float start = o.Position.Z - 0.5f * o.LossyScale.Z, end = o.Position.Z + 0.5f * o.LossyScale.Z;
            if (end < z - RestHeight) continue;
            room = MathF.Min(room, MathF.Max(0f, start - z));
        }
        return room;
    }

    protected override void OnFrame()
    {
        // The level select can start or leave practice without a reload.
        var pill = badgeText.Alive() ? badgeText.Transform.Parent?.GameObject : null;
        if (pill.Alive() && pill.ActiveSelf != Practice.IsActive) ShowBadge();
        if (!Practice.IsActive)
        {
            if (mark.Alive() && mark.ActiveSelf) mark.SetActive(false);
            if (tick.Alive() && tick.GameObject.ActiveSelf) tick.GameObject.SetActive(false);
            return;
        }
        bool waiting = Holding;
        if (readyText.Alive() && readyText.GameObject.ActiveSelf != waiting) readyText.GameObject.SetActive(waiting);
        if (waiting || _restartFrame < 0) return;
        // The wait is over: the streak behind the ball comes back.
        var steering = Player.Player_alter;
        if (steering.Alive() && steering.BallPlayer.Alive())
            foreach (var trail in steering.BallPlayer.GetComponentsInChildren<TrailRenderer>(includeInactive: true))
                trail.Enabled = true;
        _restartFrame = -1;
    }

    /// <summary>"PRACTICE" on screen in practice, with the restarts once there are any; hidden in normal play.</summary>
    private void ShowBadge()
    {
        if (!badgeText.Alive()) return;
        badgeText.Transform.Parent?.GameObject.SetActive(Practice.IsActive);
        badgeText.Text = BadgeLine(Restarts);
    }

    public static string BadgeLine(int restarts) => restarts == 0
        ? "PRACTICE"
        : string.Format(CultureInfo.InvariantCulture, "PRACTICE · {0} {1}", restarts, restarts == 1 ? "RESTART" : "RESTARTS");

    /// <summary>The win panel's line after a practice run.</summary>
    public static string FinishLine(int restarts) => restarts switch
    {
        0 => "practised without a restart",
        1 => "practised with 1 restart",
        _ => string.Format(CultureInfo.InvariantCulture, "practised with {0} restarts", restarts),
    };
}
