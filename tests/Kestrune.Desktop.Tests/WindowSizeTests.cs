using Kestrune.Engine;
using Raylib_cs;

namespace Kestrune.Desktop.Tests;

/// <summary>The window on the test display cannot be made too small to read, and a remembered size and place that
/// would leave it unusable (tiny, or with its title bar off the screen) are brought into the work area.</summary>
public sealed class WindowSizeTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kestrune-wsize-" + Guid.NewGuid().ToString("N"));
    private DesktopHost? _host;

    public void Dispose()
    {
        _host?.Dispose();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private DesktopHost Open(string? remembered)
    {
        string? path = null;
        if (remembered is not null)
        {
            Directory.CreateDirectory(_dir);
            path = Path.Combine(_dir, WindowSettings.FileName);
            File.WriteAllText(path, remembered);
        }
        _host = new DesktopHost(new Options(), path, openAudio: false) { FixedFrameTime = 1f / 60f };
        DemoScene.Register();
        SceneManager.Load(DemoScene.Name);
        _host.Step();
        return _host;
    }

    private void StepUntil(Func<bool> done)
    {
        for (int i = 0; i < 60 && !done(); i++)
        {
            _host!.Step();
            Thread.Sleep(10); // the X server applies size changes asynchronously
        }
    }

    private static WindowFit.Area Work()
    {
        int m = Raylib.GetCurrentMonitor();
        var at = Raylib.GetMonitorPosition(m);
        return WorkArea.Within(new WindowFit.Area((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m)));
    }

    [DisplayFact]
    public void The_window_cannot_be_shrunk_below_the_least_readable_size()
    {
        Open(null);
        var least = WindowFit.MinimumSize(Work());
        Raylib.SetWindowSize(320, 240);
        StepUntil(() => Raylib.GetScreenWidth() != 540); // the X server took the request
        StepUntil(() => Raylib.GetScreenWidth() >= least.Width && Raylib.GetScreenHeight() >= least.Height);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Assert.True(w >= least.Width && h >= least.Height, $"{w}x{h}, least {least}");
        StepUntil(() => (Screen.Width, Screen.Height) == (w, h)); // and the picture is laid out at that size
        Assert.Equal((w, h), (Screen.Width, Screen.Height));
    }

    [DisplayTheory]
    [InlineData("width=320\nheight=240\nx=-500\ny=-400\n")]
    [InlineData("width=540\nheight=960\nx=5000\ny=-30\n")]
    [InlineData("width=600\nheight=900\nx=-2000\ny=4000\n")]
    public void A_remembered_size_and_place_are_clamped_into_the_work_area(string remembered)
    {
        Open(remembered);
        var work = Work();
        var least = WindowFit.MinimumSize(work);
        var at = Raylib.GetWindowPosition();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Assert.True(w >= least.Width && h >= least.Height, $"{w}x{h}, least {least}");
        Assert.InRange((int)at.X, work.X, work.X + work.Width - w);
        Assert.InRange((int)at.Y, work.Y + WindowFit.TitleBarAllowance, work.Y + work.Height - h);
    }

    /// <summary>A multisampled window pays only where the scene is drawn straight into it: the demo scene's fog pass
    /// writes the window, so a session with it on leaves the next window plain; one with the fog off (the low
    /// preset's way of drawing) asks for multisampling next time.</summary>
    [DisplayTheory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_next_window_is_multisampled_only_after_a_scene_drawn_straight_into_the_window(bool fog, bool next)
    {
        var host = Open("multisample=1\n");
        Assert.True(host.Window.MultisampleAsked);
        Camera.Main!.GetComponent<Kestrune.Game.Level.PostProcessHeightFog>()!.Enabled = fog;
        host.Step();
        host.Dispose();
        _host = null;
        Assert.Equal(next, WindowSettings.Load(Path.Combine(_dir, WindowSettings.FileName)).Multisample);

        host = Open(File.ReadAllText(Path.Combine(_dir, WindowSettings.FileName)));
        Assert.Equal(next, host.Window.MultisampleAsked);
    }
}
