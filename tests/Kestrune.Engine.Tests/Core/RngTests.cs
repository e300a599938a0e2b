/*
 * Checks the range limits and repeatability of the static Rng. Its state is shared, so tests that
 * draw many values seed it first, which makes each run draw the same numbers.
 */
namespace Kestrune.Engine.Tests.Core;

public class RngTests
{
    [Theory]
    [InlineData(0, 3)]
    [InlineData(-2, 2)]
    [InlineData(5, 6)]
    [InlineData(int.MinValue, int.MinValue + 2)]
    [InlineData(int.MaxValue - 2, int.MaxValue)]
    public void Integer_draws_cover_the_range_with_the_top_excluded(int min, int max)
    {
        Rng.Seed(1);
        var seen = new HashSet<int>();
        // With at most four possible values, 2000 draws leave practically no chance of missing
        // one.
        for (int i = 0; i < 2000; i++) seen.Add(Rng.Range(min, max));
        Assert.Equal(Enumerable.Range(0, max - min).Select(k => min + k).ToHashSet(), seen);
    }

    [Fact]
    public void An_empty_integer_range_gives_its_start() => Assert.Equal(4, Rng.Range(4, 4));

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.1f, 0.3f)]
    [InlineData(-5f, -4.9f)]
    [InlineData(1000f, 1000.001f)]
    [InlineData(2f, 2f)]
    public void Float_draws_stay_in_the_closed_range(float min, float max)
    {
        Rng.Seed(2);
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < 20000; i++)
        {
            float v = Rng.Range(min, max);
            lo = MathF.Min(lo, v);
            hi = MathF.Max(hi, v);
        }
        Assert.InRange(lo, min, max);
        Assert.InRange(hi, min, max);
        // Floats near 1000 are about 0.00006 apart, so the 1000 to 1000.001 row has just 17 values
        // and passes only if both ends are drawn. For 2 to 2 both sides are 0.
        Assert.True(hi - lo >= (max - min) * 0.99f); // and spread over it
    }

    [Fact]
    public void A_seed_reproduces_the_sequence()
    {
        Rng.Seed(42);
        var a = Enumerable.Range(0, 50).Select(_ => Rng.Range(0, 1000)).ToArray();
        Rng.Seed(42);
        var b = Enumerable.Range(0, 50).Select(_ => Rng.Range(0, 1000)).ToArray();
        // A different seed guards against a generator that ignores its seed.
        Rng.Seed(43);
        var c = Enumerable.Range(0, 50).Select(_ => Rng.Range(0, 1000)).ToArray();
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }
}
