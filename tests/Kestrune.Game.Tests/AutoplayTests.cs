using System.Text.RegularExpressions;
using Kestrune.Engine;
using Kestrune.Game.Run;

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

    /// <summary>The bot's levels in a row as the program plays them, with the saves answered after
    /// <paramref name="saveFrames"/> frames (or at once).</summary>
    private static List<string> PlayInARow(int levels, int? saveFrames)
    {
        var lines = new List<string>();
        using var game = new GameHarness(seed: 7, autoplay: true, beforeStart: () =>
        {
            if (saveFrames is { } frames) Kestrune.Engine.Store.Use(new LateSaveStore(frames));
            RunReporter.Install(levels, drive: true, lines.Add);
        });
        Assert.True(game.Host.RunUntil(() => App.QuitRequested, 60 * 120 * levels), "the levels did not end");
        Assert.Equal(levels, lines.Count);
        return lines;
    }

    [Theory]
    [InlineData(5)]
    [InlineData(40)]
    public void A_seeded_session_plays_the_same_however_long_saves_take(int saveFrames)
    {
        // The win panel waits for its save; what the next run is made of must not.
        Assert.Equal(PlayInARow(4, saveFrames: null), PlayInARow(4, saveFrames));
    }

    [Fact]
    public void Ten_levels_in_a_row_are_ten_wins()
    {
        // As the program's --headless --autoplay --levels 10 --seed 1 plays them.
        var lines = new List<string>();
        using var game = new GameHarness(seed: 1, autoplay: true, beforeStart: () => RunReporter.Install(10, drive: true, lines.Add));
        Assert.True(game.Host.RunUntil(() => App.QuitRequested, 60 * 600), "the ten levels did not end");

        Assert.Equal(10, lines.Count);
        for (int i = 0; i < 10; i++)
            Assert.Matches(new Regex($@"^level {i + 1}: won, score \d+, \d+\.\d s$"), lines[i]);
        Assert.Equal(11, game.Store.GetInt(UserData.KeyCurrentLevel, -1));
        Assert.Equal(10, game.Store.GetInt(UserData.KeyBestLevel, -1));
        Assert.Equal(10, game.Store.GetInt(UserData.KeyStar, -1));
    }
}
