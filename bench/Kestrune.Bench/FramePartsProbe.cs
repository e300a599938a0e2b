using System.Diagnostics;
using Kestrune.Engine;

namespace Kestrune.Bench;

/// <summary>
/// What each part of a frame took (the phases, each behaviour type's calls, each system, each routine body), frame by
/// frame, so the slowest ordinary frames can be told apart from the typical one: <see cref="Report"/> prints the parts
/// the frames in a band of the slowest spend more on than the median frame does. Installed only when asked for
/// (<c>KESTRUNE_BENCH_SLOW</c>): the timing itself costs the frame a few microseconds. Some parts hold others: "physics
/// step" holds its stages ("physics solver", "physics contacts", ...), "physics events" the contact and trigger calls.
/// </summary>
internal sealed class FramePartsProbe : IFrameProbe
{
    private readonly Dictionary<(object, string?), int> _index = new();
    private readonly List<string> _names = new();
    private long[] _frame = new long[64];

    public void Add(object part, long ticks, string? hook = null)
    {
        var key = (part is string ? part : part.GetType(), hook);
        if (!_index.TryGetValue(key, out int i))
        {
            i = _index.Count;
            _index.Add(key, i);
            _names.Add(hook is null ? Describe(key.Item1) : $"{Describe(key.Item1)} {hook}");
            if (i >= _frame.Length) Array.Resize(ref _frame, _frame.Length * 2);
        }
        _frame[i] += ticks;
    }

    /// <summary>Starts a frame's tally.</summary>
    public void Begin() => Array.Clear(_frame);

    /// <summary>The frame's tally in microseconds per part (indexed as the names are).</summary>
    public double[] Take()
    {
        var us = new double[_index.Count];
        for (int i = 0; i < us.Length; i++) us[i] = _frame[i] * 1e6 / Stopwatch.Frequency;
        return us;
    }

    private static string Describe(object key) => key switch
    {
        string s => s,
        Type { DeclaringType: { } outer } t when t.Name.StartsWith('<') => $"{outer.Name}.{t.Name[1..t.Name.IndexOf('>')]} (routine)",
        Type t => t.Name,
        _ => key.ToString() ?? "?",
    };

    /// <summary>Prints, for the frames whose CPU time ranks between <paramref name="from"/> and <paramref name="to"/>
    /// (fractions of all frames), the parts they spend more on than the median frame does, with the share of those
    /// frames where the part took more than 10 us over its median; then each such frame's three largest excesses.</summary>
    public void Report(TextWriter output, IReadOnlyList<(double Cpu, long Frame, double[] Parts)> frames, double from, double to)
    {
        int n = _names.Count;
        double Part(double[] parts, int i) => i < parts.Length ? parts[i] : 0;
        var median = new double[n];
        for (int i = 0; i < n; i++)
        {
            var all = frames.Select(f => Part(f.Parts, i)).OrderBy(v => v).ToList();
            median[i] = all[all.Count / 2];
        }
        var byCpu = frames.OrderBy(f => f.Cpu).ToList();
        var band = byCpu.Skip((int)(from * byCpu.Count)).Take((int)((to - from) * byCpu.Count)).ToList();
        output.WriteLine($"frame parts, {band.Count} frames ranked {from:P1}-{to:P1} by CPU ({band.Min(f => f.Cpu):F0}-{band.Max(f => f.Cpu):F0} us), " +
            $"median frame {byCpu[byCpu.Count / 2].Cpu:F0} us:");
        output.WriteLine("  part: mean in band, median frame, band frames with 10 us over");
        foreach (int i in Enumerable.Range(0, n).OrderByDescending(i => band.Average(f => Part(f.Parts, i)) - median[i]).Take(45))
            output.WriteLine($"  {_names[i]}: {band.Average(f => Part(f.Parts, i)):F1} us, {median[i]:F1} us, " +
                $"{band.Count(f => Part(f.Parts, i) - median[i] > 10)}");
        output.WriteLine("  part: frames it ran in, mean and 90th percentile when it ran");
        foreach (int i in Enumerable.Range(0, n))
        {
            var ran = frames.Select(f => Part(f.Parts, i)).Where(v => v > 0).OrderBy(v => v).ToList();
            if (ran.Count == 0 || ran.Count > frames.Count / 3) continue;
            output.WriteLine($"    {_names[i]}: {ran.Count}, {ran.Average():F1} us, {ran[(int)(ran.Count * 0.9)]:F1} us");
        }
        foreach (var f in band.OrderByDescending(f => f.Cpu))
        {
            var top = Enumerable.Range(0, n).OrderByDescending(i => Part(f.Parts, i) - median[i]).Take(6)
                .Select(i => $"{_names[i]} +{Part(f.Parts, i) - median[i]:F0}");
            output.WriteLine($"  frame {f.Frame} ({f.Cpu:F0} us): {string.Join(", ", top)}");
        }
    }
}
