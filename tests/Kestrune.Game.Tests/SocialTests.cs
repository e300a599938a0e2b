using Kestrune.Engine;
using Kestrune.Game.Platform;
using Kestrune.Game.Run;
using Kestrune.Game.Services;

namespace Kestrune.Game.Tests;

/// <summary>What a cleared level and collected coins report to the game services, signed in or not.</summary>
public class SocialTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_win_reports_stage_stars_and_coins_when_signed_in(bool signedIn)
    {
        var social = new FakeSocialPlatform { IsAuthenticated = signedIn };
        using var game = new GameHarness(seed: 5, level: 5, autoplay: true, prepare: s =>
        {
            s.SetInt(UserData.KeyStar, 9);
            s.SetInt(UserData.KeyCoinStack, 40);
        });
        SocialManager.Platform = social;
        var logged = new List<string>();
        void Keep(LogLevel level, string line) => logged.Add(line);
        Log.LineWritten += Keep;
        try
        {
            Assert.True(game.RunUntil(() => game.Run.LevelFinished || !game.Steering.Enabled, 60f));
            Assert.True(game.Run.LevelFinished, "the bot lost");
            // The win's reports go out in the few frames after the win's own.
            game.Host.RunSeconds(0.2f);
        }
        finally
        {
            Log.LineWritten -= Keep;
        }
        int score = game.Run.Score_record;
        Assert.True(score > 0);
        if (!signedIn)
        {
            Assert.Empty(social.Scores);
            Assert.Empty(social.Achievements);
            Assert.Contains("Authenticated Fail.", logged);
            return;
        }
        // Every coin gained posts the running total; the win posts the stage cleared and the stars.
        var coinPosts = social.Scores.Where(s => s.Board == GameServiceIds.leaderboard_get_coin).Select(s => s.Score);
        Assert.Equal(Enumerable.Range(41, score).Select(n => (long)n), coinPosts);
        Assert.Contains((5L, GameServiceIds.leaderboard_best_stage), social.Scores);
        Assert.Contains((10L, GameServiceIds.leaderboard_get_star), social.Scores);
        Assert.Equal(new[] { GameServiceIds.achievement_stage_5, GameServiceIds.achievement_get_star_x_10 },
            social.Achievements.Select(a => a.Id));
        Assert.All(social.Achievements, a => Assert.Equal(100.0, a.Progress));
    }
}
