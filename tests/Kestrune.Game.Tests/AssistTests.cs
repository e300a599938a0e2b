/*
 * Launches the game with a speed setting planted in its key-value store, steps it, and reads back
 * the time scale, the run's assisted flag, the reported line and the stored values. Two keys can
 * carry the setting, the old on/off switch and the percentage, and a test plants one of them
 * through prepare so that the value is there when the launch reads it. The social platform and the
 * log event are static, so the tests that touch them put them back in a finally block; otherwise a
 * later test would meet them.
 */
using Kestrune.Engine;
using Kestrune.Game.Platform;
using Kestrune.Game.Run;
using Kestrune.Game.Services;
using PathgeneratorNS;

namespace Kestrune.Game.Tests;

/// <summary>Game speed: a persisted choice of 100 to 50 % (100 by default; the old assist switch is 80 %) that
/// slows the pace, and below 100 % marks the run's level-end line and keeps its scores off the leaderboards.</summary>
public class AssistTests
{
    [Theory]
    [InlineData(1, false, 1.0f)]
    [InlineData(1, true, 0.8f)]
    [InlineData(50, true, 1.648f)] // 0.8 of the floor of 2.06
    public void Assist_slows_the_pace_of_the_loaded_level(int level, bool assist, float timeScale)
    {
        using var game = new GameHarness(seed: 4, level: level, prepare: s => s.SetInt(UserData.KeyAssist, assist ? 1 : 0));
        game.Host.Step();
        Assert.Equal(timeScale, Time.TimeScale, 4);
        Assert.Equal(assist, game.Run.Assisted);
        // Dividing the pace out again must give the level's own scale: at level 50 with assist,
        // 1.648 / 0.8 = 2.06.
        Assert.Equal(PathGenerator.TimeScaleFor(level, 1f), timeScale / (assist ? PathGenerator.AssistPace : 1f), 4);
    }

    [Fact]
    public void The_setting_is_off_on_a_fresh_install_and_kept_once_chosen()
    {
        MemoryKeyValueStore store;
        using (var game = new GameHarness(seed: 1, level: 1))
        {
            game.Host.Step();
            Assert.False(UserData.assist);
            Assert.False(game.Run.Assisted);
            UserData.Assist = true;
            // The default of -1 tells a missing key from a stored 0, so this shows that the setter
            // wrote to the store at once.
            Assert.Equal(1, game.Store.GetInt(UserData.KeyAssist, -1));
            store = game.Store;
        }
        // The first game is disposed before this launch, so the store alone carries the choice
        // over.
        using var again = new GameHarness(seed: 1, store: store);
        again.Host.Step();
        Assert.True(UserData.assist);
        Assert.True(again.Run.Assisted);
    }

    [Theory]
    [InlineData(100, false)]
    [InlineData(100, true)] // --assist on a plain setting: the old assist, 80 %
    [InlineData(90, false)]
    [InlineData(50, false)]
    [InlineData(60, true)] // --assist never speeds up a slower choice
    public void An_assisted_win_is_marked_and_posts_no_leaderboard_score(int speed, bool assistOption)
    {
        var social = new FakeSocialPlatform();
        var lines = new List<string>();
        using var game = new GameHarness(seed: 5, level: 5, autoplay: true, prepare: s => s.SetInt(UserData.KeyGameSpeed, speed), beforeStart: () =>
        {
            GameOptions.Assist = assistOption; // as --assist sets it
            RunReporter.Install(1, drive: false, lines.Add);
        });
        SocialManager.Platform = social;
        try
        {
            Assert.True(game.RunUntil(() => lines.Count > 0, 90f), "the run never ended");
            game.Host.RunSeconds(0.2f); // the win's reports go out in the few frames after the win's own
        }
        finally
        {
            SocialManager.Platform = null;
        }
        bool assist = speed < 100 || assistOption;
        // The option works as a ceiling of 80: 100 becomes 80, while 60 stays 60.
        Assert.Equal(assistOption ? Math.Min(speed, 80) : speed, game.Run.GameSpeed);
        Assert.StartsWith("level 5: won, score ", lines[0]);
        Assert.Equal(assist, lines[0].EndsWith(" s, assist", StringComparison.Ordinal));
        Assert.Equal(assist ? "LEVEL 05 ASSIST" : "LEVEL 05", game.Run.Compelet_best_rec!.Text);
        // The score posted at full speed shows that an empty list in the slower rows comes from
        // the mark and not from a silent platform.
        if (assist) Assert.Empty(social.Scores);
        else Assert.Contains((5L, GameServiceIds.leaderboard_best_stage), social.Scores);
        Assert.Equal(6, UserData.currentLevel); // the win counts all the same
    }

    [Theory]
    [InlineData(100)]
    [InlineData(90)]
    [InlineData(80)]
    [InlineData(70)]
    [InlineData(60)]
    [InlineData(50)]
    public void Every_game_speed_takes_its_share_of_the_levels_pace(int speed)
    {
        using var game = new GameHarness(seed: 4, level: 30, prepare: s => s.SetInt(UserData.KeyGameSpeed, speed));
        game.Host.Step();
        Assert.Equal(PathGenerator.TimeScaleFor(30, 1f) * speed / 100f, Time.TimeScale, 4);
        Assert.Equal(speed < 100, game.Run.Assisted);
    }

    /// <summary>
    /// Choices run from 50 to 100 in tens: 73 rounds to 70 and 47 to 50, while 0 and -5 are held at
    /// 50 and 1000 at 100.
    /// </summary>
    [Theory]
    [InlineData(73, 70)]
    [InlineData(47, 50)]
    [InlineData(0, 50)]
    [InlineData(1000, 100)]
    [InlineData(-5, 50)]
    public void A_stored_game_speed_no_choice_gives_is_set_to_the_nearest_and_written_back_with_one_line(int stored, int expected)
    {
        var lines = new List<string>();
        // Keeps the log lines that name the key, so other start-up output does not disturb the
        // count. It is hooked up before the launch because the correction may be logged while the
        // game loads.
        void Keep(LogLevel _, string line) { if (line.Contains(UserData.KeyGameSpeed, StringComparison.Ordinal)) lines.Add(line); }
        Log.LineWritten += Keep;
        try
        {
            using var game = new GameHarness(seed: 1, level: 1, prepare: s => s.SetInt(UserData.KeyGameSpeed, stored));
            game.Host.Step();
            Assert.Equal(expected, UserData.gameSpeed);
            Assert.Equal(expected, game.Store.GetInt(UserData.KeyGameSpeed, -1));
            // The old switch is written along with the percentage: 1 for 70, 0 for 100.
            Assert.Equal(expected < 100 ? 1 : 0, game.Store.GetInt(UserData.KeyAssist, -1));
            Assert.Single(lines);
        }
        finally
        {
            Log.LineWritten -= Keep;
        }
    }
}
