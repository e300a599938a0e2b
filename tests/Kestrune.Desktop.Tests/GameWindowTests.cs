using System.Diagnostics;
using Kestrune.Game.Run;

namespace Kestrune.Desktop.Tests;

/// <summary>The game's window on a display: its first size on a small screen, and a landscape window filled edge to edge.</summary>
public sealed class GameWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrune-gw-").FullName;

    public void Dispose()
    {
        GameOptions.Autoplay = false;
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [DisplayFact]
    public void A_landscape_window_shows_the_world_edge_to_edge()
    {
        string shot = Path.Combine(_dir, "land.png");
        var errors = new StringWriter();
        int code = Program.Run(new[] { "--data-dir", _dir, "--size", "800x600", "--frames", "30", "--screenshot", shot },
            KestruneGame.Setup(new StringWriter()), new StringWriter(), errors);
        Assert.True(code == 0, errors.ToString());
        var png = new Png(shot);
        Assert.Equal((800, 600), (png.Width, png.Height));
        foreach (int x in new[] { 0, 1, 40, 120, 679, 759, 798, 799 })
        {
            int dark = png.Count(new Kestrune.Engine.RectF(x, 0, 1, 600), c => c.R + c.G + c.B < 40);
            Assert.True(dark < 30, $"column {x} has {dark} black pixels of 600: a bar at the side of the picture");
        }
    }

    [DisplayFact]
    public void On_a_1366x768_screen_the_window_opens_at_a_size_that_fits()
    {
        using var server = PrivateDisplay.Start("1366x768x24");
        Skip.If(server is null, "no Xvfb to start a 1366x768 screen: the shared display's own test covers the window");
        var psi = new ProcessStartInfo("dotnet", new[] { "exec", Path.Combine(AppContext.BaseDirectory, "kestrune.dll"),
            "--data-dir", _dir, "--frames", "5" })
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.Environment["DISPLAY"] = server.Display;
        using var program = Process.Start(psi)!;
        string err = program.StandardError.ReadToEnd();
        Assert.True(program.WaitForExit(60_000), "the program did not end");
        Assert.True(program.ExitCode == 0, err);
        var window = WindowSettings.Load(Path.Combine(_dir, WindowSettings.FileName));
        Assert.InRange(window.Height, 600, 768 - WindowFit.FrameAllowance);
        Assert.Equal(MathF.Round(window.Height * RaylibWindow.Aspect), window.Width, 1f);
        Assert.True(window.Position is { } p && p.Y >= 0 && p.Y + window.Height <= 768, $"placed at {window.Position}");
    }
}

/// <summary>An Xvfb server of a given screen size for one test, stopped when disposed.</summary>
internal sealed class PrivateDisplay : IDisposable
{
    private readonly Process _server;

    public string Display { get; }

    private PrivateDisplay(Process server, string display)
    {
        _server = server;
        Display = display;
    }

    public static PrivateDisplay? Start(string screen)
    {
        if (!File.Exists("/usr/bin/Xvfb")) return null;
        var server = Process.Start(new ProcessStartInfo("/usr/bin/Xvfb", $"-displayfd 1 -screen 0 {screen} -nolisten tcp")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(line.Result))
        {
            server.Kill();
            return null;
        }
        return new PrivateDisplay(server, ":" + line.Result.Trim());
    }

    public void Dispose()
    {
        try { if (!_server.HasExited) _server.Kill(); }
        catch (InvalidOperationException) { }
        _server.Dispose();
    }
}
