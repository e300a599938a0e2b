using System.Diagnostics;
using System.Globalization;
using Kestrune.Engine;

namespace Kestrune.Bench;

/// <summary>
/// How fast the published program starts, built three ways from src/Kestrune.Desktop for linux-x64:
/// framework-dependent (<c>-fd</c>: the program on the shared .NET runtime), self-contained ReadyToRun
/// (<c>-r2r</c>) and native ahead-of-time (<c>-native</c>). startup-headless-ms-* is the median of 10 launches of
/// <c>kestrune --headless --frames 1</c> from just before the process is started to the end of its first frame
/// (the time of day of the log's first-frame line); startup-window-ms-* the same with a window (<c>--frames 1</c>,
/// the first frame shown) on a private Xvfb display. Each kind first runs
/// once untimed on its data folder, so the figures are a usual start (settings and store already there), not the
/// first one ever. publish-mb-* is the size of the published folder (10^6 bytes), everything it ships included.
/// Publishing takes a minute or two: the group needs the .NET SDK, and clang, lld and zlib for the native build.
/// </summary>
public sealed class StartupBench : IBenchGroup
{
    private const int Launches = 10;

    public string Name => "startup";

    private static readonly (string Suffix, string[] Options)[] Kinds =
    {
        ("fd", ["--self-contained", "false"]),
        ("r2r", ["--self-contained", "true", "-p:PublishReadyToRun=true"]),
        ("native", ["-p:PublishAot=true"]),
    };

    public void Run(TextWriter output)
    {
        string? repo = FindRepository();
        if (repo is null)
        {
            output.WriteLine("startup: skipped (Kestrune.sln not found above the bench program)");
            return;
        }
        string root = Directory.CreateTempSubdirectory("kestrune-startup-").FullName;
        using var display = XvfbDisplay.Start();
        try
        {
            foreach (var (suffix, options) in Kinds)
            {
                string folder = Path.Combine(root, suffix);
                if (Publish(repo, folder, options) is { } failure)
                {
                    output.WriteLine($"startup-{suffix}: not published ({failure})");
                    continue;
                }
                string program = Path.Combine(folder, "kestrune");
                output.WriteLine($"startup-headless-ms-{suffix}: {Measure.F(MedianLaunch(program, Path.Combine(root, suffix + "-headless"), null, "--headless", "--frames", "1"))}");
                if (display is null) output.WriteLine($"startup-window-ms-{suffix}: skipped (no Xvfb)");
                else output.WriteLine($"startup-window-ms-{suffix}: {Measure.F(MedianLaunch(program, Path.Combine(root, suffix + "-window"), display.Name, "--frames", "1"))}");
                output.WriteLine($"publish-mb-{suffix}: {FolderMegabytes(folder).ToString("0.0", CultureInfo.InvariantCulture)}");
            }
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    private static string? FindRepository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Kestrune.sln"))) return dir.FullName;
        return null;
    }

    /// <summary>Publishes the desktop program into <paramref name="folder"/>; null when it worked, else why not.</summary>
    private static string? Publish(string repo, string folder, string[] options)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "publish", Path.Combine(repo, "src", "Kestrune.Desktop"), "-c", "Release", "-r", "linux-x64", "-o", folder, "-nologo" }.Concat(options))
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        if (p.ExitCode == 0) return null;
        string said = (stdout.Result + stderr.Result).Split('\n').FirstOrDefault(l => l.Contains("error", StringComparison.OrdinalIgnoreCase))?.Trim()
            ?? $"dotnet publish exited with {p.ExitCode}";
        return said;
    }

    /// <summary>One untimed launch, then the median of <see cref="Launches"/> timed ones, in milliseconds.</summary>
    private static double MedianLaunch(string program, string dataDir, string? display, params string[] args)
    {
        Launch(program, dataDir, display, args);
        var times = new List<double>();
        for (int i = 0; i < Launches; i++) times.Add(Launch(program, dataDir, display, args));
        times.Sort();
        return Measure.Percentile(times, 0.5);
    }

    /// <summary>Milliseconds from starting the program to the end of its first frame; a failed launch stops the
    /// group with its errors.</summary>
    private static double Launch(string program, string dataDir, string? display, string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--data-dir", dataDir }.Concat(args)) psi.ArgumentList.Add(a);
        if (display is not null) psi.Environment["DISPLAY"] = display;
        else psi.Environment.Remove("DISPLAY");
        var started = DateTime.UtcNow;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{program} {string.Join(' ', args)} exited with {p.ExitCode}: {stderr.Result}{stdout.Result}");
        // The log's lines carry their UTC time of day to the millisecond; the last launch's line is the last one.
        string line = File.ReadLines(Path.Combine(dataDir, Path.GetFileName(DataPaths.LogFile)))
            .Last(l => l.EndsWith(Kestrune.Desktop.Program.FirstFrameLine, StringComparison.Ordinal));
        var shown = TimeSpan.ParseExact(line[..12], @"hh\:mm\:ss\.fff", CultureInfo.InvariantCulture);
        double ms = (shown - started.TimeOfDay).TotalMilliseconds;
        return ms < -12 * 3600_000 ? ms + 24 * 3600_000 : ms; // a launch across midnight
    }

    private static double FolderMegabytes(string folder) =>
        new DirectoryInfo(folder).EnumerateFiles("*", SearchOption.AllDirectories).Sum(f => f.Length) / 1e6;

    /// <summary>A private X server for the window launches, stopped when disposed; null when Xvfb cannot start.</summary>
    private sealed class XvfbDisplay : IDisposable
    {
        private readonly Process _server;

        private XvfbDisplay(Process server, string name)
        {
            _server = server;
            Name = name;
        }

        public string Name { get; }

        public static XvfbDisplay? Start()
        {
            try
            {
                var server = Process.Start(new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 1280x1024x24 -nolisten tcp")
                {
                    RedirectStandardOutput = true,
                    RedirectStandardError = true,
                    UseShellExecute = false,
                });
                if (server is null) return null;
                server.ErrorDataReceived += (_, _) => { };
                server.BeginErrorReadLine();
                var line = server.StandardOutput.ReadLineAsync();
                if (line.Wait(TimeSpan.FromSeconds(20)) && !string.IsNullOrWhiteSpace(line.Result))
                    return new XvfbDisplay(server, ":" + line.Result.Trim());
                server.Kill();
                server.Dispose();
                return null;
            }
            catch (System.ComponentModel.Win32Exception)
            {
                return null;
            }
        }

        public void Dispose()
        {
            if (!_server.HasExited) _server.Kill();
            _server.WaitForExit();
            _server.Dispose();
        }
    }
}
