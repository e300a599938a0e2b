/*
 * Plays random input through the desktop program inside this process and turns its printed summary
 * into benchmark lines. Run passes the settings as command-line arguments, captures the program's
 * output in memory, then reads the figures back with the two generated regexes. The program's text
 * is therefore the only source of the counts, and the exit code is shown only when no summary is
 * found.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Kestrune.Desktop;
using Kestrune.Engine;

namespace Kestrune.Bench;

/// <summary>
/// Random input over every screen through the real program (<c>--fuzz</c>), checking the game's invariants after
/// every frame. Frames: KESTRUNE_FUZZ_FRAMES (default 100,000); seed: KESTRUNE_FUZZ_SEED (default 1).
/// </summary>
public sealed partial class FuzzBench : IBenchGroup
{
    public string Name => "fuzz";

    public void Run(TextWriter output)
    {
        int frames = CrashBench.EnvInt("KESTRUNE_FUZZ_FRAMES", 100_000);
        int seed = CrashBench.EnvInt("KESTRUNE_FUZZ_SEED", 1);
        // The process id in the name keeps benches running at the same time out of each other's
        // data.
        var dataDir = Path.Combine(Path.GetTempPath(), "kestrune-fuzz-" + Environment.ProcessId);
        var lines = new StringWriter();
        bool echo = Log.EchoToStandardError;
        Log.EchoToStandardError = false;
        var clock = Stopwatch.StartNew();
        int code;
        try
        {
            code = Kestrune.Desktop.Program.Run(["--fuzz", frames.ToString(CultureInfo.InvariantCulture), "--seed",
                seed.ToString(CultureInfo.InvariantCulture), "--data-dir", dataDir], KestruneGame.Setup(lines), lines, new StringWriter());
        }
        finally
        {
            Log.EchoToStandardError = echo;
            // An IOException here, which includes a folder that was never created, must not cost
            // the run its results.
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
        // Read after the cleanup, so the wall time includes deleting the folder.
        double seconds = clock.Elapsed.TotalSeconds;
        var text = lines.ToString();
        var m = Summary().Match(text);
        if (!m.Success)
        {
            output.WriteLine($"# the fuzz run printed no summary (exit {code})");
            return;
        }
        // Failure lines get a "# " prefix to stand apart from the "name: value unit" results; Trim
        // also drops a carriage return left by the split.
        foreach (var failure in text.Split('\n').Where(l => l.StartsWith("fuzz: frame", StringComparison.Ordinal)))
            output.WriteLine("# " + failure.Trim());
        output.WriteLine($"fuzz-frames: {m.Groups["frames"].Value} frames");
        output.WriteLine($"fuzz-exceptions: {m.Groups["exceptions"].Value} exceptions");
        output.WriteLine($"fuzz-broken-invariants: {m.Groups["broken"].Value} checks");
        output.WriteLine($"fuzz-button-presses: {m.Groups["buttons"].Value} presses");
        output.WriteLine($"fuzz-quits-declined: {m.Groups["quits"].Value} quits");
        output.WriteLine($"fuzz-best-level: {m.Groups["best"].Value} level");
        if (Screens().Match(text) is { Success: true } seen)
        {
            output.WriteLine("# screens seen: " + seen.Groups["names"].Value.Trim());
            output.WriteLine($"fuzz-screens-seen: {seen.Groups["count"].Value} screens");
        }
        output.WriteLine($"fuzz-wall-s: {Measure.F(seconds)} s");
    }

    /// <summary>
    /// Must follow the program's wording exactly: a changed word or a digit separator such as
    /// "100,000" stops the match, and Run then reports no figures.
    /// </summary>
    [GeneratedRegex(@"fuzz: (?<frames>\d+) frames, (?<exceptions>\d+) exceptions, (?<broken>\d+) broken invariants; \d+ taps, (?<buttons>\d+) button presses, \d+ drags, \d+ keys, (?<quits>\d+) quits answered no; best level (?<best>\d+)")]
    private static partial Regex Summary();

    [GeneratedRegex(@"fuzz: (?<count>\d+) screens seen: (?<names>[^\n]*)")]
    private static partial Regex Screens();
}
