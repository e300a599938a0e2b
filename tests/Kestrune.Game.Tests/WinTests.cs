/*
 * Lets the bot play levels to the end and checks what a win changes, in memory, in the store and
 * on screen. The order matters: UserData and the texts change in the frame of the win, the stored
 * values are checked once the panel shows, and the next-level control opens 2 seconds after the
 * win. A separate test opens a real database file and reads it through InFile at the first frame
 * of the panel. The last one follows the ball after the finish.
 */
using Kestrune.Engine;
using Kestrune.Game.Frontend;
using Kestrune.Game.Run;
using Microsoft.Data.Sqlite;
using PathgeneratorNS;

namespace Kestrune.Game.Tests;

/// <summary>The end of a level the bot clears: progress, the win panel, and the control to the next level.</summary>
public class WinTests
{
    [Theory]
    [InlineData(1UL, 7, 0, 6, 1, "icon_star_01", 7)]
    [InlineData(2UL, 3, 1, 10, 1, "icon_star_02", 10)] // a replay keeps the best level
    [InlineData(3UL, 3, 2, 10, 1, "icon_star_03", 10)]
    [InlineData(4UL, 3, 3, 10, 0, "icon_star_03", 10)] // the fourth clear gives no star
    public void Clearing_a_level_records_it_and_opens_the_next(ulong seed, int level, int clearsBefore, int bestBefore,
        int starGain, string sprite, int bestAfter)
    {
        using var game = new GameHarness(seed, level, autoplay: true, prepare: s =>
        {
            s.SetInt(UserData.KeyStar, 4);
            s.SetInt(UserData.KeyBestRecord, 20);
            s.SetInt(UserData.KeyBestLevel, bestBefore);
            s.SetInt(UserData.ClearCountKey(level), clearsBefore);
        });
        var run = game.Run;
        var store = game.Store;
        // Steering that switches off without a finished level means a loss. Waiting for either
        // ends a lost run early, and the next assertion names the seed.
        Assert.True(game.RunUntil(() => run.LevelFinished || !game.Steering.Enabled, 120f));
        Assert.True(run.LevelFinished, $"the bot lost level {level} with seed {seed}");
        Assert.Equal(clearsBefore + 1 < 3 ? "clear it again for the next star" : "all three stars earned", game.Menu.wonStarHint!.Text);
        // Taken before any further step, because the 2-second wait below is measured from the win
        // and not from the panel.
        double wonAt = Time.GameTime;
        int score = run.Score_record;
        Assert.Equal(0f, game.GroupOf("CompeleteLevel").Alpha);

        // What the game reads and shows changes in the win's frame; the store takes it with the panel.
        Assert.Equal(4 + starGain, UserData.star);
        Assert.Equal(sprite, game.Menu.wonStarImage!.Sprite!.Name);
        string line = $"LEVEL {level:00}";
        Assert.Equal(line, run.Compelet_best_rec!.Text);
        Assert.Equal(line, run.retry_best_reco_txt!.Text);
        Assert.Equal(score.ToString(), game.Menu.wonCoinText!.Text);
        Assert.Equal(level + 1, UserData.currentLevel);
        // The best level only rises: 7 beats a stored 6, while a replay of 3 leaves 10 in place.
        Assert.Equal(bestAfter, UserData.bestLevel);
        Assert.True(game.RunUntil(() => game.GroupOf("CompeleteLevel").Alpha > 0f, 1f), "the win panel never showed");
        Assert.Equal(4 + starGain, store.GetInt(UserData.KeyStar, -1));
        Assert.Equal(clearsBefore + 1, store.GetInt(UserData.ClearCountKey(level), -1));
        Assert.Equal(level + 1, store.GetInt(UserData.KeyCurrentLevel, -1));
        Assert.Equal(bestAfter, store.GetInt(UserData.KeyBestLevel, -1));
        // Despite its name this key holds a running sum, the 20 from before plus this score; the
        // current record holds this run's score alone.
        Assert.Equal(20 + score, store.GetInt(UserData.KeyBestRecord, -1));
        Assert.Equal(score, store.GetInt(UserData.KeyCurrentRecord, -1));
        Assert.False(game.LossPanelShown);

        // The next-level control stays shut for 2 s; a tap on it before then does nothing.
        var next = game.Named("restart_Game");
        var group = next.GetComponent<CanvasGroup>()!;
        game.RunGameSeconds(1.0);
        Assert.False(group.Interactable);
        game.TapOn(next);
        // The same generator instance shows that the early tap did not start a new run.
        Assert.Same(run, PathGenerator.alter_addpath);
        Assert.True(game.RunUntil(() => group.Interactable, 3f));
        // The condition is tested between frames, so it can be noticed up to one frame late; 1e-4
        // absorbs rounding.
        Assert.InRange(Time.GameTime - wonAt, 2.0 - 1e-4, 2.0 + Time.DeltaTime + 1e-4);

        game.TapOn(next);
        Assert.NotSame(run, PathGenerator.alter_addpath);
        // The tap has already replaced the generator, but the state below is checked after one
        // more step. From here on run is the old instance, so game.Run is read anew.
        game.Host.Step();
        Assert.False(Menu_Ui.StartgameBool);
        Assert.Equal(level + 1, game.Run.CurrentLevelNo);
        Assert.Equal($"Lv {level + 1}", game.Menu.selectLevelText!.Text);
        Assert.Equal(PathGenerator.TimeScaleFor(level + 1, 1f), Time.TimeScale);
        Assert.Equal(0, UserData.dethCount);
    }

    /// <summary>The values in the progress file itself, read beside the game's own connection.</summary>
    private static (long Level, long Clears, long Stars, string? Statistics) InFile(string file, int level)
    {
        // A missing key reads as -1, which cannot pass for a stored count.
        var kv = FullDiskTests.OnDisk(file);
        long Number(string key) => kv.GetValueOrDefault(key, -1);
        // Read-only access leaves the file as the game wrote it, and without pooling the
        // connection closes on dispose instead of keeping the file open.
        using var c = new SqliteConnection($"Data Source={file};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var record = c.CreateCommand();
        record.CommandText = "SELECT value FROM records WHERE name = $n";
        record.Parameters.AddWithValue("$n", PlayerStatistics.RecordName);
        string? stats;
        // A missing row and a missing table both end as null, so the caller needs just one check.
        try { stats = record.ExecuteScalar() as string; }
        catch (SqliteException) { stats = null; } // no records table yet
        return (Number(UserData.KeyCurrentLevel), Number(UserData.ClearCountKey(level)), Number(UserData.KeyStar), stats);
    }

    [Fact]
    public void The_win_panel_shows_only_once_the_result_and_the_run_are_in_the_file()
    {
        string dir = Directory.CreateTempSubdirectory("kestrune-win-").FullName;
        string file = Path.Combine(dir, "progress.db");
        try
        {
            // The file has to be opened before the game starts, so that progress is loaded from it
            // and saved to it.
            using var game = new GameHarness(seed: 1, level: 1, autoplay: true, beforeStart: () => Assert.True(Kestrune.Engine.Store.OpenFile(file)));
            Assert.True(game.RunUntil(() => game.Run.LevelFinished || !game.Steering.Enabled, 120f), "the run never ended");
            Assert.True(game.Run.LevelFinished, "the bot lost the level");
            Assert.Equal(2, UserData.currentLevel);
            var panel = game.GroupOf("CompeleteLevel");
            // The store's thread commits on its own clock: look at the file at the first frame the panel is up.
            Assert.True(FullDiskTests.RunUntilStored(game, () => panel.Alpha > 0f), "the win panel never showed");
            var (current, clears, stars, statistics) = InFile(file, level: 1);
            // From an empty file, winning level 1 gives current level 2, one clear and one star.
            Assert.Equal((2L, 1L, 1L), (current, clears, stars));
            Assert.NotNull(statistics);
            var kept = PlayerStatistics.Parse(statistics);
            Assert.Equal((1L, 1L), (kept.RunsStarted, kept.RunsWon));
        }
        finally
        {
            // The game is disposed on leaving the try block, before this runs. Pooled connections
            // could still hold the file open, so they are cleared before the directory goes; a
            // failed deletion does not fail the test.
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void After_the_win_the_pushed_ball_drops_away()
    {
        using var game = new GameHarness(1, 1, autoplay: true);
        Assert.True(game.RunUntil(() => game.Run.LevelFinished, 60f));
        var last = game.Builder._path[^1].Transform;
        // Half the height above the centre. On the two-tile track of a first clear the last tile
        // is at y -1, so its top is at 19.
        float top = last.Position.Y + last.LossyScale.Y / 2f;
        game.RunGameSeconds(4);
        Assert.True(game.Ball.Transform.Position.Y < top, $"ball at y {game.Ball.Transform.Position.Y}, last tile top {top}");
    }
}
