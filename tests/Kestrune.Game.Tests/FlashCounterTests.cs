using Kestrune.Testing;

namespace Kestrune.Game.Tests;

/// <summary>The flash count on synthetic frames at 60 fps: what the thresholds call a flash and what they do not.</summary>
public class FlashCounterTests
{
    /// <summary>Plays <paramref name="seconds"/> of frames in which the first <paramref name="share"/> of 100 points
    /// alternate between two grey levels every <paramref name="period"/> frames (the rest stay dark), or red and black.</summary>
    private static FlashCounter Play(float low, float high, int period, double share, float seconds = 2f, bool red = false)
    {
        const int points = 100;
        var counter = new FlashCounter(points, 60);
        var r = new float[points];
        var g = new float[points];
        var b = new float[points];
        for (int frame = 0; frame < seconds * 60; frame++)
        {
            float v = (frame / period) % 2 == 0 ? low : high;
            for (int i = 0; i < points; i++)
            {
                float x = i < share * points ? v : low;
                r[i] = x;
                g[i] = b[i] = red ? 0f : x;
            }
            counter.Add(r, g, b);
        }
        return counter;
    }

    [Theory]
    [InlineData(0.1f, 0.6f, 5, 0.5, 6)] // six light–dark pairs a second over half the screen
    [InlineData(0.1f, 0.6f, 10, 0.5, 3)] // three a second: the most allowed
    [InlineData(0.1f, 0.6f, 5, 0.05, 0)] // over a small area only
    [InlineData(0.1f, 0.15f, 5, 0.5, 0)] // a change under 10 % of the maximum
    [InlineData(0.85f, 1f, 5, 0.5, 0)] // both states light (the darker above 0.80)
    [InlineData(0.1f, 0.1f, 5, 1.0, 0)] // still
    public void General_flashes_are_counted_per_second_over_a_large_area(float low, float high, int period, double share, int expected) =>
        Assert.Equal(expected, Play(low, high, period, share).MaxFlashesPerSecond);

    [Fact]
    public void Saturated_red_flashes_count_by_the_red_threshold()
    {
        var counter = Play(0f, 0.5f, 5, 0.5, red: true);
        Assert.Equal(6, counter.MaxRedFlashesPerSecond);
        Assert.Equal(0, Play(0.1f, 0.6f, 5, 0.5).MaxRedFlashesPerSecond); // grey is not red
    }
}
