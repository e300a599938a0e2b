using Kestrune.Engine;
using Raylib_cs;

namespace Kestrune.Desktop.Tests;

/// <summary>The window's frame cap, its render scale and the frame-time readout's split of a frame.</summary>
public sealed class FramePacingTests : IDisposable
{
    private DesktopHost? _host;

    public void Dispose() => _host?.Dispose();

    /// <summary>Frame ends (ms) at a cap of 100 fps (10 ms a frame) and the waits the pacer asks for after each.</summary>
    public static TheoryData<string, double[], double[]> Schedules => new()
    {
        // Quick frames wait out the rest of their 10 ms; the schedule runs from the first frame's end.
        { "quick frames", new[] { 0.0, 12, 23, 31 }, new[] { 10.0, 8, 7, 9 } },
        // A wait that overshoots (a frame ends after it was due) is made up by the next wait: the rate holds.
        { "an overshoot is made up", new[] { 0.0, 11.5, 20.5 }, new[] { 10.0, 8.5, 9.5 } },
        // A frame late by less than a frame starts the next at once and keeps the schedule.
        { "a late frame keeps the schedule", new[] { 0.0, 18, 25 }, new[] { 10.0, 2, 5 } },
        // Far behind (more than a frame late): the schedule starts afresh, no burst of frames to catch up.
        { "far behind starts afresh", new[] { 0.0, 45, 46, 57 }, new[] { 10.0, 0, 9, 8 } },
    };

    [Theory]
    [MemberData(nameof(Schedules))]
    public void ThePacerKeepsToItsScheduleWithoutBursts(string _, double[] ends, double[] waits)
    {
        var pacer = new FramePacer { Cap = 100 };
        var got = ends.Select(e => Math.Round(pacer.WaitAfterFrame(TimeSpan.FromMilliseconds(e)).TotalMilliseconds, 3)).ToArray();
        Assert.Equal(waits, got);
    }

    [Fact]
    public void NoCapNeverWaitsAndANewCapStartsItsOwnSchedule()
    {
        var pacer = new FramePacer { Cap = 0 };
        Assert.Equal(TimeSpan.Zero, pacer.WaitAfterFrame(TimeSpan.FromMilliseconds(5)));
        pacer.Cap = 50;
        Assert.Equal(20, pacer.WaitAfterFrame(TimeSpan.FromMilliseconds(100)).TotalMilliseconds, 3);
        pacer.Cap = 25; // the old schedule (due at 120 ms) is dropped
        Assert.Equal(40, pacer.WaitAfterFrame(TimeSpan.FromMilliseconds(105)).TotalMilliseconds, 3);
    }

    private DesktopHost StartDemo()
    {
        _host = new DesktopHost(new Options(), settingsPath: null, openAudio: false, hidden: true) { FixedFrameTime = 1f / 60f, KeepPicture = true };
        DemoScene.Register();
        SceneManager.Load(DemoScene.Name);
        for (int i = 0; i < 3; i++) _host.Step();
        return _host;
    }

    private static float[,] Picture(DesktopHost host)
    {
        host.Renderer.Render();
        var img = host.Renderer.Picture!.ReadImage();
        try { return RendererTests.Lumas(img); }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>At half scale the 3D picture is drawn at half the window's size (the fog pass with it) and scaled up,
    /// so the world loses its fine edges; the UI is drawn over it at full size, pixel for pixel as at full scale.</summary>
    [DisplayFact]
    public void AtHalfScaleTheWorldIsScaledUpAndTheUiStaysSharp()
    {
        var host = StartDemo();
        var full = Picture(host);
        Assert.Equal((540, 960), host.Renderer.SceneSize);
        host.RenderScale = 0.5f;
        var half = Picture(host);
        Assert.Equal((270, 480), host.Renderer.SceneSize);
        Assert.Equal(1, host.Renderer.FullScreenPasses - 1); // the fog pass, then one copy up to full size

        var label = DemoLayout.For(540, 960).LabelRect;
        int labelPixels = 0, labelDiffer = 0;
        for (int y = (int)label.Y; y < (int)(label.Y + label.Height); y++)
            for (int x = (int)label.X; x < (int)(label.X + label.Width); x++)
            {
                labelPixels++;
                if (MathF.Abs(full[y, x] - half[y, x]) > 3) labelDiffer++;
            }
        Assert.True(labelDiffer * 50 < labelPixels, $"{labelDiffer} of the label's {labelPixels} pixels changed at half scale");

        double world = 0;
        int n = 0;
        for (int y = RendererTests.WorldRows.Start.Value; y < RendererTests.WorldRows.End.Value; y++)
            for (int x = 0; x < 540; x++, n++) world += MathF.Abs(full[y, x] - half[y, x]);
        Assert.True(world / n > 0.2, $"the world changed by {world / n:0.00} a pixel at half scale");
        int sharp = RendererTests.InBetweenPixels(full, RendererTests.WorldRows), soft = RendererTests.InBetweenPixels(half, RendererTests.WorldRows);
        Assert.True(soft > sharp, $"{soft} in-between edge pixels at half scale, {sharp} at full");

        host.RenderScale = 1f;
        Picture(host);
        Assert.Equal((540, 960), host.Renderer.SceneSize);
    }

    /// <summary>Capped, the readout's frame is the cap's period, and its work leaves out both the showing of the frame
    /// and the wait for the cap: the three add up to the frame.</summary>
    [DisplayFact]
    public void TheReadoutsWorkLeavesOutTheWaitForTheCap()
    {
        var host = StartDemo();
        host.KeepPicture = false; // drawn straight into the window and shown there, as in play
        host.FixedFrameTime = null;
        host.FrameCap = 2; // a long period, so every frame waits whatever the machine's load
        host.Stats.Visible = true;
        for (int i = 0; i < 3; i++) host.Step();
        var m = System.Text.RegularExpressions.Regex.Match(host.Stats.Text,
            @"^([\d.]+) ms  \d+ fps  \(work ([\d.]+), swap ([\d.]+), wait ([\d.]+) ms\)$");
        Assert.True(m.Success, host.Stats.Text);
        double F(int g) => double.Parse(m.Groups[g].Value, System.Globalization.CultureInfo.InvariantCulture);
        double frame = F(1), work = F(2), swap = F(3), wait = F(4);
        // About the cap's period: a frame that began late (a slow wake-up) is followed by a shorter one.
        Assert.InRange(frame, 470, 620);
        Assert.True(wait > 0, host.Stats.Text);
        Assert.True(Math.Abs(work + swap + wait - frame) < 2.0, host.Stats.Text);
    }
}
