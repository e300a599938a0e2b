using Kestrune.Engine;
using Kestrune.Game.Run;

namespace Kestrune.Desktop.Tests;

/// <summary>Files of the data folder that cannot be read, through the real program: the game starts, the player is
/// told, the bad file is kept aside byte for byte, and this launch's progress is saved to a fresh file.</summary>
public sealed class DamagedFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrune-damaged-").FullName;

    public void Dispose()
    {
        GameOptions.Autoplay = false;
        DamagedFiles.Clear();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private (int Code, string Output) Run(params string[] args)
    {
        UserData.ResetForNewProcess();
        var output = new StringWriter();
        int code = Program.Run(new[] { "--data-dir", _dir }.Concat(args).ToArray(), KestruneGame.Setup(output), output, new StringWriter());
        return (code, output.ToString());
    }

    public static TheoryData<string, string> Damages => new()
    {
        // file, damage
        { "progress.db", "random bytes" },
        { "progress.db", "truncated store" },
        { "progress.db", "text" },
        { "services.db", "random bytes" },
        { "services.db", "text" },
        { "ads.json", "truncated JSON" },
        { "analytics.json", "random bytes" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void The_game_starts_tells_the_player_keeps_the_file_aside_and_saves_anew(string file, string damage)
    {
        string path = Path.Combine(_dir, file);
        byte[] bad = damage switch
        {
            "random bytes" => RandomBytes(4096),
            "truncated store" => TruncatedStore(path),
            "truncated JSON" => "{ \"sdk_key\": \"abc"u8.ToArray(),
            _ => "level=99\ncoins=lots\n"u8.ToArray(),
        };
        File.WriteAllBytes(path, bad);

        DamagedFiles.Clear();
        var (code, _) = Run("--headless", "--frames", "20");
        Assert.Equal(0, code);
        var notice = Assert.Single(DamagedFiles.Notices);
        var kept = Assert.Single(Directory.GetFiles(_dir, file + ".damaged-*"));
        Assert.Contains(Path.GetFileName(kept), notice);
        Assert.Equal(bad, File.ReadAllBytes(kept));

        var (played, output) = Run("--headless", "--autoplay", "--levels", "1", "--seed", "1");
        Assert.Equal(0, played);
        Assert.StartsWith("level 1: won", output.Trim());
        var (_, dump) = Run("--dump-store");
        Assert.Contains("bestLevel=1", dump.Split('\n', StringSplitOptions.TrimEntries));
        Assert.Single(Directory.GetFiles(_dir, file + ".damaged-*"));
    }

    private static byte[] RandomBytes(int n)
    {
        var bytes = new byte[n];
        new Random(11).NextBytes(bytes);
        return bytes;
    }

    /// <summary>A real store cut off in the middle, as a full disk or a copy interrupted halfway leaves it.</summary>
    private static byte[] TruncatedStore(string path)
    {
        using (var s = SqliteKeyValueStore.Open(path))
            for (int i = 0; i < 400; i++) s.SetString("filler_" + i, new string('x', 200));
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        var whole = File.ReadAllBytes(path);
        foreach (var side in new[] { "-wal", "-shm" }) File.Delete(path + side);
        File.Delete(path);
        return whole[..(whole.Length / 2)];
    }

    [Fact]
    public void A_usual_data_folder_that_cannot_be_written_plays_on_in_memory_and_says_so()
    {
        string blocker = Path.Combine(_dir, "not-a-folder");
        File.WriteAllText(blocker, "a file where the data folder should be");
        string? before = Environment.GetEnvironmentVariable(DataPaths.EnvironmentVariable);
        Environment.SetEnvironmentVariable(DataPaths.EnvironmentVariable, blocker);
        try
        {
            DamagedFiles.Clear();
            UserData.ResetForNewProcess();
            var output = new StringWriter();
            var errors = new StringWriter();
            Assert.Equal(0, Program.Run(["--headless", "--frames", "30"], KestruneGame.Setup(output), output, errors));
            Assert.Contains("playing without saving", Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));
            Assert.Contains("cannot be saved", Assert.Single(DamagedFiles.Notices));

            UserData.ResetForNewProcess();
            Assert.Equal(0, Program.Run(["--headless", "--autoplay", "--levels", "1", "--seed", "1"], KestruneGame.Setup(output), output, errors));
            Assert.StartsWith("level 1: won", output.ToString().Trim());
            Assert.Equal("a file where the data folder should be", File.ReadAllText(blocker));
        }
        finally
        {
            Environment.SetEnvironmentVariable(DataPaths.EnvironmentVariable, before);
        }
    }
    [Fact]
    public void Every_settings_file_the_game_writes_may_hold_null_for_each_of_its_fields_and_the_game_still_plays()
    {
        Assert.Equal(0, Run("--headless", "--frames", "5").Code);
        var files = Directory.GetFiles(_dir, "*.json").Select(Path.GetFileName).ToList();
        Assert.Contains("ads.json", files);
        Assert.Contains("gameservices.json", files);
        foreach (var file in files)
        {
            var json = (System.Text.Json.Nodes.JsonObject)System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(_dir, file!)))!;
            foreach (var field in json.Select(p => p.Key).ToList()) json[field] = null;
            File.WriteAllText(Path.Combine(_dir, file!), json.ToJsonString());
        }

        var lines = new List<string>();
        void Keep(LogLevel _, string line) => lines.Add(line);
        Log.LineWritten += Keep;
        try
        {
            var (code, output) = Run("--headless", "--autoplay", "--levels", "1", "--seed", "1");
            Assert.Equal(0, code);
            Assert.StartsWith("level 1: won", output.Trim());
            foreach (var file in files) Assert.Single(lines, l => l.StartsWith(file + ":", StringComparison.Ordinal));
            lines.Clear();
            Assert.Equal(0, Run("--headless", "--frames", "5").Code);
            Assert.DoesNotContain(lines, l => files.Any(f => l.StartsWith(f + ":", StringComparison.Ordinal)));
        }
        finally
        {
            Log.LineWritten -= Keep;
        }
    }
}
