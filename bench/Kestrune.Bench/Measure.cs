using System.Diagnostics;

namespace Kestrune.Bench;

/// <summary>Small timing helpers shared by the groups.</summary>
public static class Measure
{
    /// <summary>Wall time every timed figure waits for first: tiered compilation promotes hot methods after about
    /// a second of calls, so a figure taken earlier times code that is about to be replaced.</summary>
    public static readonly TimeSpan WarmupTime = TimeSpan.FromSeconds(2);

    /// <summary>Runs <paramref name="action"/> untimed for at least <see cref="WarmupTime"/> (and at least
    /// <paramref name="warmup"/> times), then <paramref name="samples"/> times timed, and returns the median in
    /// microseconds.</summary>
    public static double MedianMicros(Action action, int samples, int warmup = 50) =>
        Percentile(Times(action, samples, warmup), 0.5);

    /// <summary>Warms <paramref name="action"/> up as <see cref="MedianMicros"/> does, then times it
    /// <paramref name="samples"/> times: the sorted times in microseconds.</summary>
    public static double[] Times(Action action, int samples, int warmup = 50)
    {
        WarmUp(action, warmup);
        return Sample(action, samples);
    }

    /// <summary>Times <paramref name="action"/> <paramref name="samples"/> times with no warm-up (the caller has
    /// warmed it up): the sorted times in microseconds.</summary>
    public static double[] Sample(Action action, int samples)
    {
        var times = new double[samples];
        for (int i = 0; i < samples; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            action();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        Array.Sort(times);
        return times;
    }

    /// <summary>Calls <paramref name="action"/> at least <paramref name="count"/> times and for at least
    /// <see cref="WarmupTime"/>.</summary>
    public static void WarmUp(Action action, int count = 0)
    {
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < count || clock.Elapsed < WarmupTime; i++) action();
    }

    /// <summary>The value below which a fraction <paramref name="p"/> of the sorted values lie (nearest rank).</summary>
    public static double Percentile(IReadOnlyList<double> sorted, double p)
    {
        if (sorted.Count == 0) return double.NaN;
        int rank = (int)Math.Ceiling(p * sorted.Count) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Count - 1)];
    }

    /// <summary>The ratio of <paramref name="a"/>'s median time to <paramref name="b"/>'s, taken in
    /// <paramref name="pairs"/> interleaved pairs (A then B, then B then A, so a drift in the machine's load weighs on
    /// both alike): the median of the pairs' ratios and their spread (lowest and highest), with the medians of all
    /// of A's and all of B's samples in milliseconds. Both are warmed up first.</summary>
    public static PairedRatio Paired(Action a, Action b, int pairs, int samples)
    {
        WarmUp(a);
        WarmUp(b);
        var ratios = new double[pairs];
        var allA = new List<double>(pairs * samples);
        var allB = new List<double>(pairs * samples);
        for (int i = 0; i < pairs; i++)
        {
            double[] ta, tb;
            if (i % 2 == 0)
            {
                ta = Sample(a, samples);
                tb = Sample(b, samples);
            }
            else
            {
                tb = Sample(b, samples);
                ta = Sample(a, samples);
            }
            ratios[i] = Percentile(ta, 0.5) / Percentile(tb, 0.5);
            allA.AddRange(ta);
            allB.AddRange(tb);
        }
        Array.Sort(ratios);
        allA.Sort();
        allB.Sort();
        return new PairedRatio(Percentile(ratios, 0.5), ratios[0], ratios[^1], pairs, Percentile(allA, 0.5) / 1000.0, Percentile(allB, 0.5) / 1000.0);
    }

    public static string F(double v) => v.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
}
