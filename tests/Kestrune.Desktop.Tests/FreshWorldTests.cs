using System.Diagnostics;

namespace Kestrune.Desktop.Tests;

/// <summary>
/// A new world is a clean process: a launch made in this process after another launch with other options (another
/// seed, level count and data folder, assist, no ads) plays, prints and stores exactly what the same launch does as
/// the first of a fresh process.
/// </summary>
public sealed class FreshWorldTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("kestrune-fresh-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    private static readonly string[] Launch = ["--headless", "--autoplay", "--levels", "2", "--seed", "5"];
    private static readonly string[] Other = ["--headless", "--autoplay", "--levels", "3", "--seed", "11", "--assist", "--no-ads"];

    private string Folder(string name) => Directory.CreateDirectory(Path.Combine(_root, name)).FullName;

    private static (int Code, string Output) InProcess(string dir, string[] args)
    {
        var output = new StringWriter();
        int code = Program.Run(["--data-dir", dir, .. args], KestruneGame.Setup(output), output, new StringWriter());
        return (code, output.ToString());
    }

    private static (int Code, string Output) FreshProcess(string dir, string[] args)
    {
        var psi = new ProcessStartInfo("dotnet", ["exec", Path.Combine(AppContext.BaseDirectory, "kestrune.dll"), "--data-dir", dir, .. args])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var program = Process.Start(psi)!;
        var stderr = program.StandardError.ReadToEndAsync();
        string output = program.StandardOutput.ReadToEnd();
        Assert.True(program.WaitForExit(180_000), "the program did not end");
        return (program.ExitCode, output + stderr.Result);
    }

    /// <summary>The store dump without the one key that holds the wall clock (the shop's free-coins time).</summary>
    private static string[] WithoutClock(string dump) =>
        dump.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.StartsWith("time=", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void A_launch_after_another_in_the_same_process_plays_and_stores_as_a_fresh_process_does()
    {
        var fresh = FreshProcess(Folder("fresh"), Launch);
        var freshStore = FreshProcess(Folder("fresh"), ["--dump-store"]);

        var before = InProcess(Folder("before"), Other);
        Assert.Equal(0, before.Code);
        var second = InProcess(Folder("second"), Launch);
        var secondStore = InProcess(Folder("second"), ["--dump-store"]);

        Assert.Equal((0, 0), (fresh.Code, second.Code));
        Assert.Equal(2, fresh.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.Equal(fresh.Output, second.Output);
        Assert.Equal(WithoutClock(freshStore.Output), WithoutClock(secondStore.Output));
    }
}
