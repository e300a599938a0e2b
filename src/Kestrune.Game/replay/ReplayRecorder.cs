using Kestrune.Engine;
using Kestrune.Game.Frontend;
using Kestrune.Game.Level;
using Kestrune.Game.Look;
using Kestrune.Game.Platform;
using Kestrune.Game.Run;
using Kestrune.Game.ShopAndTables;

namespace Kestrune.Game.Replays;

/// <summary>
/// Records every run in memory as it plays, from the build of its track (the film re-simulates the layout and
/// the ball's settling too) through the start tap to its end and a short tail after it; a track built and left
/// without a run leaves nothing. When the scene is left, the finished film goes to <see cref="ReplayStore"/>
/// (when the program gave it a folder) and stays as <see cref="Last"/> for the panels' WATCH button.
/// Menus are not recorded: only frames' times and the run's own inputs.
/// </summary>
public sealed class ReplayRecorder : IFrameSystem
{
    /// <summary>Game seconds recorded after the end, so a film shows the crash or the finish.</summary>
    public const double TailSeconds = 2.5;

    private readonly World _world;
    private Replay? _film;

    // The film under way is written into these, kept from run to run, so a frame adds to a list with room in it
    // instead of now and then copying a whole list into one twice its size; a film gets its own exact-size copies
    // when it is finished. The sizes hold a two-minute run at 60 fps; a longer one grows them once, for good.
    private readonly List<float> _frames = new(8192);
    private readonly List<ReplayEvent> _events = new(256);
    private readonly List<ReplayRebuild> _rebuilds = new(16);
    private readonly List<uint> _checkpoints = new(512);
    private readonly List<GhostSample> _ghost = new(4096);
    private RunProbe _current = new();
    private int _frame;
    private long _buildWorldFrame = -1;
    private long _sampledWorldFrame = -1;
    private bool _appPaused;
    private double _endedAt;

    internal ReplayRecorder(World world) => _world = world;

    /// <summary>The game clock when the run under way started (NaN before a start): the ghost keeps to it.</summary>
    public double RunStartGameTime => _film is not null && _current.Started ? _current.StartGameTime : double.NaN;

    /// <summary>The last run recorded in this world (ended, or left for the menu), if any.</summary>
    public Replay? Last { get; private set; }

    /// <summary>Called with each film when its run is over (tests and the store listen).</summary>
    public event Action<Replay>? Finished;

    internal void OnTrackBuilding()
    {
        if (Practice.IsActive)
        {
            // A practice run makes no film: it is no run of the level's, and its restarts are no film's frames.
            Finish();
            return;
        }
        if (_film is not null && !_current.Started)
        {
            // The level select built another track in place: the film keeps the scene's history, so a re-simulation
            // builds both tracks at their frames and finds the ball as this run found it.
            int frame = Time.FrameCount == _sampledWorldFrame ? _frame : _frame + 1;
            _film.Level = DailyTrack.PlayLevel;
            _film.ClearCount = DailyTrack.ClearCountFor(_film.Level);
            _film.DailyDay = DailyTrack.Active;
            _rebuilds.Add(new ReplayRebuild(frame, _film.Level, _film.ClearCount, Rng.State));
            return;
        }
        Finish(); // a run in progress cannot survive a rebuild
        _film = new Replay
        {
            BuildId = BuildInfo.Id,
            Os = BuildInfo.Os,
            Architecture = BuildInfo.Architecture,
            RecordedAtTicks = Time.UtcNow.Ticks,
            Level = DailyTrack.PlayLevel,
            ClearCount = DailyTrack.ClearCountFor(DailyTrack.PlayLevel),
            BuildLevel = DailyTrack.PlayLevel,
            BuildClearCount = DailyTrack.ClearCountFor(DailyTrack.PlayLevel),
            DailyDay = DailyTrack.Active,
            LowSpeed = DailyTrack.LowSpeed,
            Assisted = GameOptions.AssistOn,
            GameSpeed = GameOptions.GameSpeed,
            Skin = Store.GetInt(UserData.KeySelect, 0),
            BuildRng = Rng.State,
            BuildGravity = Physics.Gravity,
            BuildAccumulator = _world.PhysicsAccumulator,
            BuildGameTime = Time.GameTime,
            BuildFrameDelta = Time.DeltaTime,
        };
        _frames.Clear();
        _events.Clear();
        _rebuilds.Clear();
        _checkpoints.Clear();
        _ghost.Clear();
        _frames.Add(Time.DeltaTime == 0f ? 0f : Time.UnscaledDeltaTime);
        _current = new RunProbe();
        _frame = 0;
        _buildWorldFrame = Time.FrameCount;
    }

    internal void OnStart()
    {
        if (_film is null || _current.Started) return;
        _film.StartFrame = _frame;
        _film.StartRng = Rng.State;
        _events.Add(new ReplayEvent(_frame, ReplayEventKind.Start));
        _current.Start(_frame);
    }

    internal void Note(ReplayEventKind kind)
    {
        if (_film is null || !_current.Started || _current.Ended is not null) return;
        _events.Add(new ReplayEvent(_frame, kind));
    }

    void IFrameSystem.OnInputSampled()
    {
        if (_world.AppPaused != _appPaused)
        {
            _appPaused = _world.AppPaused;
            Note(_appPaused ? ReplayEventKind.FocusLost : ReplayEventKind.FocusGained);
        }
        if (_film is null || _world.IsPaused || Time.FrameCount == _buildWorldFrame) return;
        _frame++;
        _sampledWorldFrame = Time.FrameCount;
        // A frame that began paused has no game time even when the pause ended in it: its real time counts as none.
        _frames.Add(Time.DeltaTime == 0f ? 0f : Time.UnscaledDeltaTime);
    }

    void IFrameSystem.OnAfterLateFrame()
    {
        if (_film is null || !_current.Started) return;
        if (_current.IsGhostFrame(_frame)) _ghost.Add(_current.GhostSample());
        if (_current.IsCheckpoint(_frame, out _)) _checkpoints.Add(RunProbe.Checkpoint());
        if (_current.AfterFrame(_frame)) _endedAt = Time.GameTime;
        // The program is closing (the last of --levels, the window closed): keep what there is.
        if ((_current.Ended is not null && Time.GameTime - _endedAt >= TailSeconds) || App.QuitRequested) Finish();
    }

    void IFrameSystem.OnSceneUnloading() => Finish();

    /// <summary>Closes the film under way now (the player asked to watch it before its tail was over).</summary>
    public void FinishNow() => Finish();

    /// <summary>Closes the film under way: a started run is kept (as left for the menu if it had not ended).</summary>
    private void Finish()
    {
        var film = _film;
        _film = null;
        _buildWorldFrame = -1;
        if (film is null || !_current.Started) return;
        _current.Quit(_frame);
        film.Summary = _current.Ended!.Value;
        film.Frames = new List<float>(_frames);
        film.Events = new List<ReplayEvent>(_events);
        film.Rebuilds = new List<ReplayRebuild>(_rebuilds);
        film.Checkpoints = new List<uint>(_checkpoints);
        film.Ghost = new List<GhostSample>(_ghost);
        Last = film;
        ReplayStore.Current?.Keep(film);
        Finished?.Invoke(film);
    }
}
