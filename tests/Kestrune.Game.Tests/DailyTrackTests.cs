using System.Globalization;
using Kestrune.Engine;
using Kestrune.Game.Run;
using Kestrune.Testing;

namespace Kestrune.Game.Tests;

public class DailyTrackTests
{
    private static readonly DateTime Christmas = new(2026, 12, 25, 15, 0, 0, DateTimeKind.Utc);

    /// <summary>A launch on <paramref name="clock"/> whose generator starts from <paramref name="seed"/> (each launch of
    /// the program seeds it from the system), with the DAILY button tapped as a player would.</summary>
    private static GameHarness DailyLaunch(DateTime clock, ulong seed, Action<MemoryKeyValueStore>? prepare = null, bool autoplay = false) =>
        DailyLaunch(() => clock, seed, prepare, autoplay);

    private static GameHarness DailyLaunch(Func<DateTime> clock, ulong seed, Action<MemoryKeyValueStore>? prepare = null, bool autoplay = false,
        Action? beforeStart = null)
    {
        var game = new GameHarness(seed, prepare: prepare, beforeStart: () =>
        {
            Time.SetUtcSource(clock);
            beforeStart?.Invoke();
        });
        game.Settle();
        GameOptions.Autoplay = autoplay; // the bot comes with the next scene
        game.TapOn(game.Named("Daily_btn"));
        Assert.True(game.RunUntil(() => DailyTrack.IsActive && game.Builder.Alive() && game.Builder._path.Count > 0, 10f), "the daily track was not built");
        if (!autoplay) game.Settle();
        return game;
    }

    /// <summary>The track as the player meets it: every tile's place and size, every obstacle's and pickup's.</summary>
    private static string Layout(GameHarness game)
    {
        var b = game.Builder;
        var parts = new List<string>();
        foreach (var tile in b._path) parts.Add("T" + tile.Transform.Position + tile.Transform.LocalScale);
        foreach (var o in b._obstacle) parts.Add("O" + o.Transform.LocalPosition + o.Transform.LocalScale);
        foreach (var p in b.BallTail) parts.Add("P" + p.Transform.Position);
        return string.Join(";", parts);
    }

    [Fact]
    public void The_days_track_is_the_same_for_every_launch_and_another_the_next_day()
    {
        string first, second, nextDay;
        // Different generators, different players' progress: only the date decides the track.
        using (var a = DailyLaunch(Christmas, seed: 11)) first = Layout(a);
        using (var b = DailyLaunch(Christmas.AddHours(8), seed: 987654321, prepare: s => { s.SetInt(UserData.KeyCurrentLevel, 33); s.SetInt(UserData.ClearCountKey(20), 5); }))
        {
            second = Layout(b);
            Assert.Equal(PathGenerator_SpeedFor20(), b.Run.speed);
        }
        using (var c = DailyLaunch(Christmas.AddDays(1), seed: 11)) nextDay = Layout(c);

        Assert.Equal(first, second);
        Assert.NotEqual(first, nextDay);
    }

    private static float PathGenerator_SpeedFor20() => PathgeneratorNS.PathGenerator.SpeedForLevel(DailyTrack.PaceLevel);

    [Fact]
    public void A_daily_run_leaves_the_level_progress_alone_but_its_coins_count()
    {
        var before = new Dictionary<string, int>
        {
            [UserData.KeyCurrentLevel] = 7, [UserData.KeyBestLevel] = 6, [UserData.KeyStar] = 9,
            [UserData.ClearCountKey(20)] = 1, [UserData.ClearCountKey(7)] = 2, [UserData.KeyCurrentRecord] = 4, [UserData.KeyBestRecord] = 40,
        };
        using var game = DailyLaunch(Christmas, seed: 3, prepare: s => { foreach (var (k, v) in before) s.SetInt(k, v); }, autoplay: true);
        Assert.True(game.RunUntil(() => game.Run.LevelFinished || !game.Steering.Enabled, 120f), "the daily run never ended");
        Assert.True(game.Run.LevelFinished, "the bot lost the daily track");
        game.RunGameSeconds(1);

        foreach (var (key, value) in before) Assert.Equal(value, game.Store.GetInt(key, -1));
        Assert.Equal(7, UserData.currentLevel);
        Assert.True(game.Run.Score_record > 0);
        Assert.Equal(game.Run.Score_record, game.Store.GetInt(UserData.KeyCoin, -1));

        var stats = PlayerStatistics.Load();
        Assert.Equal(1, stats.DailyRuns);
        Assert.Equal(0, stats.FurthestLevel);
        Assert.Equal(game.Run.Score_record, stats.DayOf(DateOnly.FromDateTime(Christmas))!.Best);
        Assert.Equal(1, stats.DailyStreakOn(DateOnly.FromDateTime(Christmas)));
    }

    [Fact]
    public void A_daily_runs_film_names_its_day_and_plays_back_as_the_daily_track_in_another_launch()
    {
        Replays.Replay? film = null;
        using (var game = DailyLaunch(Christmas, seed: 5, autoplay: true))
        {
            void Take(Replays.Replay r) => film ??= r;
            Replays.RunInputs.Recorder!.Finished += Take;
            Assert.True(game.RunUntil(() => film is not null, 180f), "the daily run was never recorded");
            Replays.RunInputs.Recorder!.Finished -= Take;
        }
        // Through the file, as a server or another machine gets it: the day comes with it.
        var back = Replays.ReplayCodec.Decode(Replays.ReplayCodec.Encode(film!));
        Assert.Equal(DateOnly.FromDateTime(Christmas), back.DailyDay);
        Assert.Null(Replays.ReplayPlayer.Refusal(back));
        var (result, divergence) = ReplayRig.PlayFresh(back); // played as level 20's own track it would win a star
        Assert.Null(divergence);
        Assert.Equal(film!.Summary, result);
        Assert.Equal(0, result!.Value.Stars);
    }

    [Fact]
    public void A_daily_run_started_before_midnight_and_finished_after_it_counts_on_its_tracks_day()
    {
        var day = DateOnly.FromDateTime(Christmas);
        var now = day.ToDateTime(new TimeOnly(23, 59, 59), DateTimeKind.Utc);
        string data = Directory.CreateTempSubdirectory("kestrune-daily-").FullName;
        TourServices? services = null;
        try
        {
            using var game = DailyLaunch(() => now, seed: 3, autoplay: true, beforeStart: () => services = new TourServices(data));
            Assert.True(game.RunUntil(() => RunTally.InProgress, 30f), "the daily run never started");
            now = now.AddSeconds(2); // 00:00:01 on the 26th while the run is under way
            Assert.True(game.RunUntil(() => game.Run.LevelFinished || !game.Steering.Enabled, 120f), "the daily run never ended");
            game.RunGameSeconds(1);
            int score = game.Run.Score_record;
            Assert.True(score > 0);

            var stats = PlayerStatistics.Load();
            Assert.Equal((score, (int?)null), (stats.DayOf(day)?.Best, stats.DayOf(day.AddDays(1))?.Best));
            // The daily board as the leaderboard screens read it: the 26th's starts empty, the 25th's holds the run.
            Assert.Null(DailyBoardMine(game));
            now = day.ToDateTime(new TimeOnly(23, 59, 59, 500), DateTimeKind.Utc);
            Assert.Equal(score, DailyBoardMine(game));
        }
        finally
        {
            services?.Dispose();
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The player's score on today's daily board, loaded as the leaderboard screens load it.</summary>
    private static long? DailyBoardMine(GameHarness game)
    {
        var query = Services.SocialManager.Platform!.QueryLeaderboard(Platform.GameServiceIds.leaderboard_daily, Platform.UserScope.Global, 1, 10,
            Platform.TimeScope.AllTime);
        bool? loaded = null;
        query.Load(ok => loaded = ok);
        Assert.True(game.RunUntil(() => loaded is not null, 5f), "the board never loaded");
        return query.LocalUserScore?.Value;
    }

    /// <summary>Daily runs on clock days (offsets from the 25th; "x" a clear, "-" a run lost), then the streak as it
    /// stands on the last clock day and the best streak.</summary>
    [Theory]
    [InlineData("0x 1x 2x", 3, 3)]                  // three days in a row
    [InlineData("0x 1x 3x", 1, 2)]                  // a missed day ends it
    [InlineData("0x 0x 0x 1x", 2, 2)]               // the same day twice counts once
    [InlineData("0x 1x 2x 4-", 0, 3)]               // a day missed, then a loss: no streak now
    [InlineData("0x 1x 1-", 2, 2)]                  // a loss on a cleared day changes nothing
    [InlineData("0x 1x -5x", 2, 2)]                 // clock set back: still the 26th, already cleared
    [InlineData("0x 1- -1x 2x", 3, 3)]              // clock set back to the 24th after a failed 26th: the clear is the 26th's, and the 27th follows it
    [InlineData("0x 2x -1x 3x", 2, 2)]              // clock back to the 24th after the 27th: the 27th again (no second count), then the 28th
    public void The_daily_streak_counts_utc_days_with_a_clear(string runs, int streakNow, int best)
    {
        var stats = new PlayerStatistics();
        var start = new DateOnly(2026, 12, 25);
        DateOnly day = start;
        foreach (var run in runs.Split(' '))
        {
            int offset = int.Parse(run[..^1], CultureInfo.InvariantCulture);
            day = stats.SeeDay(start.AddDays(offset));
            var outcome = run[^1] == 'x' ? RunOutcome.Won : RunOutcome.LostObstacle;
            stats.Add(new RunResult(DailyTrack.PaceLevel, day, outcome, 5, 100, 10, 3));
        }
        Assert.Equal(streakNow, stats.DailyStreakOn(day));
        Assert.Equal(best, stats.DailyBestStreak);
        // The text written and read back gives the same streak.
        var again = PlayerStatistics.Parse(stats.ToJson());
        Assert.Equal(streakNow, again.DailyStreakOn(day));
        Assert.Equal(stats.ToJson(), again.ToJson());
    }
}
