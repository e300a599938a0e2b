using Kestrune.Engine;
using Kestrune.Game.Platform;
using Kestrune.Game.Run;
using Kestrune.Game.Services;
using PathgeneratorNS;

namespace Kestrune.Game.Tests;

/// <summary>Assist: a persisted setting (off by default) that slows the pace to 0.8, marks the run's level-end
/// line and keeps its scores off the leaderboards.</summary>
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
            Assert.Equal(1, game.Store.GetInt(UserData.KeyAssist, -1));
            store = game.Store;
        }
        using var again = new GameHarness(seed: 1, store: store);
        again.Host.Step();
        Assert.True(UserData.assist);
        Assert.True(again.Run.Assisted);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_assisted_win_is_marked_and_posts_no_leaderboard_score(bool assist)
    {
        var social = new FakeSocialPlatform();
        var lines = new List<string>();
        using var game = new GameHarness(seed: 5, level: 5, autoplay: true, beforeStart: () =>
        {
            GameOptions.Assist = assist; // as --assist sets it
            RunReporter.Install(1, drive: false, lines.Add);
        });
        SocialManager.Platform = social;
        try
        {
            Assert.True(game.RunUntil(() => lines.Count > 0, 60f), "the run never ended");
        }
        finally
        {
            SocialManager.Platform = null;
        }
        Assert.StartsWith("level 5: won, score ", lines[0]);
        Assert.Equal(assist, lines[0].EndsWith(" s, assist", StringComparison.Ordinal));
        Assert.Equal(assist ? "LEVEL 05 ASSIST" : "LEVEL 05", game.Run.Compelet_best_rec!.Text);
        if (assist) Assert.Empty(social.Scores);
        else Assert.Contains((5L, GameServiceIds.leaderboard_best_stage), social.Scores);
        Assert.Equal(6, UserData.currentLevel); // the win counts all the same
    }
}
