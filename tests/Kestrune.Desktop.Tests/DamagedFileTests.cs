using Kestrune.Engine;
using Kestrune.Game.Run;

namespace Kestrune.Desktop.Tests;

/// <summary>Files of the data folder that cannot be read, through the real program: the game starts, the player is
/// told, the bad file is kept aside byte for byte, and this launch's progress is saved to a fresh file.</summary>
[Trait(ProgramUnderTest.Trait, ProgramUnderTest.TraitValue)]
public sealed class DamagedFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrune-damaged-").FullName;

    public void Dispose()
    {
        GameOptions.Autoplay = false;
        DamagedFiles.Clear();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private ProgramRun Run(params string[] args)
    {
        UserData.ResetForNewProcess();
        return ProgramUnderTest.Run(new[] { "--data-dir", _dir }.Concat(args).ToArray());
    }

    /// <summary>What the player is told of the files of a launch: the front screen's notice, or, for a program run as
    /// a child process, whose screen the test cannot read, the error lines that name what was kept aside.</summary>
    private static string Told(ProgramRun run) =>
        ProgramUnderTest.Binary is null
            ? Assert.Single(DamagedFiles.Notices)
            : string.Join("\n", run.Errors.Split('\n').Where(l => l.Contains("kept it as", StringComparison.Ordinal)));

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
        var first = Run("--headless", "--frames", "20");
        Assert.Equal(0, first.Code);
        var kept = Assert.Single(Directory.GetFiles(_dir, file + ".damaged-*"));
        Assert.Contains(Path.GetFileName(kept), Told(first));
        Assert.Equal(bad, File.ReadAllBytes(kept));

        var played = Run("--headless", "--autoplay", "--levels", "1", "--seed", "1");
        Assert.Equal(0, played.Code);
        Assert.StartsWith("level 1: won", played.Output.Trim());
        Assert.Contains("bestLevel=1", Run("--dump-store").OutputLines);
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
            var first = ProgramUnderTest.Run("--headless", "--frames", "30");
            Assert.Equal(0, first.Code);
            Assert.Contains("playing without saving", Assert.Single(first.ErrorLines));
            if (ProgramUnderTest.Binary is null) Assert.Contains("cannot be saved", Assert.Single(DamagedFiles.Notices));

            UserData.ResetForNewProcess();
            var played = ProgramUnderTest.Run("--headless", "--autoplay", "--levels", "1", "--seed", "1");
            Assert.Equal(0, played.Code);
            Assert.StartsWith("level 1: won", played.Output.Trim());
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

        // Read from the log file, which a launch in this process and a launched program both write.
        int seen = LogLines().Length;
        var played = Run("--headless", "--autoplay", "--levels", "1", "--seed", "1");
        Assert.Equal(0, played.Code);
        Assert.StartsWith("level 1: won", played.Output.Trim());
        var lines = LogLines()[seen..];
        foreach (var file in files) Assert.Single(lines, l => l.StartsWith(file + ":", StringComparison.Ordinal));
        seen += lines.Length;
        Assert.Equal(0, Run("--headless", "--frames", "5").Code);
        Assert.DoesNotContain(LogLines()[seen..], l => files.Any(f => l.StartsWith(f + ":", StringComparison.Ordinal)));
    }

    /// <summary>The log file's lines without their time of day and the error mark.</summary>
    private string[] LogLines() =>
        File.ReadAllLines(Path.Combine(_dir, Path.GetFileName(DataPaths.LogFile)))
            .Select(l => System.Text.RegularExpressions.Regex.Replace(l, @"^\d\d:\d\d:\d\d\.\d{3} (error: )?", "")).ToArray();
}
