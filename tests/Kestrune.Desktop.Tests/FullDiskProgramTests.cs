using Kestrune.Engine;
using Kestrune.Engine.Tests;
using Kestrune.Game.Platform;
using Kestrune.Game.Run;
using Microsoft.Data.Sqlite;

namespace Kestrune.Desktop.Tests;

/// <summary>The real program on a data folder of its own tiny disk: every level plays and ends (no hang, no run
/// lost in 0.0 s to a write that threw), and once the disk has room again every level it printed as won is in the
/// store, with the leaderboard's best stage, the settings and analytics files whole.</summary>
public sealed class FullDiskProgramTests : IDisposable
{
    public void Dispose()
    {
        GameOptions.Autoplay = false;
        DamagedFiles.Clear();
        SafeFile.Clear();
        SqliteConnection.ClearAllPools();
    }

    /// <summary>Sees each level line as it is printed, to fill or free the disk at a given win.</summary>
    private sealed class Watch(Action<int> onWin) : StringWriter
    {
        private int _wins;

        public override void WriteLine(string? value)
        {
            base.WriteLine(value);
            if (value is not null && value.Contains(": won", StringComparison.Ordinal)) onWin(++_wins);
        }
    }

    private static long Value(string db, string sql)
    {
        using var c = new SqliteConnection($"Data Source={db};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToInt64(cmd.ExecuteScalar() ?? 0L, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Disk sizes, and whether the services' records fit at the start (64 KB holds the progress store
    /// and its log index, and no room is left to create <c>services.db</c>: that launch plays signed out).</summary>
    public static TheoryData<int, bool> Sizes => new() { { 64, false }, { 256, true }, { 512, true } };

    [TinyDiskTheory]
    [MemberData(nameof(Sizes))]
    public void Every_level_plays_on_a_full_disk_and_is_stored_once_there_is_room(int kilobytes, bool servicesFit)
    {
        using var disk = new TinyDisk(kilobytes);
        string data = Path.Combine(disk.Folder, "data");
        var output = new Watch(win =>
        {
            if (win == 1) disk.Fill();
            if (win == 3)
            {
                disk.Free();
                disk.Grow(8 * 1024);
            }
        });
        UserData.ResetForNewProcess();
        DamagedFiles.Clear();
        int code = -1;
        var run = new Thread(() => code = Program.Run(["--data-dir", data, "--headless", "--autoplay", "--levels", "5", "--seed", "1"],
            KestruneGame.Setup(output), output, new StringWriter()));
        run.Start();
        Assert.True(run.Join(TimeSpan.FromMinutes(3)), "the program hung on the full disk");
        Assert.Equal(0, code);
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(5, lines.Count(l => l.Contains(": won", StringComparison.Ordinal)));

        string store = Path.Combine(data, "progress.db");
        Assert.Equal(5, Value(store, "SELECT value FROM kv WHERE key = 'bestLevel'"));
        Assert.Equal(6, Value(store, "SELECT value FROM kv WHERE key = 'cur_lvl_txt'"));
        for (int level = 1; level <= 5; level++)
            Assert.Equal(1, Value(store, $"SELECT value FROM kv WHERE key = 'clearCount_{level}'"));
        if (servicesFit) Assert.Equal(5, Value(Path.Combine(data, "services.db"), $"SELECT value FROM scores WHERE board = '{GameServiceIds.leaderboard_best_stage}'"));
        foreach (var json in Directory.GetFiles(data, "*.json"))
            System.Text.Json.JsonDocument.Parse(File.ReadAllText(json)).Dispose(); // whole files, no half write
        Assert.Empty(Directory.GetFiles(data, "*.tmp"));
        foreach (var line in File.ReadAllLines(Path.Combine(data, "analytics.jsonl")))
            System.Text.Json.JsonDocument.Parse(line).Dispose();
    }

    [TinyDiskFact]
    public void A_read_only_data_folder_plays_the_players_own_level_and_changes_nothing_in_it()
    {
        using var disk = new TinyDisk(kilobytes: 512);
        string data = Path.Combine(disk.Folder, "data");
        using (var s = SqliteKeyValueStore.Open(Path.Combine(data, "progress.db")))
        {
            s.SetInt(UserData.KeyCurrentLevel, 7);
            s.SetInt(UserData.KeyBestLevel, 6);
            s.SetInt(UserData.KeyCoin, 321);
        }
        SqliteConnection.ClearAllPools();
        var before = Directory.GetFiles(data).ToDictionary(f => f, File.ReadAllBytes);
        disk.MakeReadOnly();
        try
        {
            UserData.ResetForNewProcess();
            DamagedFiles.Clear();
            var output = new StringWriter();
            var errors = new StringWriter();
            int code = Program.Run(["--data-dir", data, "--headless", "--autoplay", "--levels", "1", "--seed", "1"],
                KestruneGame.Setup(output), output, errors);
            Assert.Equal(0, code);
            Assert.StartsWith("level 7: won", output.ToString().Trim());
            Assert.Contains("showing the saved progress, saving nothing", errors.ToString());
        }
        finally
        {
            disk.MakeWritable();
        }
        Assert.Equal(before.Keys.Order(), Directory.GetFiles(data).Order());
        foreach (var (file, bytes) in before) Assert.Equal(bytes, File.ReadAllBytes(file));
    }
}
