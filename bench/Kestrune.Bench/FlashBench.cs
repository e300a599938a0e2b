using Kestrune.Desktop;
using Kestrune.Engine;
using Kestrune.Game.Frontend;
using Kestrune.Testing;
using Raylib_cs;

namespace Kestrune.Bench;

/// <summary>
/// flashes-per-second-max and red-flashes-per-second-max: the rendered picture of real play at a fixed 60 frames a
/// second in the default window (the bot over the first levels, each win's sequence and the next level, then a run
/// lost on an obstacle with its crash moment and the loss panel), every fourth pixel each way counted by
/// <see cref="FlashCounter"/>. At most 3 is safe. Needs a display (or Xvfb, which it starts).
/// </summary>
public static class FlashBench
{
    private const int Step = 4;

    public static void Run(TextWriter output, int levels = 3)
    {
        System.Diagnostics.Process? xvfb = null;
        if (DisplayProbe.WhyNoDisplay() is { } why && !RenderBench.TryStartXvfb(out xvfb))
        {
            output.WriteLine($"flashes: skipped ({why}; install xvfb or run under xvfb-run -a)");
            return;
        }
        FlashCounter? counter = null;
        try
        {
            using (var host = new DesktopHost(new Options(), settingsPath: null, openAudio: false) { FixedFrameTime = 1f / 60f, KeepPicture = true })
            {
                BenchGame.Start(11, 1, cleared: 0, autoplay: true);
                for (int i = 0; i < 600 && !BenchGame.InGame(); i++) host.Step();
                for (int level = 0; level < levels; level++)
                {
                    for (int i = 0; i < 60 * 120 && !BenchGame.RunEnded(); i++) Frame(host, ref counter);
                    for (int i = 0; i < 60 * 3; i++) Frame(host, ref counter); // the win sequence and panel
                    Menu_Ui.menu_ui_alter?.load_game();
                    for (int i = 0; i < 600 && !BenchGame.InGame(); i++) Frame(host, ref counter);
                }
            }
            using (var host = new DesktopHost(new Options(), settingsPath: null, openAudio: false) { FixedFrameTime = 1f / 60f, KeepPicture = true })
            {
                BenchGame.Start(12, 5, cleared: 0, autoplay: false);
                for (int i = 0; i < 600 && !BenchGame.InGame(); i++) host.Step();
                for (int i = 0; i < 40; i++) Frame(host, ref counter);
                Menu_Ui.menu_ui_alter?.StartGame(); // nobody steers: the ball meets the first obstacle in its lane
                for (int i = 0; i < 60 * 30 && !BenchGame.RunEnded(); i++) Frame(host, ref counter);
                for (int i = 0; i < 60 * 3; i++) Frame(host, ref counter); // the crash moment and the loss panel
            }
        }
        finally
        {
            if (xvfb is { HasExited: false }) xvfb.Kill();
        }
        output.WriteLine($"flashes-per-second-max: {counter?.MaxFlashesPerSecond ?? 0} flashes");
        output.WriteLine($"red-flashes-per-second-max: {counter?.MaxRedFlashesPerSecond ?? 0} flashes");
        output.WriteLine($"flash-frames: {counter?.Frames ?? 0} frames");
    }

    private static readonly float[] Linear = Enumerable.Range(0, 256).Select(v => (float)ColourMetrics.ToLinear(v / 255.0)).ToArray();

    private static float[] _r = Array.Empty<float>(), _g = Array.Empty<float>(), _b = Array.Empty<float>();

    private static unsafe void Frame(DesktopHost host, ref FlashCounter? counter)
    {
        host.Step();
        if (host.Renderer.Picture is not { } picture) return;
        var img = picture.ReadImage();
        try
        {
            int w = img.Width, h = img.Height;
            int cols = w / Step, rows = h / Step, n = cols * rows;
            if (counter is null || _r.Length != n)
            {
                counter ??= new FlashCounter(n, 60);
                _r = new float[n];
                _g = new float[n];
                _b = new float[n];
            }
            var px = new ReadOnlySpan<byte>(img.Data, w * h * 3);
            int k = 0;
            for (int y = 0; y < rows; y++)
                for (int x = 0; x < cols; x++, k++)
                {
                    int o = ((y * Step) * w + x * Step) * 3;
                    _r[k] = Linear[px[o]];
                    _g[k] = Linear[px[o + 1]];
                    _b[k] = Linear[px[o + 2]];
                }
            counter.Add(_r, _g, _b);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }
}
