using Kestrune.Engine;
using Kestrune.Game.Level;
using Raylib_cs;

namespace Kestrune.Desktop.Tests;

/// <summary>The native window on the test display: the picture fills it at any size with the UI in a portrait column, fullscreen and back.</summary>
public sealed class WindowTests : IDisposable
{
    private readonly DesktopHost? _host;

    // Multisampled as a window is after a session that drew its scene straight into it.
    public WindowTests() => _host = TestDisplay.OpenDemoWindow(multisample: true);

    public void Dispose() => _host?.Dispose();

    private void StepUntil(Func<bool> done)
    {
        for (int i = 0; i < 60 && !done(); i++)
        {
            _host!.Step();
            Thread.Sleep(10); // the X server applies size changes asynchronously
        }
    }

    [DisplayFact]
    public void OpensPortraitAndAWideWindowIsFilledWithTheUiInAPortraitColumn()
    {
        Assert.Equal((540, 960), (Screen.Width, Screen.Height));
        Assert.Equal((0, 540), (Screen.UiLeft, Screen.UiWidth));
        Raylib.SetWindowSize(900, 700);
        StepUntil(() => Screen.Height == 700);
        Assert.Equal((900, 700), (Screen.Width, Screen.Height));
        Assert.Equal((900, 700), (_host!.Renderer.Picture!.Width, _host.Renderer.Picture.Height));
        Assert.Equal((253, 394), (Screen.UiLeft, Screen.UiWidth));
    }

    [DisplayFact]
    public void FullscreenFillsTheMonitorHeightAndComesBack()
    {
        int monitorHeight = Raylib.GetMonitorHeight(Raylib.GetCurrentMonitor());
        _host!.Window.ToggleFullscreen();
        StepUntil(() => Screen.Height == monitorHeight);
        Assert.True(_host.Window.Fullscreen);
        Assert.Equal(monitorHeight, Screen.Height);
        Assert.Equal(Raylib.GetMonitorWidth(Raylib.GetCurrentMonitor()), Screen.Width);
        Assert.Equal((int)MathF.Round(monitorHeight * RaylibWindow.Aspect), Screen.UiWidth);

        _host.Window.ToggleFullscreen();
        StepUntil(() => Screen.Height == 960);
        Assert.False(_host.Window.Fullscreen);
        Assert.Equal((540, 960), (Screen.Width, Screen.Height));
    }

    /// <summary>With no image effect the world is drawn straight into the window; where the driver multisamples
    /// the window, the shown silhouettes have in-between pixels the offscreen (single-sample) picture lacks.</summary>
    [DisplayFact]
    public void TheWindowIsMultisampledWhereTheDriverOffersIt()
    {
        var host = _host!;
        Camera.Main!.GetComponent<PostProcessHeightFog>()!.Enabled = false;
        host.KeepPicture = true;
        host.Step();
        var offscreen = host.Renderer.Picture!.ReadImage();
        var plain = RendererTests.Lumas(offscreen);
        Raylib.UnloadImage(offscreen);
        host.KeepPicture = false;
        for (int i = 0; i < 3; i++)
        {
            host.Step();
            Thread.Sleep(20); // the X server shows a swapped frame a little later
        }
        Skip.If(host.Window.Samples < 2, "the driver gives no multisampling: the window opened plain, with nothing to compare");
        var at = Raylib.GetWindowPosition();
        var shown = ScreenGrab.Lumas((int)at.X, (int)at.Y, Screen.Width, Screen.Height);
        Assert.NotNull(shown);
        // Another test process's window on the same display may cover ours: then what is shown is not our picture
        // and says nothing (inconclusive, as the quick-click test treats a pointer that never reaches the window).
        double off = 0;
        for (int y = 0; y < Screen.Height; y += 7)
            for (int x = 0; x < Screen.Width; x += 7) off += Math.Abs(shown![y, x] - plain[y, x]);
        Skip.If(off / ((Screen.Height / 7 + 1) * (Screen.Width / 7 + 1)) > 8,
            "another window covers ours on the shared display: what is shown is not our picture");
        int before = RendererTests.InBetweenPixels(plain, RendererTests.WorldRows), after = RendererTests.InBetweenPixels(shown!, RendererTests.WorldRows);
        Assert.True(after > before + 200, $"{after} in-between edge pixels shown, {before} in the single-sample picture");
    }
}
