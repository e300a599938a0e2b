using System.Diagnostics;
using System.Text.RegularExpressions;
using Kestrune.Engine;
using Kestrune.Game.Run;

namespace Kestrune.Desktop.Tests;

/// <summary>
/// The real program killed (SIGKILL) again and again around its run ends, on one data folder: the statistics are
/// written in the same transaction as the level's result, so after every kill the wins they count are exactly the
/// clears the store holds (never one twice, never one missing), and every run end printed before the kill is counted.
/// </summary>
public sealed partial class RunEndCrashTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrune-runend-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [GeneratedRegex(@"^level \d+: (won|lost)")]
    private static partial Regex EndLine();

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 7)]
    [InlineData(1, 23)]
    [InlineData(3, 41)]
    [InlineData(2, 90)]
    [InlineData(1, 160)]
    public void A_kill_at_a_run_end_neither_loses_nor_doubles_a_run(int endsBeforeKill, int delayMs)
    {
        long printedBefore = Statistics()?.RunsWon + Statistics()?.RunsLost ?? 0;
        int printed = PlayAndKill(endsBeforeKill, delayMs);

        var stats = Statistics() ?? new PlayerStatistics();
        int clears = ClearSum();
        Assert.Equal(clears, stats.RunsWon);
        Assert.True(stats.RunsWon + stats.RunsLost >= printedBefore + printed,
            $"{printed} run ends printed, {stats.RunsWon + stats.RunsLost - printedBefore} counted");
        // A second life on the same folder goes on from there.
        PlayAndKill(1, delayMs);
        Assert.Equal(ClearSum(), Statistics()!.RunsWon);
    }

    /// <summary>Plays headless with the bot until <paramref name="ends"/> run-end lines have been printed, waits
    /// <paramref name="delayMs"/> and kills the program. Returns the lines printed.</summary>
    private int PlayAndKill(int ends, int delayMs)
    {
        var psi = new ProcessStartInfo("dotnet", new[] { "exec", Path.Combine(AppContext.BaseDirectory, "kestrune.dll"),
            "--data-dir", _dir, "--headless", "--autoplay", "--levels", "100000", "--services", "signed-out", "--no-ads" })
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        int seen = 0;
        using var enough = new ManualResetEventSlim();
        using var game = Process.Start(psi)!;
        game.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line && EndLine().IsMatch(line) && Interlocked.Increment(ref seen) >= ends) enough.Set();
        };
        game.ErrorDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            Assert.True(enough.Wait(TimeSpan.FromSeconds(120)), "the bot ended no run");
            Thread.Sleep(delayMs);
        }
        finally
        {
            try { game.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            game.WaitForExit();
        }
        return Volatile.Read(ref seen);
    }

    private PlayerStatistics? Statistics()
    {
        string file = Path.Combine(_dir, "progress.db");
        if (!File.Exists(file)) return null;
        using var store = SqliteKeyValueStore.Open(file);
        return store.GetRecord(PlayerStatistics.RecordName) is { } text ? PlayerStatistics.Parse(text) : null;
    }

    private int ClearSum()
    {
        using var store = SqliteKeyValueStore.Open(Path.Combine(_dir, "progress.db"));
        return store.Entries().Where(e => e.Key.StartsWith("clearCount_", StringComparison.Ordinal)).Sum(e => int.Parse(e.Value, System.Globalization.CultureInfo.InvariantCulture));
    }
}
