using Kestrune.Engine;
using Kestrune.Game.Frontend;
using Kestrune.Game.Level;
using Kestrune.Game.Look;
using Kestrune.Game.Platform;
using Kestrune.Game.Run;
using Kestrune.Game.ShopAndTables;

namespace Kestrune.Game.Replays;

/// <summary>
/// Where a run's inputs meet the game: the start tap, the side switches, the pause and the track's build pass
/// through here, so a recording notes them and a re-simulation gives them back at their recorded frames instead
/// of the player's (whose own keys then drive the film: pause, speed, restart, back).
/// </summary>
public static class RunInputs
{
    private static readonly WorldLocal<ReplayRecorder?> RecorderValue = new(null);
    private static readonly WorldLocal<ReplayPlayer?> PlaybackValue = new(null);

    /// <summary>The recorder of this world's runs (none until the scene "Game" has been built once).</summary>
    public static ReplayRecorder? Recorder { get => RecorderValue.Value; internal set => RecorderValue.Value = value; }

    /// <summary>The film being played, if any: the run on screen is a re-simulation, not a player's run.</summary>
    public static ReplayPlayer? Playback { get => PlaybackValue.Value; internal set => PlaybackValue.Value = value; }

    /// <summary>A recorded run is being played: nothing of it may reach the progress, the services or analytics.</summary>
    public static bool Watching => Playback is { Active: true };

    /// <summary>Whether the front screen's tap starts the run this frame (<paramref name="seen"/>: the player's tap).</summary>
    public static bool StartTap(bool seen)
    {
        if (Playback is { Active: true } p) return p.StartDue();
        if (seen) Recorder?.OnStart();
        return seen;
    }

    /// <summary>Whether a tap switches the ball's side this frame (<paramref name="seen"/>: the player's tap).</summary>
    public static bool SwitchTap(bool seen)
    {
        if (Playback is { Active: true } p) return p.SwitchDue();
        if (seen)
        {
            Recorder?.Note(ReplayEventKind.Switch);
            RunTally.Tap();
        }
        return seen;
    }

    /// <summary>The track is about to be built (its first draw comes next).</summary>
    public static void TrackBuilding()
    {
        if (Playback is { Active: true } p) p.OnTrackBuilding();
        else Recorder?.OnTrackBuilding();
    }

    /// <summary>The pause panel opened or closed.</summary>
    public static void Paused(bool paused) => Recorder?.Note(paused ? ReplayEventKind.Pause : ReplayEventKind.Resume);

    private static readonly WorldLocal<Replay?> PendingValue = new(null);

    /// <summary>A film to play as soon as the scene "Game" is first up (the command line's <c>--replay</c>).</summary>
    public static Replay? PendingFilm { get => PendingValue.Value; set => PendingValue.Value = value; }

    /// <summary>Hands a run that ended (won or lost, not left for the menu) to services that check scores by films.</summary>
    private static void PublishFilm(Replay film)
    {
        if (film.Summary.Outcome is not (ReplayOutcome.Won or ReplayOutcome.Lost)) return;
        // The file names the daily day, so a server counts a daily run on the daily board and not as a level's clear.
        Services.RunFilms.Shared.Publish(new RunFilm(film.Level, film.Summary.Outcome == ReplayOutcome.Won, film.Summary.Score, film.Assisted,
            ReplayCodec.Encode(film), film.DailyDay));
    }

    /// <summary>Installs the recorder (once per world) when the scene "Game" is built, and starts a pending film.</summary>
    public static void Attach()
    {
        var world = World.Require();
        if (Recorder is null)
        {
            Recorder = new ReplayRecorder(world);
            world.AddSystem(Recorder);
            Recorder.Finished += PublishFilm;
        }
        if (PendingFilm is { } film)
        {
            PendingFilm = null;
            ReplayPlayer.Begin(film);
        }
    }
}
