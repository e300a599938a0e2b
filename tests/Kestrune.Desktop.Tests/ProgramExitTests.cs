/*
 * Starts the built kestrune.dll as a child process on a fresh temporary data folder, lets it play
 * two levels headless, and reads back what it left there. Only once the child has exited are its
 * SQLite files opened, so a write still queued at exit would show up as a missing or old value.
 * The leaderboard id is looked up in the folder's own settings file.
 */
using System.Diagnostics;
using Kestrune.Game.Platform;
using Microsoft.Data.Sqlite;

namespace Kestrune.Desktop.Tests;

/// <summary>The program as its own process: when it has ended, what it reported is on disk, the progress and the
/// services' records alike, though both are written off the main thread.</summary>
public sealed class ProgramExitTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrune-exit-").FullName;

    public void Dispose()
    {
        // An open pooled connection could hold a database file and make the delete fail; a folder
        // that still cannot be deleted does not fail the test.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private long Value(string file, string sql)
    {
        using var c = new SqliteConnection($"Data Source={Path.Combine(_dir, file)};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        // No matching row gives null and so -1, which fails the caller's comparison with a plain
        // number.
        return Convert.ToInt64(cmd.ExecuteScalar() ?? -1L, System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public void The_last_level_and_its_leaderboard_score_are_on_disk_when_the_program_has_ended()
    {
        var psi = new ProcessStartInfo("dotnet", new[] { "exec", Path.Combine(AppContext.BaseDirectory, "kestrune.dll"),
            "--headless", "--autoplay", "--levels", "2", "--seed", "1", "--data-dir", _dir })
        { RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        // Output is drained before the wait, since a child blocked on a full pipe would never
        // exit.
        string output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(120_000), "the program did not end");
        Assert.Equal(0, p.ExitCode);
        Assert.Equal(2, output.Split('\n').Count(l => l.Contains(": won", StringComparison.Ordinal)));

        // Winning levels 1 and 2 leaves 2 as the best level and 3, the next to play, as the
        // current one.
        Assert.Equal(2, Value("progress.db", "SELECT value FROM kv WHERE key = 'bestLevel'"));
        Assert.Equal(3, Value("progress.db", "SELECT value FROM kv WHERE key = 'cur_lvl_txt'"));
        string board = GameServicesSettingsIds();
        Assert.Equal(2, Value("services.db", $"SELECT value FROM scores WHERE board = '{board}'"));
    }

    /// <summary>The best-stage leaderboard's id in this folder's <c>gameservices.json</c>.</summary>
    private string GameServicesSettingsIds()
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "gameservices.json")));
        return doc.RootElement.GetProperty("ids").GetProperty(nameof(GameServiceIds.leaderboard_best_stage)).GetString()!;
    }
}
