using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;

namespace Kestrune.Bench;

/// <summary>
/// Kills the real program with SIGKILL at a random moment of headless autoplay, again and again on one data
/// folder, and checks after every kill that nothing was lost: the progress store and the game services' database
/// open and pass SQLite's integrity check, best level, stars, clear counts and each leaderboard's best score never
/// go down, and every level the program reported
/// as won before it died is in the store (progress is written the moment it changes, so a "won" line on the
/// output means the store already holds it).
/// Trials: KESTRUNE_CRASH_TRIALS (default 100); seed: KESTRUNE_CRASH_SEED (default 1).
/// </summary>
public sealed partial class CrashBench : IBenchGroup
{
    public string Name => "crash";

    public void Run(TextWriter output)
    {
        int trials = EnvInt("KESTRUNE_CRASH_TRIALS", 100);
        var rng = new Random(EnvInt("KESTRUNE_CRASH_SEED", 1));
        var program = ProgramPath();
        var dataDir = Path.Combine(Path.GetTempPath(), "kestrune-crash-" + Environment.ProcessId);
        Directory.CreateDirectory(dataDir);
        var last = new Progress(0, 0, new Dictionary<int, int>());
        int lost = 0, corrupt = 0, done = 0, wonLines = 0;
        var lastBoards = new Dictionary<string, long>();
        try
        {
            for (int trial = 0; trial < trials; trial++)
            {
                // Startup takes a few hundred milliseconds; the window of kills covers startup, the splash,
                // scene loads, runs and level ends.
                int killAfterMs = rng.Next(150, 4000);
                var won = RunAndKill(program, dataDir, trial + 1, killAfterMs);
                wonLines += won.Count;
                var now = ReadProgress(Path.Combine(dataDir, "progress.db"), out string? problem);
                done++;
                if (now is null)
                {
                    corrupt++;
                    output.WriteLine($"# trial {trial}: store unusable after kill at {killAfterMs} ms: {problem}");
                    continue;
                }
                int trialLost = CountLost(last, now, won);
                var boards = ReadBoards(Path.Combine(dataDir, "services.db"), out string? servicesProblem);
                if (boards is null)
                {
                    corrupt++;
                    output.WriteLine($"# trial {trial}: services database unusable after kill at {killAfterMs} ms: {servicesProblem}");
                }
                else
                {
                    foreach (var (board, best) in lastBoards)
                        if (boards.GetValueOrDefault(board) < best) trialLost++;
                    foreach (var (board, best) in boards) lastBoards[board] = Math.Max(best, lastBoards.GetValueOrDefault(board));
                }
                if (trialLost > 0) output.WriteLine($"# trial {trial}: {trialLost} value(s) lost (kill at {killAfterMs} ms)");
                lost += trialLost;
                last = Progress.Max(last, now);
            }
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
        var (cloudTrials, cloudLost, cloudCorrupt, cloudSaves) = CloudTrials(trials, rng);
        output.WriteLine($"crash-trials: {done} runs");
        output.WriteLine($"crash-values-lost: {lost} values");
        output.WriteLine($"crash-corrupt: {corrupt} files");
        output.WriteLine($"crash-won-lines-checked: {wonLines} levels");
        output.WriteLine($"crash-best-level-reached: {last.BestLevel} level");
        output.WriteLine($"crash-cloud-trials: {cloudTrials} runs");
        output.WriteLine($"crash-cloud-saves-lost: {cloudLost} saves");
        output.WriteLine($"crash-cloud-corrupt: {cloudCorrupt} copies");
        output.WriteLine($"crash-cloud-saves-checked: {cloudSaves} saves");
        TwoInstancesCheck.Run(program, output);
    }

    /// <summary>Kills a process that saves to a cloud folder in a loop, at a random moment each time; after each
    /// kill the copy must open, read whole, and be at least the last save the process reported.</summary>
    private (int Trials, int Lost, int Corrupt, int Saves) CloudTrials(int trials, Random rng)
    {
        var folder = Path.Combine(Path.GetTempPath(), "kestrune-crash-cloud-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        var bench = Path.Combine(AppContext.BaseDirectory, "Kestrune.Bench.dll");
        int lost = 0, corrupt = 0, saves = 0, last = 0;
        try
        {
            for (int t = 0; t < trials; t++)
            {
                var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                foreach (var a in new[] { bench, CloudCrashChild.Command, folder, (last + 1).ToString(CultureInfo.InvariantCulture) })
                    psi.ArgumentList.Add(a);
                int reported = last;
                using (var p = Process.Start(psi)!)
                {
                    p.OutputDataReceived += (_, e) =>
                    {
                        if (e.Data is { } line && line.StartsWith("saved ", StringComparison.Ordinal))
                            lock (psi) { reported = Math.Max(reported, int.Parse(line.AsSpan(6), CultureInfo.InvariantCulture)); saves++; }
                    };
                    p.ErrorDataReceived += (_, _) => { };
                    p.BeginOutputReadLine();
                    p.BeginErrorReadLine();
                    if (!p.WaitForExit(rng.Next(300, 2500)))
                    {
                        try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                        p.WaitForExit();
                    }
                }
                int now;
                lock (psi) now = CloudCrashChild.Check(folder);
                if (now < 0) corrupt++;
                else if (now < reported) lost++;
                last = Math.Max(reported, Math.Max(now, last));
            }
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
        return (trials, lost, corrupt, saves);
    }

    private sealed record Progress(int BestLevel, int Star, Dictionary<int, int> Clears)
    {
        public static Progress Max(Progress a, Progress b)
        {
            var clears = new Dictionary<int, int>(a.Clears);
            foreach (var (level, n) in b.Clears) clears[level] = Math.Max(n, clears.GetValueOrDefault(level));
            return new Progress(Math.Max(a.BestLevel, b.BestLevel), Math.Max(a.Star, b.Star), clears);
        }
    }

    /// <summary>Values that went down since the last check, plus reported wins the store does not show.</summary>
    private static int CountLost(Progress before, Progress now, IReadOnlyList<int> wonLevels)
    {
        int lost = 0;
        if (now.BestLevel < before.BestLevel) lost++;
        if (now.Star < before.Star) lost++;
        foreach (var (level, n) in before.Clears)
            if (now.Clears.GetValueOrDefault(level) < n) lost++;
        foreach (int level in wonLevels)
            if (now.BestLevel < level || now.Clears.GetValueOrDefault(level) == 0) lost++;
        return lost;
    }

    private static List<int> RunAndKill(string program, string dataDir, int seed, int killAfterMs)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { program, "--headless", "--autoplay", "--levels", "100000", "--seed",
                     seed.ToString(CultureInfo.InvariantCulture), "--data-dir", dataDir })
            psi.ArgumentList.Add(a);
        var won = new List<int>();
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line && WonLine().Match(line) is { Success: true } m)
                lock (won) won.Add(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(killAfterMs))
        {
            // Process.Kill sends SIGKILL on Unix: no handler of the program runs.
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.WaitForExit();
        }
        lock (won) return new List<int>(won);
    }

    private static Progress? ReadProgress(string file, out string? problem)
    {
        problem = null;
        if (!File.Exists(file)) return new Progress(0, 0, new Dictionary<int, int>());
        try
        {
            using var c = OpenChecked(file, out problem);
            if (c is null) return null;
            int best = 0, star = 0;
            var clears = new Dictionary<int, int>();
            using var q = c.CreateCommand();
            q.CommandText = "SELECT key, value FROM kv WHERE key IN ('bestLevel', 'star') OR key LIKE 'clearCount\\_%' ESCAPE '\\'";
            using var r = q.ExecuteReader();
            while (r.Read())
            {
                string key = r.GetString(0);
                int value = r.IsDBNull(1) ? 0 : Convert.ToInt32(r.GetValue(1), CultureInfo.InvariantCulture);
                if (key == "bestLevel") best = value;
                else if (key == "star") star = value;
                else if (int.TryParse(key.AsSpan("clearCount_".Length), NumberStyles.Integer, CultureInfo.InvariantCulture, out int level))
                    clears[level] = value;
            }
            return new Progress(best, star, clears);
        }
        catch (SqliteException e)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>The best score on each leaderboard of the local game services (which only ever rise), or null when
    /// the database fails its integrity check.</summary>
    private static Dictionary<string, long>? ReadBoards(string file, out string? problem)
    {
        problem = null;
        var boards = new Dictionary<string, long>();
        if (!File.Exists(file)) return boards;
        try
        {
            using var c = OpenChecked(file, out problem);
            if (c is null) return null;
            using var q = c.CreateCommand();
            q.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' AND name = 'scores'";
            if (q.ExecuteScalar() is null) return boards;
            q.CommandText = "SELECT board, MAX(value) FROM scores GROUP BY board";
            using var r = q.ExecuteReader();
            while (r.Read()) boards[r.GetString(0)] = r.GetInt64(1);
            return boards;
        }
        catch (SqliteException e)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>Opens a SQLite file read-write, or null (with the reason) when it fails SQLite's integrity check.</summary>
    private static SqliteConnection? OpenChecked(string file, out string? problem)
    {
        problem = null;
        var c = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = file, Mode = SqliteOpenMode.ReadWrite, Pooling = false,
        }.ToString());
        c.Open();
        using var check = c.CreateCommand();
        check.CommandText = "PRAGMA integrity_check";
        var answer = check.ExecuteScalar() as string;
        if (answer == "ok") return c;
        problem = "integrity check: " + answer;
        c.Dispose();
        return null;
    }

    /// <summary>The desktop program beside this bench (the bench references it, so its build sits here).</summary>
    internal static string ProgramPath()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "kestrune.dll");
        if (!File.Exists(path)) throw new FileNotFoundException("the desktop program is not beside the bench", path);
        return path;
    }

    internal static int EnvInt(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v > 0 ? v : fallback;

    [GeneratedRegex(@"^level (\d+): won\b")]
    private static partial Regex WonLine();
}
