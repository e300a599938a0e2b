using Kestrune.Engine;

namespace Kestrune.Game.Tests;

public class AutoplayTests
{
    [Theory]
    [InlineData(1UL, 1)]
    [InlineData(2UL, 5)]
    [InlineData(3UL, 12)]
    public void Bot_clears_a_level_through_taps(ulong seed, int level)
    {
        using var game = new GameHarness(seed, level, autoplay: true);
        Assert.True(game.RunUntil(() => game.Run.LevelFinished || !game.Steering.Enabled, 120f), "the run never ended");
        Assert.True(game.Run.LevelFinished, $"the bot lost level {level} with seed {seed}");
        Assert.Equal(level + 1, UserData.currentLevel);
    }
}
