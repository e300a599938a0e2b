using Kestrune.Engine;
using Kestrune.Game.Frontend;
using Kestrune.Game.Replays;
using Kestrune.Game.Run;

namespace Kestrune.Game.Tests;

public class StatisticsTests
{
    [Fact]
    public void A_scripted_evening_of_runs_adds_up()
    {
        var films = new List<Replay>();
        using var game = new GameHarness(seed: 1, level: 1, autoplay: true);
        RunInputs.Recorder!.Finished += films.Add;
        var scores = new List<int>();

        // 1. The bot clears level 1; NEXT LEVEL is tapped once it is offered.
        Assert.True(game.RunUntil(() => game.Run.LevelFinished, 120f), "the bot did not clear level 1");
        scores.Add(game.Run.Score_record);
        Assert.True(game.RunUntil(() => game.GroupOf("restart_Game").Interactable, 10f));
        GameOptions.Autoplay = false;
        game.TapOn(game.Named("NextLevel"));
        Assert.True(game.RunUntil(() => game.Builder.Alive() && game.Builder._path.Count > 0, 5f));

        // 2. Level 2 without a tap: the ball meets an obstacle.
        game.LoseOnObstacle();
        scores.Add(game.Run.Score_record);
        game.RunGameSeconds(2.5);
        GameOptions.Autoplay = true;
        game.TapOn(game.Named("Retry"));

        // 3. Level 2 again, the bot playing, the next tile gone: the ball falls into the loss zone.
        game.Settle();
        Assert.True(game.RunUntil(() => Menu_Ui.StartgameBool, 2f));
        game.Builder._path[1].SetActive(false);
        Assert.True(game.RunUntil(() => !game.Steering.Enabled, 30f), "the ball did not fall");
        scores.Add(game.Run.Score_record);
        game.RunGameSeconds(2.5);
        GameOptions.Autoplay = false;
        game.TapOn(game.Named("Retry"));

        // 4. Level 2 started and left from the pause panel.
        game.StartRun();
        game.RunGameSeconds(0.5);
        var pause = game.Menu.GetComponent<PauseMenu>()!;
        pause.Pause();
        pause.QuitToMenu();
        game.Settle();

        var s = PlayerStatistics.Load();
        Assert.Equal((4L, 1L, 2L, 1L, 1L, 1L), (s.RunsStarted, s.RunsWon, s.RunsLost, s.LostObstacle, s.LostFall, s.RunsQuit));
        Assert.Equal((0, 1, 1), (s.WinStreak, s.BestWinStreak, s.FurthestLevel));
        Assert.Equal(scores, s.RecentScores);
        Assert.Equal(new[] { (1, 1, 1), (2, 3, 0) }, s.Levels.Select(l => (l.Level, l.Attempts, l.Clears)));
        // Coins: one a pickup, nothing spent; the balance and the statistics agree.
        Assert.Equal(game.Store.GetInt(UserData.KeyCoin, -1), s.CoinsEarned);
        Assert.Equal(0, s.CoinsSpent);
        // Taps and time as the films of the four runs recorded them.
        Assert.Equal(4, films.Count);
        Assert.Equal(films.Sum(f => f.Events.Count(e => e.Kind == ReplayEventKind.Switch)), s.Taps);
        Assert.InRange(s.PlaySeconds, films.Where(f => f.Summary.Outcome != ReplayOutcome.Quit).Sum(f => f.Summary.Seconds) - 0.1, 120);
        Assert.True(s.Distance > 100, $"distance {s.Distance}");
        Assert.Equal(0, s.DailyRuns);
    }

    [Fact]
    public void A_purchase_counts_as_coins_spent_and_a_damaged_record_starts_again_kept_aside()
    {
        using var game = new GameHarness(seed: 2, prepare: s => s.SetInt(UserData.KeyCoin, 50));
        UserData.Coin = UserData.coin - 30; // what the shop's purchase does
        Assert.Equal(30, PlayerStatistics.Load().CoinsSpent);

        // A record put in place behind the game's back (a cloud copy taken) is what the next purchase adds to.
        Store.SetRecord(PlayerStatistics.RecordName, "{\"runs_won\":5,\"coins_spent\":100}");
        UserData.Coin = UserData.coin - 10;
        var taken = PlayerStatistics.Load();
        Assert.Equal((5L, 110L), (taken.RunsWon, taken.CoinsSpent));

        Store.SetRecord(PlayerStatistics.RecordName, "{\"runs_won\": \"many\"");
        var fresh = PlayerStatistics.Load();
        Assert.Equal(0, fresh.RunsWon);
        Assert.Equal("{\"runs_won\": \"many\"", Store.GetRecord(PlayerStatistics.RecordName + ".damaged"));
    }

    [Fact]
    public void Statistics_changed_and_not_saved_are_not_what_the_next_load_reads()
    {
        using var game = new GameHarness(seed: 4);
        var saved = PlayerStatistics.Load();
        saved.Add(new RunResult(3, null, RunOutcome.Won, 120, 50, 20, 4));
        saved.Save();

        var changed = PlayerStatistics.Load();
        changed.RunsWon = 99;
        changed.RecentScores.Add(7);
        changed.Levels[0].Clears = 5;
        saved.Levels[0].Attempts = 8; // the one saved is not what the store holds either

        var again = PlayerStatistics.Load();
        Assert.Equal(1L, again.RunsWon);
        Assert.Equal(new[] { 120 }, again.RecentScores);
        Assert.Equal(new[] { (3, 1, 1) }, again.Levels.Select(l => (l.Level, l.Attempts, l.Clears)));
    }

    [Theory]
    [InlineData(0, "0 s")]
    [InlineData(59.9, "59 s")]
    [InlineData(754, "12 min 34 s")]
    [InlineData(7500, "2 h 05 min")]
    [InlineData(3_600_000, "1,000 h 00 min")]
    public void Play_time_reads_as_people_write_it(double seconds, string text) => Assert.Equal(text, PlayerStatistics.Duration(seconds));

    [Theory]
    [InlineData(0L, "0")]
    [InlineData(1234L, "1,234")]
    [InlineData(1234567L, "1,234,567")]
    public void Counts_have_thousands_separators(long n, string text) => Assert.Equal(text, PlayerStatistics.Count(n));
}
