/*
 * Seeds a progress store with out-of-range, wrongly typed or over-wide values through the
 * harness's prepare callback, then checks what the game reads back and that the autoplayed level
 * can still be won. A second test follows a notice in DamagedFiles from the front screen to the
 * start of a run. Log.LineWritten and DamagedFiles are shared by the whole process, so both tests
 * undo their changes in a finally block.
 */
using Kestrune.Engine;
using Kestrune.Game.Run;

namespace Kestrune.Game.Tests;

/// <summary>A hand-edited or damaged progress store: the game starts, plays and wins, reads each bad value as a
/// sound one with one log line, and changes no other key.</summary>
public class StoredValueTests
{
    public static TheoryData<string, object, int> BadValues => new()
    {
        // key, what is stored, what the game reads
        { UserData.KeyCurrentLevel, 0, 1 },
        { UserData.KeyCurrentLevel, -5, 1 },
        { UserData.KeyCurrentLevel, "seven", 1 },
        { UserData.KeyBestLevel, -3, 0 },
        { UserData.KeyCoin, -100, 0 },
        { UserData.KeyStar, -1, 0 },
        { UserData.KeyStar, "lots", 0 },
        { UserData.ClearCountKey(1), int.MaxValue, ProgressValueGuard.Ceiling },
        // Wider than an int: clamped whole, not cut to the low 32 bits (4294967297 would be 1, 2147483648 negative).
        { UserData.KeyBestLevel, 4294967297L, ProgressValueGuard.Ceiling },
        { UserData.KeyBestLevel, 2147483648L, ProgressValueGuard.Ceiling },
        { UserData.KeyCoin, -4294967295L, 0 },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_value_is_read_as_a_sound_one_and_the_level_still_plays(string key, object stored, int readAs)
    {
        var lines = new List<string>();
        void Capture(LogLevel _, string line) => lines.Add(line);
        // Listening starts before the harness is built, so lines logged while the game starts are
        // caught as well.
        Log.LineWritten += Capture;
        try
        {
            using var game = new GameHarness(seed: 1, autoplay: true, prepare: s =>
            {
                s.SetInt("unrelated", 42);
                // The setter follows the stored type: a long goes through SetInteger whole, since
                // narrowing it here would hide the case under test.
                if (stored is int i) s.SetInt(key, i);
                else if (stored is long n) s.SetInteger(key, n);
                else s.SetString(key, (string)stored);
            });
            // The default handed in is 1 for the level key and 0 for the rest, so text such as
            // "seven" must come back as that default.
            Assert.Equal(readAs, Kestrune.Engine.Store.GetInt(key, readAs == 1 ? 1 : 0));
            Assert.True(UserData.currentLevel >= 1 && UserData.coin >= 0 && UserData.star >= 0 && UserData.bestLevel >= 0);

            // Disabled steering also ends the wait, so a lost run stops at once and the next
            // assertion names the reason.
            Assert.True(game.RunUntil(() => game.Run.LevelFinished || !game.Steering.Enabled, 120f), "the run never ended");
            Assert.True(game.Run.LevelFinished, "the bot lost the level");
            var line = Assert.Single(lines, l => l.StartsWith($"store: \"{key}\"", StringComparison.Ordinal));
            if (stored is long wide) Assert.Contains($"holds {wide}; read as {readAs}", line);
            Assert.Equal(42, game.Store.GetInt("unrelated", 0));
            Assert.True(UserData.currentLevel >= 2);
        }
        finally
        {
            Log.LineWritten -= Capture;
        }
    }

    [Fact]
    public void A_notice_about_the_files_shows_on_the_front_screen_until_a_run_starts()
    {
        // Notices left by an earlier test would otherwise show here too.
        DamagedFiles.Clear();
        DamagedFiles.AddNotice(DamagedFiles.KeptAsideNotice("saved progress", "/data/progress.db.damaged-20261223-114501"));
        try
        {
            using var game = new GameHarness();
            game.Settle();
            var notice = game.Named("DataNotice");
            Assert.True(notice.ActiveInHierarchy);
            Assert.Contains("progress.db.damaged-20261223-114501", notice.GetComponent<UiText>()!.Text);

            game.StartRun();
            Assert.False(notice.ActiveInHierarchy);
            Assert.Empty(DamagedFiles.Notices);
        }
        finally
        {
            DamagedFiles.Clear();
        }

        using var next = new GameHarness();
        next.Settle();
        Assert.False(next.Named("DataNotice").ActiveInHierarchy);
    }
}
