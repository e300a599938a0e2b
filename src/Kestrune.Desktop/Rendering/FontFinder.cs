using System.Diagnostics;

namespace Kestrune.Desktop;

/// <summary>
/// Finds a TrueType font on this machine: KESTRUNE_FONT if it names a file, then what fontconfig
/// answers for "sans", then well-known files and folders. Null when there is none (raylib's own font is used).
/// Answers are kept for the run. Ask before the window opens: starting fc-match while a GL context is live can bring
/// the process down with some drivers.
/// </summary>
public static class FontFinder
{
    private static readonly Dictionary<bool, Task<string?>> Searches = new();

    public const string EnvironmentVariable = "KESTRUNE_FONT";

    private static readonly string[] KnownFiles =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
        @"C:\Windows\Fonts\arial.ttf",
    };

    private static readonly string[] FontFolders = { "/usr/share/fonts", "/usr/local/share/fonts", "/System/Library/Fonts" };

    /// <summary>A regular (or, with <paramref name="bold"/>, a bold) sans-serif face: the answer of the search
    /// <see cref="StartLookup"/> began, or of one begun now.</summary>
    public static string? Find(bool bold = false) => Searching(bold).Result;

    /// <summary>Starts looking up both faces on worker threads, so the answer (fc-match takes tens of milliseconds
    /// a face) is ready when the window host asks: call it as early as the program knows it opens a window.</summary>
    public static void StartLookup()
    {
        Searching(bold: false);
        Searching(bold: true);
    }

    private static Task<string?> Searching(bool bold)
    {
        lock (Searches)
        {
            if (!Searches.TryGetValue(bold, out var search)) Searches[bold] = search = Task.Run(() => Search(bold));
            return search;
        }
    }

    private static string? Search(bool bold)
    {
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env) && IsTrueType(env) && File.Exists(env)) return env;

        var fc = AskFontconfig(bold ? "sans:style=Bold" : "sans");
        if (fc is not null) return fc;
        if (bold)
        {
            foreach (var f in KnownFiles)
            {
                var b = f.Replace("Sans.ttf", "Sans-Bold.ttf", StringComparison.Ordinal).Replace("-Regular.ttf", "-Bold.ttf", StringComparison.Ordinal);
                if (b != f && File.Exists(b)) return b;
            }
        }

        foreach (var f in KnownFiles)
            if (File.Exists(f)) return f;

        foreach (var dir in FontFolders)
        {
            if (!Directory.Exists(dir)) continue;
            try
            {
                var any = Directory.EnumerateFiles(dir, "*.ttf", SearchOption.AllDirectories)
                    .OrderBy(p => Path.GetFileName(p).Contains("Sans", StringComparison.OrdinalIgnoreCase) ? 0 : 1)
                    .ThenBy(p => p, StringComparer.Ordinal)
                    .FirstOrDefault();
                if (any is not null) return any;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return null;
    }

    private static bool IsTrueType(string path) =>
        path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);

    private static string? AskFontconfig(string pattern)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        try
        {
            var psi = new ProcessStartInfo("fc-match", new[] { "-f", "%{file}", pattern })
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p is null) return null;
            string output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000)) { p.Kill(); return null; }
            return output.Length > 0 && IsTrueType(output) && File.Exists(output) ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
