using System.Numerics;
using Kestrune.Engine;
using Kestrune.Game.Frontend;
using Kestrune.Game.Level;
using Kestrune.Game.Look;
using Kestrune.Game.Platform;
using Kestrune.Game.Run;
using Kestrune.Game.ShopAndTables;

namespace Kestrune.Game.Replays;

/// <summary>
/// One recorded run, everything a re-simulation needs to play it again frame for frame: what the program and the
/// level were (build id, platform, level, the level's clear count, pace easing, assist, skin), the engine state the
/// track was built from (generator words, gravity, the physics step's carried time, the game clock and the build
/// frame's game time), the generator's words when the run started, every frame's real time (exact bits) from the
/// build to the end, the input events with their frames, periodic checkpoints of the ball, the ghost's path and the
/// result. Frames are counted only while game time runs: frames with the game paused change nothing and are left out
/// (the pauses themselves are events). The file layout is <see cref="ReplayCodec"/>'s.
/// </summary>
public sealed class Replay
{
    public string BuildId = "";
    public string Os = "";
    public string Architecture = "";
    public long RecordedAtTicks;

    /// <summary>The run's level.</summary>
    public int Level;

    /// <summary>The day of the daily track the run played (kept as that day's film, not the level's), or null.
    /// A daily film plays as its level's track from its recorded generator state, which must be the day's
    /// (<see cref="Kestrune.Game.Run.DailyTrack.FilmRefusal"/>).</summary>
    public DateOnly? DailyDay;

    /// <summary>The id of the player who posted the film on a server (empty: posted nowhere yet). The server takes a
    /// film only from the player it names, so a film copied from another player's machine cannot be posted as theirs.</summary>
    public string PlayerId = "";

    /// <summary>Times the level had been cleared before the run (it sets the track's length).</summary>
    public int ClearCount;

    /// <summary>The level the scene first built a track for, and its clear count then: the run's own unless the
    /// level select built another in place (<see cref="Rebuilds"/>) before the run started.</summary>
    public int BuildLevel;
    public int BuildClearCount;
    public List<ReplayRebuild> Rebuilds = new();

    /// <summary>The pace easing after repeated losses (<see cref="UserData.lowSpeed"/>) in force.</summary>
    public float LowSpeed = 1f;
    public bool Assisted;

    /// <summary>The game speed in percent the run played at (100 unless assisted).</summary>
    public int GameSpeed = 100;

    /// <summary>The skin on the ball (the shop's selection key).</summary>
    public int Skin;

    public (uint, uint, uint, uint) BuildRng;
    public (uint, uint, uint, uint) StartRng;
    public Vector3 BuildGravity;
    public double BuildAccumulator;
    public double BuildGameTime;

    /// <summary>Game time of the frame the track was built in (its time scale may have been the last level's).</summary>
    public float BuildFrameDelta;

    /// <summary>Real time of each frame from the build on, as the host gave it.</summary>
    public List<float> Frames = new();

    /// <summary>The recorded frame the run started in (<see cref="ReplayEventKind.Start"/>).</summary>
    public int StartFrame = -1;
    public List<ReplayEvent> Events = new();

    /// <summary>A hash of the ball's state every <see cref="CheckpointInterval"/> frames from the start, to name the
    /// first frame at which a re-simulation parts from the recording.</summary>
    public List<uint> Checkpoints = new();
    public const int CheckpointInterval = 30;

    /// <summary>The ball's path from the start to the end, every <see cref="GhostInterval"/> frames.</summary>
    public List<GhostSample> Ghost = new();
    public const int GhostInterval = 3;

    public ReplaySummary Summary;

    /// <summary>Real seconds of play from the start to the end (what a player watches).</summary>
    public double PlaySeconds
    {
        get
        {
            double s = 0;
            for (int i = Math.Max(0, StartFrame); i <= Summary.EndFrame && i < Frames.Count; i++) s += Frames[i];
            return s;
        }
    }
}
