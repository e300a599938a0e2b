using Kestrune.Engine;
using PathgeneratorNS;
using Kestrune.Game.Frontend;
using Kestrune.Game.Level;
using Kestrune.Game.Look;
using Kestrune.Game.Platform;
using Kestrune.Game.Run;
using Kestrune.Game.ShopAndTables;

namespace Kestrune.Game.Replays;

/// <summary>
/// Follows one run from its start for a recording or a re-simulation alike, so both see it the same way: when the
/// level-end line's clock starts (the frame after the start tap, as the run reporter counts it), when the run is
/// won or lost, the ball's checkpoints and ghost samples, and the summary with its state hash.
/// </summary>
internal sealed class RunProbe
{
    private int _startFrame = -1;
    private double _lineStart = double.NaN;
    private double _startGameTime;
    private int _coinsAtStart, _starsAtStart;

    public bool Started => _startFrame >= 0;

    /// <summary>The game clock in the frame the start tap took effect (the ghost's path counts from it).</summary>
    public double StartGameTime => _startGameTime;
    public ReplaySummary? Ended { get; private set; }

    /// <summary>The start tap took effect in recorded frame <paramref name="frame"/> (before the game's start ran).</summary>
    public void Start(int frame)
    {
        _startFrame = frame;
        _startGameTime = Time.GameTime;
        _coinsAtStart = UserData.coin;
        _starsAtStart = UserData.star;
    }

    /// <summary>After the frame's late calls: true once the run has just ended in this frame.</summary>
    public bool AfterFrame(int frame)
    {
        if (!Started || Ended is not null) return false;
        if (frame == _startFrame + 1) _lineStart = Time.GameTime;
        var run = PathGenerator.alter_addpath;
        var steering = Player.Player_alter;
        if (!run.Alive() || !steering.Alive() || frame <= _startFrame) return false;
        bool won = run.LevelFinished;
        bool lost = !won && (!steering.Enabled || run.move_loser_cam);
        if (!won && !lost) return false;
        Ended = Summarise(won ? ReplayOutcome.Won : ReplayOutcome.Lost, frame);
        return true;
    }

    public ReplaySummary Summarise(ReplayOutcome outcome, int frame)
    {
        var run = PathGenerator.alter_addpath;
        double lineStart = double.IsNaN(_lineStart) ? Time.GameTime : _lineStart;
        return new ReplaySummary(outcome, run.Alive() ? run.Score_record : 0, UserData.coin - _coinsAtStart, UserData.star - _starsAtStart,
            frame, Time.GameTime - lineStart, StateHash(frame));
    }

    public void Quit(int frame) => Ended ??= Summarise(ReplayOutcome.Quit, frame);

    /// <summary>Whether frame <paramref name="frame"/> carries a checkpoint, and which one.</summary>
    public bool IsCheckpoint(int frame, out int index)
    {
        index = (frame - _startFrame) / Replay.CheckpointInterval;
        return Started && Ended is null && frame > _startFrame && (frame - _startFrame) % Replay.CheckpointInterval == 0;
    }

    public bool IsGhostFrame(int frame) => Started && Ended is null && frame >= _startFrame && (frame - _startFrame) % Replay.GhostInterval == 0;

    public GhostSample GhostSample()
    {
        var ball = Player.Player_alter?.BallPlayer;
        return new GhostSample((float)(Time.GameTime - _startGameTime), ball.Alive() ? ball.Transform.Position : default);
    }

    /// <summary>The ball's position and the run's score and jump phase, folded into 32 bits.</summary>
    public static uint Checkpoint()
    {
        ulong h = StateHash(0);
        return (uint)(h ^ (h >> 32));
    }

    /// <summary>FNV-1a over the exact bits of the ball's position, velocity and rotation and the run's key state.</summary>
    public static ulong StateHash(int frame)
    {
        ulong h = 14695981039346656037UL;
        void Mix(uint v)
        {
            for (int i = 0; i < 4; i++)
            {
                h ^= (v >> (8 * i)) & 0xFF;
                h *= 1099511628211UL;
            }
        }
        void MixF(float f) => Mix(BitConverter.SingleToUInt32Bits(f));
        var steering = Player.Player_alter;
        var run = PathGenerator.alter_addpath;
        var ball = steering?.BallPlayer;
        if (ball.Alive())
        {
            var p = ball.Transform.Position;
            MixF(p.X); MixF(p.Y); MixF(p.Z);
            var q = ball.Transform.Rotation;
            MixF(q.X); MixF(q.Y); MixF(q.Z); MixF(q.W);
            if (ball.GetComponent<RigidBody>() is { } body)
            {
                var v = body.Velocity;
                MixF(v.X); MixF(v.Y); MixF(v.Z);
            }
        }
        if (run.Alive())
        {
            Mix((uint)run.Score_record);
            Mix((uint)run.bounceMode);
            Mix(run.LevelFinished ? 1u : 0u);
        }
        if (steering.Alive())
        {
            Mix(steering.Enabled ? 1u : 0u);
            Mix((uint)steering.MoveBallLeftRight);
        }
        Mix((uint)frame);
        return h;
    }
}
