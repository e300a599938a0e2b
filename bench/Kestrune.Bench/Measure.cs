using System.Diagnostics;

namespace Kestrune.Bench;

/// <summary>Small timing helpers shared by the groups.</summary>
public static class Measure
{
    /// <summary>Runs <paramref name="action"/> <paramref name="warmup"/> times untimed, then
    /// <paramref name="samples"/> times timed, and returns the median in microseconds.</summary>
    public static double MedianMicros(Action action, int samples, int warmup = 50)
    {
        for (int i = 0; i < warmup; i++) action();
        var times = new double[samples];
        for (int i = 0; i < samples; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            action();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        Array.Sort(times);
        return times[samples / 2];
    }

    public static string F(double v) => v.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
}
