namespace Kestrune.Desktop.Tests;

/// <summary>Two data folders sharing one cloud folder play as two machines would: the progress saved from one is
/// offered to the other at its next start, loaded with the older progress kept aside, and offered only once.</summary>
public sealed class CloudCarryTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("kestrune-cloud-carry-").FullName;
    private string Home => Path.Combine(_root, "home");
    private string Laptop => Path.Combine(_root, "laptop");
    private string Cloud => Path.Combine(_root, "cloud");

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    private static (int Code, string Output) Run(string dir, params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = Program.Run(new[] { "--data-dir", dir }.Concat(args).ToArray(), KestruneGame.Setup(output), output, errors);
        Assert.True(code == 0, errors.ToString());
        return (code, output.ToString());
    }

    private string Play(string dir, int levels, params string[] more) =>
        Run(dir, new[] { "--headless", "--autoplay", "--levels", levels.ToString(System.Globalization.CultureInfo.InvariantCulture), "--cloud-dir", Cloud }.Concat(more).ToArray()).Output;

    private static string Key(string dir, string key) =>
        Run(dir, "--dump-store").Output.Split('\n', StringSplitOptions.TrimEntries).First(l => l.StartsWith(key + "=", StringComparison.Ordinal))[(key.Length + 1)..];

    [Fact]
    public void Progress_saved_from_one_folder_is_offered_to_the_other_and_the_older_is_kept_aside()
    {
        Play(Laptop, 1);                                   // the laptop's own, older progress: level 1 cleared
        Play(Home, 3, "--auto-cloud-save");                // home clears three levels, saving after each
        Assert.True(File.Exists(Path.Combine(Cloud, "game_data")));

        Assert.Contains("level 4: won", Play(Laptop, 1, "--yes")); // offered, loaded: the laptop goes on at level 4
        Assert.Equal("5", Key(Laptop, "cur_lvl_txt"));
        string backup = Assert.Single(Directory.GetFiles(Path.Combine(Laptop, "backups")));

        // The older progress kept aside is the laptop's own: imported elsewhere it is level 2 to play.
        string elsewhere = Path.Combine(_root, "elsewhere");
        Run(elsewhere, "--import", backup, "--yes");
        Assert.Equal("2", Key(elsewhere, "cur_lvl_txt"));

        // Offered once: the next start finds nothing newer and other, and keeps its progress.
        Assert.Contains("level 5: won", Play(Laptop, 1, "--yes"));
        Assert.Single(Directory.GetFiles(Path.Combine(Laptop, "backups")));
    }

    [Fact]
    public void A_newer_cloud_copy_declined_is_not_offered_again_and_nothing_changes()
    {
        Play(Laptop, 1);
        Play(Home, 2, "--auto-cloud-save");
        Assert.Contains("level 2: won", Play(Laptop, 1)); // headless without --yes: declined, the laptop's own level 2
        Assert.Contains("level 3: won", Play(Laptop, 1, "--yes")); // the same copy is not offered again
        Assert.False(Directory.Exists(Path.Combine(Laptop, "backups")));
    }
}
