using System.Diagnostics;

namespace Kestrune.Server.Tests;

/// <summary>
/// Films of real runs, recorded once per test run by the game program itself (the build copied beside the server):
/// a bot plays a few levels headless and the game keeps each run in its replays folder.
/// </summary>
public static class RealFilms
{
    public static string Program => Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "kestrune.exe" : "kestrune");

    private static readonly Lazy<IReadOnlyList<byte[]>> Films = new(Record);

    /// <summary>Five runs of levels 1 to 5, in the order they were played.</summary>
    public static IReadOnlyList<byte[]> All => Films.Value;

    private static IReadOnlyList<byte[]> Record()
    {
        string data = Directory.CreateTempSubdirectory("kestrune-films-").FullName;
        var start = new ProcessStartInfo(Program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--headless", "--autoplay", "--levels", "5", "--seed", "11", "--data-dir", data }) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var files = Directory.GetFiles(Path.Combine(data, "replays"), "run-*.krpl").Order(StringComparer.Ordinal).Select(File.ReadAllBytes).ToList();
        Directory.Delete(data, recursive: true);
        if (files.Count != 5) throw new InvalidOperationException($"the game recorded {files.Count} films, not 5");
        return files;
    }
}
