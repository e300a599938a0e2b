using System.Diagnostics;

namespace Kestrune.Engine;

/// <summary>
/// Times the parts of a frame for an <see cref="IFrameProbe"/>. Without a probe each call is one null test and reads
/// no clock, so a frame nobody measures pays next to nothing.
/// </summary>
internal static class FrameProbe
{
    /// <summary>Now, with a probe; 0 without one.</summary>
    public static long Start(IFrameProbe? probe) => probe is null ? 0 : Stopwatch.GetTimestamp();

    /// <summary>With a probe: tells it <paramref name="part"/> ran from <paramref name="since"/> until now, and
    /// returns now. Without one: 0.</summary>
    public static long Lap(IFrameProbe? probe, object part, long since, string? hook = null)
    {
        if (probe is null) return 0;
        long now = Stopwatch.GetTimestamp();
        probe.Add(part, now - since, hook);
        return now;
    }
}
