using System.Diagnostics;
using System.Reflection;
using Kestrune.Engine;

namespace Kestrune.Server.Tests;

/// <summary>
/// Films of real runs, recorded once per test run by the game program itself (the build copied beside the server):
/// a bot plays a few levels (or today's daily track) headless and the game keeps each run in its replays folder.
/// </summary>
public static class RealFilms
{
    public static string Program => Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "kestrune.exe" : "kestrune");

    private static readonly Lazy<IReadOnlyList<byte[]>> Films = new(Record);

    /// <summary>Five runs of levels 1 to 5, in the order they were played.</summary>
    public static IReadOnlyList<byte[]> All => Films.Value;

    private static readonly Lazy<byte[]> DailyFilm = new(() => Record("--daily")[0]);

    /// <summary>A run of today's daily track.</summary>
    public static byte[] Daily => DailyFilm.Value;

    private static IReadOnlyList<byte[]> Record() => Record("--levels", "5");

    private static IReadOnlyList<byte[]> Record(params string[] what)
    {
        // The films name the build that recorded them; this process checks them as that build, as the server takes
        // its build id at start (else a test that runs before any server has started would see another build).
        App.BuildId = App.ParseInformationalVersion(typeof(Kestrune.Game.Content.GameContent).Assembly
            .GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion, "0").BuildId;
        string data = Directory.CreateTempSubdirectory("kestrune-films-").FullName;
        var start = new ProcessStartInfo(Program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--headless", "--autoplay", "--seed", "11", "--data-dir", data }.Concat(what)) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var files = Directory.GetFiles(Path.Combine(data, "replays"), "run-*.krpl").Order(StringComparer.Ordinal).Select(File.ReadAllBytes).ToList();
        Directory.Delete(data, recursive: true);
        int expected = what.Contains("--daily") ? 1 : 5;
        if (files.Count != expected) throw new InvalidOperationException($"the game recorded {files.Count} films, not {expected}");
        return files;
    }
}
