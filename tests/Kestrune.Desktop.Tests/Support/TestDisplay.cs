using System.Diagnostics;

namespace Kestrune.Desktop.Tests;

/// <summary>
/// An X display for window tests: the one in DISPLAY when it answers, else a private Xvfb server started once for
/// this test run (and stopped when the run ends). <see cref="WhyNot"/> says why there is none.
/// </summary>
internal static partial class TestDisplay
{
    [System.Runtime.InteropServices.LibraryImport("libc", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    private static readonly Lazy<(string? Display, string? WhyNot)> State = new(Find);
    private static Process? _server;
    private static nint _keepAlive;

    [System.Runtime.InteropServices.LibraryImport("libX11.so.6", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    public static string? Display => State.Value.Display;
    public static string? WhyNot => State.Value.WhyNot;

    /// <summary>A shown window on the test display running the demo scene one frame in, or null with no display.</summary>
    public static DesktopHost? OpenDemoWindow(bool? multisample = null)
    {
        if (WhyNot is not null) return null;
        var host = new DesktopHost(new Options(), settingsPath: null, openAudio: false, multisample: multisample) { FixedFrameTime = 1f / 60f };
        DemoScene.Register();
        Kestrune.Engine.SceneManager.Load(DemoScene.Name);
        host.Step();
        return host;
    }

    private static (string?, string?) Find()
    {
        if (DisplayProbe.WhyNoDisplay() is null) return (Environment.GetEnvironmentVariable("DISPLAY"), null);
        string? xvfb = FindOnPath("Xvfb");
        if (xvfb is null)
            return (null, "no display: DISPLAY is not usable and Xvfb is not installed (apt-get install xvfb xauth libgl1-mesa-dri)");
        try
        {
            var psi = new ProcessStartInfo(xvfb, "-displayfd 1 -screen 0 1280x1024x24 -nolisten tcp -terminate")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            _server = Process.Start(psi)!;
            _server.ErrorDataReceived += (_, _) => { };
            _server.BeginErrorReadLine();
            var line = _server.StandardOutput.ReadLineAsync();
            if (!line.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(line.Result))
            {
                _server.Kill();
                return (null, "no display: Xvfb did not start");
            }
            string display = ":" + line.Result.Trim();
            // With -terminate the server ends when its last client goes: this connection lasts as long as the test
            // process, so the server goes with it even if the process dies.
            _keepAlive = XOpenDisplay(display);
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
            // Windows opened in this process read DISPLAY from the C library's environment, which .NET does not change.
            Environment.SetEnvironmentVariable("DISPLAY", display);
            _ = setenv("DISPLAY", display, 1);
            return (display, null);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return (null, "no display: cannot start Xvfb: " + e.Message);
        }
    }

    private static void Stop()
    {
        try { if (_server is { HasExited: false }) _server.Kill(); }
        catch (InvalidOperationException) { }
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }
}
