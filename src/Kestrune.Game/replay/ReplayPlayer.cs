using Kestrune.Engine;
using Kestrune.Game.Frontend;
using Kestrune.Game.Level;
using Kestrune.Game.Look;
using Kestrune.Game.Platform;
using Kestrune.Game.Run;
using Kestrune.Game.ShopAndTables;

namespace Kestrune.Game.Replays;

/// <summary>
/// Plays a film by re-simulating it: it loads the scene "Game" for the film's level with the film's pace easing,
/// assist, skin and clear count, puts back the engine state the track was built from at the build, gives the run
/// its recorded start tap and side switches at their frames, and has the host run every recorded frame with its
/// recorded time (<see cref="NextFrameTime"/> headless, <see cref="IFrameFeed"/> in the window, at
/// <see cref="Speed"/> and held while <see cref="Held"/>). It checks the run against the film as it goes: the first
/// checkpoint that differs, or a summary that does, is <see cref="Divergence"/>.
/// While it plays, the progress store is a scratch layer and the services, ads and analytics hear nothing
/// (<see cref="RunInputs.Watching"/>); <see cref="Stop"/> puts everything back.
/// </summary>
public sealed class ReplayPlayer : IFrameSystem, IFrameFeed
{
    private readonly World _world;
    private readonly HashSet<int> _switches = new();
    private readonly RunProbe _probe = new();
    private ProgressSnapshot _progress;
    private DateOnly? _dailyBefore;
    private ScratchKeyValueStore? _scratch;
    private long _buildWorldFrame = -1;
    private int _frame = -1;
    private double _due;
    private bool _started;
    private bool _sceneLeft;

    public Replay Film { get; }

    /// <summary>Playing: from <see cref="Begin"/> to <see cref="Stop"/>.</summary>
    public bool Active { get; private set; }

    /// <summary>The track has been built from the film's state; frames now follow the film.</summary>
    public bool Built => _frame >= 0;

    /// <summary>The recorded frame the world is at (0: the build's frame).</summary>
    public int Frame => _frame;

    /// <summary>Every recorded frame has run.</summary>
    public bool Done => Built && _frame >= Film.Frames.Count - 1;

    /// <summary>The re-simulated run's summary, once it has ended.</summary>
    public ReplaySummary? Result => _probe.Ended;

    /// <summary>Set at the first difference from the film: "replay diverged at frame N: …".</summary>
    public string? Divergence { get; private set; }

    /// <summary>Speed of the film in the window (0.5, 1 or 2).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The film stands still in the window (Space).</summary>
    public bool Held { get; set; }

    /// <summary>Called when the film has been stopped and everything put back.</summary>
    public Action? Stopped { get; set; }

    private ReplayPlayer(World world, Replay film)
    {
        _world = world;
        Film = film;
        foreach (var e in film.Events)
            if (e.Kind == ReplayEventKind.Switch) _switches.Add(e.Frame);
    }

    /// <summary>Why this build will not play a film (another build, another platform), or null when it will.</summary>
    public static string? Refusal(Replay film)
    {
        // Only this program's own facts go into the line: a film's content never reaches the log.
        if (film.BuildId != BuildInfo.Id) return $"recorded by another build of the game (this is build {BuildInfo.Id})";
        // The simulation calls the platform's maths library (through MathF and the physics), whose last bits differ
        // between systems and processors: a film plays only where it was made.
        if (film.Os != BuildInfo.Os || film.Architecture != BuildInfo.Architecture)
            return $"recorded on another kind of machine; films play only on the kind that made them (this is {BuildInfo.Os}-{BuildInfo.Architecture})";
        return DailyTrack.FilmRefusal(film);
    }

    /// <summary>Starts playing <paramref name="film"/>: the scene "Game" loads at the end of this frame (at once
    /// outside a frame) and the film takes over from its build.</summary>
    public static ReplayPlayer Begin(Replay film)
    {
        if (Refusal(film) is { } why) throw new ReplayFileException(why);
        RunInputs.Playback?.Stop(reload: false);
        var world = World.Require();
        var player = new ReplayPlayer(world, film);
        player.Arm();
        return player;
    }

    private void Arm()
    {
        _progress = ProgressSnapshot.Take();
        Store.Wrap(inner => _scratch = new ScratchKeyValueStore(inner));
        Store.SetInt(UserData.ClearCountKey(Film.BuildLevel), Film.BuildClearCount);
        Store.SetInt(UserData.KeySelect, Film.Skin);
        UserData.currentLevel = Film.BuildLevel;
        UserData.lowSpeed = Film.LowSpeed;
        UserData.gameSpeed = Film.GameSpeed;
        GameOptions.Assist = false;
        // A daily run plays as the daily track (its rules: no level progress, no stars), not as its level's.
        _dailyBefore = DailyTrack.Active;
        DailyTrack.Active = Film.DailyDay;
        Active = true;
        RunInputs.Playback = this;
        _world.AddSystem(this);
        _world.Feed = this;
        _world.GamePaused = false;
        SceneManager.Load(StartScene.GameSceneName);
    }

    /// <summary>Stops the film and puts back the player's store, progress and options; with
    /// <paramref name="reload"/> the scene "Game" loads again for the player's own level.</summary>
    public void Stop(bool reload = true)
    {
        if (!Active) return;
        Active = false;
        if (ReferenceEquals(RunInputs.Playback, this)) RunInputs.Playback = null;
        _world.RemoveSystem(this);
        if (ReferenceEquals(_world.Feed, this)) _world.Feed = null;
        _world.GamePaused = false;
        if (_scratch is not null && ReferenceEquals(Store.Backend, _scratch)) Store.Wrap(_ => _scratch.Inner);
        _progress.Restore();
        DailyTrack.Active = _dailyBefore;
        if (reload) SceneManager.Load(StartScene.GameSceneName);
        Stopped?.Invoke();
    }

    /// <summary>Plays the film from its start again.</summary>
    public ReplayPlayer Restart()
    {
        var stopped = Stopped;
        Stop(reload: false);
        var again = Begin(Film);
        again.Speed = Speed;
        again.Stopped = stopped;
        return again;
    }

    void IFrameSystem.OnSceneUnloading() => _sceneLeft = true;

    internal void OnTrackBuilding()
    {
        if (_rebuild is { } again)
        {
            _rebuild = null;
            Rng.State = again.Rng;
            return;
        }
        // Only the scene this film loaded is its own: a build still under way in the one before is not.
        if (Built || !_sceneLeft) return;
        // The state the recorded track was built from; from here on every frame is the recorded one.
        Rng.State = Film.BuildRng;
        Physics.Gravity = Film.BuildGravity;
        _world.PhysicsAccumulator = Film.BuildAccumulator;
        Time.Restore(Film.BuildGameTime, Film.BuildFrameDelta);
        _frame = 0;
        _buildWorldFrame = Time.FrameCount;
    }

    internal bool StartDue()
    {
        if (_started || _frame != Film.StartFrame) return false;
        _started = true;
        Rng.State = Film.StartRng;
        _probe.Start(_frame);
        return true;
    }

    internal bool SwitchDue()
    {
        if (!_started || _probe.Ended is not null || !_switches.Contains(_frame)) return false;
        Switched?.Invoke();
        return true;
    }

    /// <summary>A recorded tap switched the ball's side (the viewer marks it).</summary>
    public Action? Switched { get; set; }

    /// <summary>Real time of the next frame to run: the film's once its track is built.</summary>
    public float NextFrameTime() => Built && _frame + 1 < Film.Frames.Count ? Film.Frames[_frame + 1] : 1f / 60f;

    void IFrameSystem.OnInputSampled()
    {
        if (!Built || _world.IsPaused || Time.FrameCount == _buildWorldFrame) return;
        _frame++;
        foreach (var b in Film.Rebuilds)
        {
            if (b.Frame != _frame) continue;
            // The level select's choice, at the point of the frame where its click came.
            Store.SetInt(UserData.ClearCountKey(b.Level), b.ClearCount);
            _rebuild = b;
            LevelSelectButton.BuildInPlace(b.Level);
            _rebuild = null;
        }
    }

    private ReplayRebuild? _rebuild;

    void IFrameSystem.OnAfterLateFrame()
    {
        if (!Built || !_started || Divergence is not null) return;
        if (_probe.IsCheckpoint(_frame, out int index) && index - 1 < Film.Checkpoints.Count && index >= 1)
        {
            uint now = RunProbe.Checkpoint();
            if (now != Film.Checkpoints[index - 1]) Diverge($"the ball's state differs from the recording (checkpoint {index})");
        }
        bool endedNow = _probe.AfterFrame(_frame);
        var want = Film.Summary;
        if (endedNow)
        {
            var got = _probe.Ended!.Value;
            if (got != want) Diverge(Difference(want, got));
        }
        else if (_frame == want.EndFrame && _probe.Ended is null)
        {
            if (want.Outcome == ReplayOutcome.Quit)
            {
                _probe.Quit(_frame);
                if (_probe.Ended!.Value != want) Diverge(Difference(want, _probe.Ended.Value));
            }
            else Diverge($"the run had not ended (recorded: {Name(want.Outcome)})");
        }
    }

    private static string Name(ReplayOutcome o) => o switch { ReplayOutcome.Won => "won", ReplayOutcome.Lost => "lost", _ => "quit" };

    private static string Difference(ReplaySummary want, ReplaySummary got)
    {
        if (got.Outcome != want.Outcome) return $"{Name(got.Outcome)} instead of {Name(want.Outcome)}";
        if (got.EndFrame != want.EndFrame) return $"ended at frame {got.EndFrame} instead of {want.EndFrame}";
        if (got.Score != want.Score) return $"score {got.Score} instead of {want.Score}";
        if (got.Coins != want.Coins || got.Stars != want.Stars) return $"{got.Coins} coins and {got.Stars} stars instead of {want.Coins} and {want.Stars}";
        return "the ball's final state differs from the recording";
    }

    private void Diverge(string what) => Divergence ??= $"replay diverged at frame {_frame}: {what}";

    // ------------------------------------------------------------------ the window's frames

    int IFrameFeed.FramesFor(float realDeltaTime)
    {
        if (!Built) return 1;
        if (Held || Done)
        {
            _world.GamePaused = true;
            return 1;
        }
        _world.GamePaused = false;
        _due += realDeltaTime * Speed;
        int n = 0;
        // At most a handful of frames for one picture, so a stall does not turn into a rush.
        while (n < 8 && _frame + 1 + n < Film.Frames.Count && _due >= Film.Frames[_frame + 1 + n] * 0.999)
        {
            _due -= Film.Frames[_frame + 1 + n];
            n++;
        }
        if (n == 0)
        {
            _world.GamePaused = true;
            return 1;
        }
        if (n == 8) _due = 0;
        return n;
    }

    float IFrameFeed.FrameTime(int index)
    {
        // Each frame run moves the film on by one, so the next one's time is always the one after the current.
        if (!Built || _world.GamePaused) return 1f / 60f;
        return _frame + 1 < Film.Frames.Count ? Film.Frames[_frame + 1] : 1f / 60f;
    }
}
