namespace Kestrune.Bench;

/// <summary>A ratio of two timings measured in interleaved pairs (<see cref="Measure.Paired"/>): the median of the
/// pairs' ratios, the lowest and highest of them, how many pairs, and the medians of each side in milliseconds.</summary>
public readonly record struct PairedRatio(double Median, double Lowest, double Highest, int Pairs, double MedianMsA, double MedianMsB)
{
    /// <summary>The lines a group prints for it: <c>NAME: median</c>, <c>NAME-spread: lowest-highest</c> and
    /// <c>NAME-pairs: n</c>.</summary>
    public IEnumerable<string> Lines(string name)
    {
        yield return $"{name}: {Measure.F(Math.Round(Median, 3))}";
        yield return $"{name}-spread: {Measure.F(Math.Round(Lowest, 3))}-{Measure.F(Math.Round(Highest, 3))}";
        yield return $"{name}-pairs: {Pairs}";
    }
}
