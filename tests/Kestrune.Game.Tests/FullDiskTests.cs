using Kestrune.Engine;
using Kestrune.Engine.Tests;
using Kestrune.Game.Run;
using Microsoft.Data.Sqlite;
using PathgeneratorNS;

namespace Kestrune.Game.Tests;

/// <summary>The game on a real progress file whose disk fills up, or whose folder cannot be written: levels play
/// and are won as ever, the front screen says once why progress is not being saved, and what was kept in memory
/// reaches the file at the next level end once there is room.</summary>
public class FullDiskTests
{
    /// <summary>The whole numbers kept in the progress file itself, read beside the game's own connection.</summary>
    internal static Dictionary<string, long> OnDisk(string file)
    {
        using var c = new SqliteConnection($"Data Source={file};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, value FROM kv WHERE typeof(value) = 'integer'";
        using var r = cmd.ExecuteReader();
        var values = new Dictionary<string, long>();
        while (r.Read()) values[r.GetString(0)] = r.GetInt64(1);
        return values;
    }

    private static void WinLevel(GameHarness game)
    {
        Assert.True(game.RunUntil(() => game.Run.LevelFinished || !game.Steering.Enabled, 120f), "the run never ended");
        Assert.True(game.Run.LevelFinished, "the bot lost the level");
        // The win panel comes up (it waits for the save to be answered, which a failing disk answers too).
        game.Host.RunFrames(1);
        bool shown = RunUntilStored(game, () => GameObject.Find("restart_Game")?.GetComponent<CanvasGroup>() is { Interactable: true });
        Assert.True(shown, "the next-level control never came");
    }

    /// <summary>Runs frames until <paramref name="done"/>, or a minute of real time passes; whether it came. What
    /// waits for the store's answer waits for the store's own thread, so frames alone are no bound: on a busy
    /// machine a few hundred headless frames pass before that thread has run at all. It gets real time between
    /// frames instead.</summary>
    internal static bool RunUntilStored(GameHarness game, Func<bool> done)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (!done() && DateTime.UtcNow < until)
        {
            game.Host.RunFrames(1);
            if (!done()) Thread.Sleep(1);
        }
        return done();
    }

    private static void NextLevel(GameHarness game)
    {
        var last = PathGenerator.alter_addpath;
        game.Menu.load_game();
        Assert.True(game.RunUntil(() => PathGenerator.alter_addpath.Alive() && !ReferenceEquals(PathGenerator.alter_addpath, last), 10f));
        game.Host.RunFrames(2); // the front screen's first frame
    }

    [TinyDiskFact]
    public void A_level_won_on_a_full_disk_is_saved_at_the_next_level_end_once_there_is_room()
    {
        using var disk = new TinyDisk(kilobytes: 256);
        string file = Path.Combine(disk.Folder, "progress.db");
        DamagedFiles.Clear();
        try
        {
            using var game = new GameHarness(seed: 1, autoplay: true, beforeStart: () => Assert.True(Kestrune.Engine.Store.OpenFile(file)));
            game.Settle();
            disk.Fill();
            WinLevel(game);
            Assert.Equal(2, UserData.currentLevel);
            Assert.Equal("the disk is full", Kestrune.Engine.Store.SaveProblem);

            NextLevel(game);
            var notice = game.Named("DataNotice");
            Assert.True(notice.ActiveInHierarchy, "the front screen does not say that progress is not saved");
            Assert.Contains("the disk is full", notice.GetComponent<UiText>()!.Text);
            Assert.Equal(0, OnDisk(file).GetValueOrDefault(UserData.KeyBestLevel)); // not saved yet, and nothing broke

            disk.Free();
            WinLevel(game);
            Assert.Null(Kestrune.Engine.Store.SaveProblem);
            var saved = OnDisk(file);
            Assert.Equal(2, saved[UserData.KeyBestLevel]);
            Assert.Equal(3, saved[UserData.KeyCurrentLevel]);
            Assert.Equal(1, saved[UserData.ClearCountKey(1)]);
            Assert.Equal(1, saved[UserData.ClearCountKey(2)]);
            Assert.Equal(2, saved[UserData.KeyStar]);
            Assert.Equal(UserData.coin, saved[UserData.KeyCoin]);

            // A second full spell gives no second notice: the player has been told.
            NextLevel(game);
            game.Named("DataNotice"); // the front screen of the level after
            Assert.Empty(DamagedFiles.Notices);
        }
        finally
        {
            DamagedFiles.Clear();
        }
    }

    [TinyDiskFact]
    public void A_read_only_data_folder_shows_the_real_progress_and_says_once_that_it_will_not_be_saved()
    {
        using var disk = new TinyDisk(kilobytes: 256);
        string file = Path.Combine(disk.Folder, "progress.db");
        using (var s = SqliteKeyValueStore.Open(file))
        {
            s.SetInt(UserData.KeyCurrentLevel, 7);
            s.SetInt(UserData.KeyBestLevel, 6);
            s.SetInt(UserData.KeyCoin, 321);
            s.SetInt(UserData.KeyStar, 9);
        }
        SqliteConnection.ClearAllPools();
        DamagedFiles.Clear();
        disk.MakeReadOnly();
        try
        {
            using var game = new GameHarness(seed: 1, autoplay: true, beforeStart: () => Assert.True(Kestrune.Engine.Store.OpenReadOnly(file)));
            game.Host.RunFrames(1); // the front screen's first frame, before the bot's first tap
            Assert.Equal((7, 6, 321, 9), (UserData.currentLevel, UserData.bestLevel, UserData.coin, UserData.star));
            var notice = game.Named("DataNotice");
            Assert.True(notice.ActiveInHierarchy);
            Assert.Contains("read-only", notice.GetComponent<UiText>()!.Text);

            WinLevel(game);
            Assert.Equal(8, UserData.currentLevel); // play goes on in memory
            NextLevel(game);
            Assert.False(game.Named("DataNotice").ActiveInHierarchy, "the notice came twice");
            Assert.Equal(8, Kestrune.Engine.Store.GetInt(UserData.KeyCurrentLevel));
        }
        finally
        {
            disk.MakeWritable();
            DamagedFiles.Clear();
        }
        Assert.Equal(7, OnDisk(file)[UserData.KeyCurrentLevel]);
    }
}
