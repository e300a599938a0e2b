/*
 * Proves that a film, played again by simulating the run from its recorded inputs and frame times,
 * ends as the recording did. ReplayRig records the run and steps the playback; a test passes when
 * the player reports no divergence and its result equals the film's summary, which includes a hash
 * of the state. Later tests cover what surrounds playback: the player's progress left untouched,
 * the store on disk, dropped files, the viewer's keys and the playback speed. Much of the game's
 * state is static, so the order of steps within a test matters.
 */
using Kestrune.Engine;
using Kestrune.Game.Replays;
using Kestrune.Game.Run;
using Kestrune.Game.Frontend;
using Kestrune.Game.Platform;
using Kestrune.Game.Content;

namespace Kestrune.Game.Tests;

/// <summary>
/// Films of runs: a recorded run played again by re-simulation comes out exactly as recorded, in a fresh process and
/// in the same one, whoever played it and however the frames came.
/// </summary>
public class ReplayTests
{
    /// <summary>
    /// Fifty setups with seeds 1 to 50, where the different periods mix the options. For i = 6:
    /// level 100, the bot, assist on (6 % 5 = 1), steady frames (6 % 3 = 0) and a pause (6 % 4 =
    /// 2). Pauses fall on even i, so they occur with the bot and not with the human model.
    /// </summary>
    public static TheoryData<ReplayRig.Setup> Runs()
    {
        var data = new TheoryData<ReplayRig.Setup>();
        int[] levels = { 1, 3, 10, 20, 40, 60, 100 };
        for (int i = 0; i < 50; i++)
            data.Add(new ReplayRig.Setup((ulong)(i + 1), levels[i % levels.Length], i % 2 == 0 ? ReplayRig.Pilot.Bot : ReplayRig.Pilot.Human,
                Assist: i % 5 == 1, VaryingFrames: i % 3 != 0, Pause: i % 4 == 2));
        return data;
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_recorded_run_replays_identically_in_a_fresh_process(ReplayRig.Setup setup)
    {
        var film = ReplayRig.Record(setup);
        // The fresh harness is seeded with 999 whatever the setup was, so a match has to come from
        // the film's own data.
        var (result, divergence) = ReplayRig.PlayFresh(film);
        Assert.Null(divergence);
        Assert.Equal(film.Summary, result);
    }

    [Fact]
    public void A_run_replays_identically_in_the_same_process_and_after_a_relaunch()
    {
        // One store serves both launches, so the second starts from the progress the recorded run
        // left behind.
        var store = new MemoryKeyValueStore();
        var setup = new ReplayRig.Setup(21, 5, VaryingFrames: true);
        Replay film;
        // The block ends the first game before PlayFresh starts the next, as a relaunch would.
        using (var game = new GameHarness(seed: 21, level: 5, autoplay: true, store: store))
        {
            // RecordIn takes the frame jitter and the pause from the setup, but the world's seed
            // and level come from the harness, so keep the two in step.
            film = ReplayRig.RecordIn(game, setup);
            var player = ReplayRig.Play(game.Host, film);
            Assert.Null(player.Divergence);
            Assert.Equal(film.Summary, player.Result);
            player.Stop();
        }
        // The next launch on the same progress (the level now cleared once more) plays the film all the same.
        var (result, divergence) = ReplayRig.PlayFresh(film, store);
        Assert.Null(divergence);
        Assert.Equal(film.Summary, result);
    }

    [Fact]
    public void A_run_replays_identically_after_another_level_is_chosen_in_the_level_select()
    {
        using var game = new GameHarness(seed: 8, level: 4, autoplay: true);
        var film = ReplayRig.RecordIn(game, new ReplayRig.Setup(8, 4));
        // With the bot off, the reloaded scene waits at the menu instead of starting another run.
        GameOptions.Autoplay = false;
        game.Menu.load_game();
        game.Host.RunSeconds(0.7f);
        // Unlocks level 2, so that the grid offers a button which the search below accepts; First
        // throws if there is none.
        UserData.BestLevel = 2;
        game.Menu.LevelSelectButton();
        game.Host.RunFrames(3);
        var button = game.Host.World.AllObjects().First(o => o.GetComponent<LevelSelectButton>() is { isLock: false, level: 2 } && o.ActiveInHierarchy);
        game.TapOn(button);
        Assert.Equal(2, UserData.currentLevel);

        // The player's level is now 2 and the film's is 4: playback must take its level from the
        // film.
        var player = ReplayRig.Play(game.Host, film);
        Assert.Null(player.Divergence);
        Assert.Equal(film.Summary, player.Result);
        player.Stop();
        game.Host.RunFrames(2);
        // Stopping must hand back the level the player chose and not leave the film's level 4
        // behind.
        Assert.Equal(2, UserData.currentLevel);
    }

    [Fact]
    public void A_run_on_a_track_the_level_select_built_in_place_replays_identically()
    {
        // The callback runs after the harness has built level 4 and before RecordIn starts waiting
        // for the film, so the change of level becomes part of the recording.
        var film = ReplayRig.Record(new ReplayRig.Setup(8, 4), game =>
        {
            // Two levels cleared, so the grid offers 1 to 3; level 2 is chosen and its track built in place, after
            // the ball has rested on level 4's track for a while.
            game.Host.RunSeconds(0.5f);
            UserData.BestLevel = 2;
            game.Menu.LevelSelectButton();
            game.Host.RunFrames(3);
            var button = game.Host.World.AllObjects().First(o => o.GetComponent<LevelSelectButton>() is { isLock: false, level: 2 } && o.ActiveInHierarchy);
            game.TapOn(button);
        });
        // BuildLevel is what the scene was first built for and Level is what was run. The one
        // rebuild links 4 to 2, and playback has to repeat it to reach the same state.
        Assert.Equal(2, film.Level);
        Assert.Equal(4, film.BuildLevel);
        Assert.Single(film.Rebuilds);
        var (result, divergence) = ReplayRig.PlayFresh(film);
        Assert.Null(divergence);
        Assert.Equal(film.Summary, result);
    }

    [Fact]
    public void A_film_with_a_changed_tap_is_reported_as_diverged_at_a_frame()
    {
        var film = ReplayRig.Record(new ReplayRig.Setup(3, 10));
        // Without its second switch the ball stays in a lane it had left.
        var switches = film.Events.Where(e => e.Kind == ReplayEventKind.Switch).ToList();
        // Needs a run with at least two lane switches, which seed 3 on level 10 must provide;
        // otherwise the index throws.
        film.Events.Remove(switches[1]);
        var (_, divergence) = ReplayRig.PlayFresh(film);
        Assert.NotNull(divergence);
        // The frame number is left open, since it depends on when the missing switch first shows
        // in the state.
        Assert.Matches(@"^replay diverged at frame \d+: ", divergence);
    }

    [Fact]
    public void Watching_a_run_changes_nothing_the_player_keeps_and_reports_nothing()
    {
        var analytics = new RecordingAnalytics();
        using var game = new GameHarness(seed: 5, level: 2, analytics: analytics);
        game.LoseOnObstacle();
        Assert.True(game.RunUntil(() => game.LossPanelShown, 5f));
        // Lets the loss finish before the baseline is taken, so that its own late writes or events
        // are not blamed on the film.
        game.RunGameSeconds(1.5);
        var store = game.Store.Entries().ToList();
        var progress = (UserData.coin, UserData.star, UserData.currentLevel, UserData.bestLevel, UserData.lowSpeed, UserData.gamePlayCount);
        int events = analytics.Events.Count;

        // Worked out before the tap, because leaving the panel is what writes the higher of the
        // two to the store.
        int record = Math.Max(game.Run.Score_record, game.Run.best_Record);
        game.TapOn(game.Named("WatchLoss"));
        Assert.True(RunInputs.Watching);
        // Leaving the panel for the film keeps what leaving it by RETRY keeps: the record lifted to this run's score.
        Assert.Equal(record, game.Store.GetInt(UserData.KeyBestRecord, -1));
        // The store is read again because the tap itself may lift the record. The progress and the
        // event count keep their values from before the tap, so they cover the start of the film
        // too.
        store = game.Store.Entries().ToList();
        // Held in a local so that the finished player can still be examined while the film is on
        // screen.
        var player = RunInputs.Playback!;
        Assert.True(game.RunUntil(() => player.Done, 60f), "the film never ended");
        Assert.Null(player.Divergence);
        Assert.Equal(player.Film.Summary, player.Result);
        game.Host.Back();
        game.Host.RunFrames(3);

        Assert.False(RunInputs.Watching);
        Assert.Equal(store, game.Store.Entries().ToList());
        Assert.Equal(progress, (UserData.coin, UserData.star, UserData.currentLevel, UserData.bestLevel, UserData.lowSpeed, UserData.gamePlayCount));
        Assert.Equal(events, analytics.Events.Count);
    }

    [Fact]
    public void The_store_keeps_the_best_run_of_each_level_and_the_last_twenty()
    {
        string dir = Directory.CreateTempSubdirectory("kestrune-replays-").FullName;
        try
        {
            var store = new ReplayStore(dir);
            // Builds the smallest film the store accepts: one frame and a summary. The minute
            // serves as both the recording time and the state hash, so the hash later tells which
            // film was kept.
            Replay Film(int level, int score, int minute)
            {
                var r = new Replay { Level = level, BuildLevel = level, StartFrame = 0, BuildId = BuildInfo.Id, Os = BuildInfo.Os, Architecture = BuildInfo.Architecture,
                    RecordedAtTicks = new DateTime(2026, 1, 1, 0, minute, 0, DateTimeKind.Utc).Ticks };
                r.Frames.Add(1f / 60f);
                r.Summary = new ReplaySummary(ReplayOutcome.Lost, score, score, 0, 0, 1.0, (ulong)minute);
                return r;
            }
            store.Keep(Film(1, 5, 0));
            store.Keep(Film(1, 5, 1)); // a tie keeps the older
            store.Keep(Film(1, 7, 2));
            store.Keep(Film(1, 6, 3));
            // Adds 26 films with rising scores, 30 in all with the four above: more than the
            // recent list holds, and the best of level 2 is the last, with 29.
            for (int m = 4; m < 30; m++) store.Keep(Film(2, m, m));
            // Uses the store's own name for the best run of level 3, so that Best(3) finds a file
            // and has to cope with its content.
            File.WriteAllText(Path.Combine(dir, "best-L003.krpl"), "not a film");

            // A second store on the same directory has to read everything from disk, with nothing
            // carried over in memory.
            var fresh = new ReplayStore(dir);
            // Hash 2 is the film of minute 2, which scored 7; the later 6 did not replace it.
            Assert.Equal(2ul, fresh.Best(1)!.Summary.StateHash);
            Assert.Equal(29, fresh.Best(2)!.Summary.Score);
            Assert.Null(fresh.Best(3)); // damaged: skipped, the game goes on
            // The names sort by time, so the last one is the newest film, which was of level 2.
            var recent = Directory.GetFiles(dir, "run-*").Select(Path.GetFileName).Order().ToList();
            Assert.Equal(ReplayStore.RecentCount, recent.Count);
            Assert.EndsWith("-L2.krpl", recent[^1]);
            Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_dropped_film_plays_and_a_dropped_damaged_file_gets_one_line_naming_only_it()
    {
        string dir = Directory.CreateTempSubdirectory("kestrune-drop-").FullName;
        var lines = new List<string>();
        void Listen(LogLevel _, string line) => lines.Add(line);
        // The log event is static, so the finally block must take the listener off, or it would go
        // on collecting lines from other tests.
        Log.LineWritten += Listen;
        try
        {
            var film = ReplayRig.Record(new ReplayRig.Setup(6, 2));
            var bytes = ReplayCodec.Encode(film);
            string good = Path.Combine(dir, "good.krpl"), bad = Path.Combine(dir, "bad.krpl");
            File.WriteAllBytes(good, bytes);
            // Flipped after the good file is written, since both files come from the same array.
            // The bit lies in the packed body, so the head still reads well and the checksum is
            // what fails.
            bytes[^3] ^= 1;
            File.WriteAllBytes(bad, bytes);

            using var game = new GameHarness(seed: 2);
            game.Settle();
            ReplayUi.WatchFile(bad);
            game.Host.RunFrames(2);
            Assert.False(RunInputs.Watching);
            // Assert.Single with a filter returns the one match, so this requires exactly one
            // replay line as well as its text.
            Assert.Equal("replays: cannot play bad.krpl: bad checksum (the file was changed or damaged)", Assert.Single(lines, l => l.Contains("replays:")));
            Assert.DoesNotContain(lines, l => l.Contains(dir));

            ReplayUi.WatchFile(good);
            game.Host.RunFrames(2);
            Assert.True(RunInputs.Watching);
            // During playback the current level is the film's, recorded on level 2.
            Assert.Equal(2, UserData.currentLevel);
        }
        finally
        {
            Log.LineWritten -= Listen;
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_level_select_marks_levels_with_a_best_run_and_the_viewers_keys_drive_the_film()
    {
        string dir = Directory.CreateTempSubdirectory("kestrune-marks-").FullName;
        try
        {
            // The store is set before the game starts, so the run recorded next is kept in the
            // temporary directory, where the level select finds it.
            using var game = new GameHarness(seed: 7, level: 1, autoplay: true, beforeStart: () => ReplayStore.Current = new ReplayStore(dir));
            var film = ReplayRig.RecordIn(game, new ReplayRig.Setup(7, 1));
            Assert.Equal(ReplayOutcome.Won, film.Summary.Outcome);
            GameOptions.Autoplay = false;
            game.Menu.load_game();
            game.Host.RunSeconds(0.7f);
            game.Menu.LevelSelectButton();
            game.Host.RunFrames(3);
            var marks = game.Host.World.AllObjects().Where(o => o.Name == "replay_mark" && o.ActiveInHierarchy).ToList();
            var marked = Assert.Single(marks);
            // The mark is a child of its level's button, so the parent tells which level it stands
            // for.
            Assert.Equal(1, marked.Transform.Parent!.GameObject.GetComponent<LevelSelectButton>()!.level);

            game.TapOn(marked);
            Assert.True(RunInputs.Watching);
            var player = RunInputs.Playback!;
            game.Host.RunSeconds(1f);
            Assert.True(game.Named("replay_badge").ActiveInHierarchy);
            game.Host.KeyTap(); // Space: pause
            game.Host.RunFrames(2);
            Assert.True(player.Held);
            // The speed moves in steps: Right takes 1 to 2, then two Lefts take it through 1 to
            // 0.5. The film is still held, so the keys work during a pause.
            game.Host.KeyPress(Engine.Key.Right);
            game.Host.RunFrames(2);
            Assert.Equal(2f, player.Speed);
            game.Host.KeyPress(Engine.Key.Left);
            game.Host.RunFrames(2);
            game.Host.KeyPress(Engine.Key.Left);
            game.Host.RunFrames(2);
            Assert.Equal(0.5f, player.Speed);
            game.Host.KeyPress(Engine.Key.R); // again from the start, at the speed chosen
            game.Host.RunFrames(3);
            // Restarting makes a new player, so the old reference is stale and the playback must
            // be fetched again. Fewer than ten frames after the restart shows that it began at the
            // start.
            var again = RunInputs.Playback!;
            Assert.NotSame(player, again);
            Assert.Equal(0.5f, again.Speed);
            Assert.True(again.Frame < 10);

            game.Host.Back(); // back where it was chosen: the level select, the player's own level
            game.Host.RunFrames(3);
            Assert.False(RunInputs.Watching);
            Assert.True(game.Menu.levelSelectWindow!.ActiveInHierarchy);
            // Winning level 1 moved the player on to level 2, and watching the level 1 film must
            // not undo that.
            Assert.Equal(2, UserData.currentLevel);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_film_watched_at_half_and_double_speed_and_paused_comes_out_as_recorded()
    {
        var film = ReplayRig.Record(new ReplayRig.Setup(12, 6, VaryingFrames: true));
        using var game = new GameHarness(seed: 3);
        var player = ReplayPlayer.Begin(film);
        IFrameFeed feed = player;
        // As the window runs it: each picture takes 1/60 s and runs the frames the film asks for.
        int Pictures(int count)
        {
            int before = player.Frame;
            for (int p = 0; p < count && !player.Done; p++)
            {
                // The number can be zero, as when the film is held. Each frame runs with its own
                // recorded time, so the speed changes how many frames a picture gets and never the
                // simulation step.
                int n = feed.FramesFor(1f / 60f);
                for (int i = 0; i < n; i++)
                {
                    game.Host.FrameTime = feed.FrameTime(i);
                    game.Host.Step();
                }
            }
            return player.Frame - before;
        }
        Pictures(60);
        // The track must be in place before the speeds are measured, or the counts below would
        // include the build.
        Assert.True(player.Built);
        player.Speed = 2f;
        // 120 pictures last 2 s, which at double speed is 4 s of film, or 240 frames at 60 Hz. The
        // range is wide because the recorded frame times vary; at half speed the same sum gives
        // about 60.
        Assert.InRange(Pictures(120), 200, 300);
        player.Held = true;
        Assert.Equal(0, Pictures(30));
        player.Held = false;
        player.Speed = 0.5f;
        Assert.InRange(Pictures(120), 45, 75);
        player.Speed = 1f;
        while (!player.Done) Pictures(60);
        Assert.Null(player.Divergence);
        Assert.Equal(film.Summary, player.Result);
    }
}
