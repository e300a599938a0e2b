using Kestrune.Engine;
using Kestrune.Game.Run;
using PathgeneratorNS;

namespace Kestrune.Game.Tests;

/// <summary>The level's speed by band and the time scale derived from it, with the easing after deaths.</summary>
public class PaceTests
{
    [Theory]
    [InlineData(1, 1.0f, 10.0f, 1.0f)]
    [InlineData(10, 1.0f, 13.6f, 1.36f)]
    [InlineData(11, 1.0f, 13.82f, 1.382f)]
    [InlineData(40, 1.0f, 20.2f, 2.02f)]
    [InlineData(41, 1.0f, 19.7f, 1.97f)] // the band drops the speed; the floor of 2.0 only starts at 44
    [InlineData(70, 1.0f, 22.6f, 2.26f)]
    [InlineData(71, 1.0f, 22.65f, 2.265f)]
    [InlineData(30, 0.9604f, 18.0f, 1.728720f)] // no floor below 44
    [InlineData(44, 0.9f, 20.0f, 2.0f)] // raw 1.8, lifted to the floor
    [InlineData(43, 0.9f, 19.9f, 1.791f)] // below the floor level: applied as computed
    public void Speed_and_time_scale_by_level_and_easing(int level, float lowSpeed, float speed, float timeScale)
    {
        Assert.Equal(speed, PathGenerator.SpeedForLevel(level), 3);
        Assert.Equal(timeScale, PathGenerator.TimeScaleFor(level, lowSpeed), 3);
    }

    [Theory]
    [InlineData(1, 1.0f)]
    [InlineData(30, 1.8f)]
    [InlineData(50, 2.06f)]
    public void A_loaded_scene_sets_the_time_scale_for_the_stored_level(int level, float timeScale)
    {
        using var game = new GameHarness(seed: 4, level: level);
        game.Host.Step();
        Assert.Equal(timeScale, Time.TimeScale, 4);
        Assert.Equal(PathGenerator.SpeedForLevel(level), game.Run.speed);
    }

    [Fact]
    public void Five_obstacle_deaths_ease_the_pace_of_the_next_load()
    {
        // "review" answered, so the prompt does not cover the retry button.
        using var game = new GameHarness(seed: 2, level: 30, prepare: s => s.SetInt(UserData.KeyReview, 1));
        for (int death = 1; death <= 5; death++)
        {
            game.LoseOnObstacle();
            game.Host.RunSeconds(0.2f);
            game.TapOn(game.Named("Retry"));
            game.Host.Step();
        }
        Assert.Equal(3, UserData.dethCount);
        Assert.Equal(0.9604f, UserData.lowSpeed, 5);
        game.Host.Step();
        Assert.Equal(1.72872f, Time.TimeScale, 4);
    }
}
