using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Kestrune.Engine.Tests;
using Microsoft.Data.Sqlite;

namespace Kestrune.Bench;

/// <summary>
/// The real program on a data folder of its own tiny disk (64, 256 and 512 KB tmpfs), under headless autoplay of
/// five levels: after the first level's "won" line the rest of the disk is filled (if the game has not filled it
/// already), after the third the disk is given room again (the filler goes and the disk grows to 8 MB, as a player
/// who clears some space would). Counts the runs that did not end on their own within three minutes (disk-full-hangs) and the levels
/// printed as won that the store does not hold once the program has ended (disk-full-levels-lost: space came
/// back, so every one must be there). Needs root to mount; elsewhere it prints why it did not run.
/// </summary>
public sealed partial class DiskBench : IBenchGroup
{
    public string Name => "disk";

    private static readonly int[] Sizes = { 64, 256, 512 };
    private const int Levels = 5;
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(3);

    public void Run(TextWriter output)
    {
        if (TinyDisk.WhyNot is { } why)
        {
            output.WriteLine($"# disk: not run: {why}");
            return;
        }
        string program = CrashBench.ProgramPath();
        int hangs = 0, lost = 0, won = 0, runs = 0;
        foreach (int kb in Sizes)
        {
            using var disk = new TinyDisk(kb);
            string data = Path.Combine(disk.Folder, "data");
            var (wins, ended) = Play(program, data, disk);
            runs++;
            if (!ended) hangs++;
            var stored = Stored(Path.Combine(data, "progress.db"));
            int runLost = wins.Count(level => stored.Best < level || stored.Clears.GetValueOrDefault(level) == 0);
            won += wins.Count;
            lost += runLost;
            output.WriteLine($"# disk {kb} KB: {wins.Count} levels won, {runLost} not stored, {(ended ? "ended" : "hung")}");
        }
        output.WriteLine($"disk-full-runs: {runs} runs");
        output.WriteLine($"disk-full-levels-won: {won} levels");
        output.WriteLine($"disk-full-levels-lost: {lost} levels");
        output.WriteLine($"disk-full-hangs: {hangs} runs");
    }

    private static (List<int> Wins, bool Ended) Play(string program, string data, TinyDisk disk)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { program, "--headless", "--autoplay", "--levels", Levels.ToString(CultureInfo.InvariantCulture), "--seed", "1", "--data-dir", data })
            psi.ArgumentList.Add(a);
        var wins = new List<int>();
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { } line || WonLine().Match(line) is not { Success: true } m) return;
            lock (wins)
            {
                wins.Add(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
                if (wins.Count == 1) disk.Fill();
                if (wins.Count == 3)
                {
                    disk.Free();
                    disk.Grow(8 * 1024);
                }
            }
        };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        bool ended = p.WaitForExit(Limit);
        if (!ended)
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.WaitForExit();
        }
        p.WaitForExit(); // the last output lines
        lock (wins) return (new List<int>(wins), ended);
    }

    private static (int Best, Dictionary<int, int> Clears) Stored(string file)
    {
        var clears = new Dictionary<int, int>();
        if (!File.Exists(file)) return (0, clears);
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        using var q = c.CreateCommand();
        q.CommandText = "SELECT key, value FROM kv WHERE key = 'bestLevel' OR key LIKE 'clearCount\\_%' ESCAPE '\\'";
        int best = 0;
        using var r = q.ExecuteReader();
        while (r.Read())
        {
            string key = r.GetString(0);
            int value = r.IsDBNull(1) ? 0 : Convert.ToInt32(r.GetValue(1), CultureInfo.InvariantCulture);
            if (key == "bestLevel") best = value;
            else if (int.TryParse(key.AsSpan("clearCount_".Length), NumberStyles.Integer, CultureInfo.InvariantCulture, out int level)) clears[level] = value;
        }
        return (best, clears);
    }

    [GeneratedRegex(@"^level (\d+): won\b")]
    private static partial Regex WonLine();
}
