using System.Diagnostics;
using Kestrune.Game.Run;
using ColourMetrics = Kestrune.Testing.ColourMetrics;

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

    /// <summary>Runs the game in a window on the test display with <paramref name="args"/> and returns its last frame.</summary>
    private Png Screenshot(int frames, params string[] args)
    {
        string shot = Path.Combine(_dir, $"shot-{Guid.NewGuid():N}.png");
        var errors = new StringWriter();
        int code = Program.Run(new[] { "--data-dir", _dir, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot }
            .Concat(args).ToArray(), KestruneGame.Setup(new StringWriter()), new StringWriter(), errors);
        Assert.True(code == 0, errors.ToString());
        return new Png(shot);
    }

    [DisplayFact]
    public void A_landscape_window_shows_the_world_edge_to_edge()
    {
        var png = Screenshot(30, "--size", "800x600");
        Assert.Equal((800, 600), (png.Width, png.Height));
        foreach (int x in new[] { 0, 1, 40, 120, 679, 759, 798, 799 })
        {
            int dark = png.Count(new Kestrune.Engine.RectF(x, 0, 1, 600), c => c.R + c.G + c.B < 40);
            Assert.True(dark < 30, $"column {x} has {dark} black pixels of 600: a bar at the side of the picture");
        }
    }

    /// <summary>The display options from options.json reach the window before the first frame, and a press in the
    /// settings' display box reaches it in the same run and is kept.</summary>
    [DisplayFact]
    public void The_render_scale_from_the_file_and_from_the_panel_reaches_the_window_at_once()
    {
        File.WriteAllText(Path.Combine(_dir, "options.json"), "{ \"render_scale\": 50, \"frame_cap\": 30 }");
        var errors = new StringWriter();
        // Open the settings (the gear), then the display box, then press the render scale's +.
        int code = Program.Run(new[] { "--data-dir", _dir, "--frames", "380", "--tap-at", "240:487,245", "--tap-at", "300:385,487",
            "--tap-at", "340:445,512" }, KestruneGame.Setup(new StringWriter()), new StringWriter(), errors);
        Assert.True(code == 0, errors.ToString());
        var applied = File.ReadAllLines(Path.Combine(_dir, "kestrune.log")).Where(l => l.Contains("display: ", StringComparison.Ordinal))
            .Select(l => l[(l.IndexOf("display: ", StringComparison.Ordinal) + 9)..]).ToArray();
        Assert.Equal(new[] { "VSync off, frame cap 30 fps, render scale 50 %", "VSync off, frame cap 30 fps, render scale 60 %" }, applied);
        Assert.Contains("\"render_scale\": 60", File.ReadAllText(Path.Combine(_dir, "options.json")));
    }

    [DisplayFact]
    public void The_graphics_memory_line_comes_once_per_launch_and_is_unknown_on_a_software_renderer()
    {
        var errors = new StringWriter();
        int code = Program.Run(new[] { "--data-dir", _dir, "--frames", "200" }, KestruneGame.Setup(new StringWriter()), new StringWriter(), errors);
        Assert.True(code == 0, errors.ToString());
        var log = File.ReadAllLines(Path.Combine(_dir, Path.GetFileName(Kestrune.Engine.DataPaths.LogFile)));
        var line = Assert.Single(log, l => l.Contains("graphics memory", StringComparison.Ordinal));
        var said = System.Text.RegularExpressions.Regex.Match(line, @"graphics: (?:(\d+) MB of graphics memory|graphics memory unknown) \(renderer (.+)\)$");
        Assert.True(said.Success, line);
        bool software = GpuInfo.IsSoftware(said.Groups[2].Value);
        Assert.True(software != said.Groups[1].Success, line);
    }

    [Theory]
    [InlineData(24099, "llvmpipe (LLVM 15.0.6, 256 bits)", null)] // system memory, not the card's
    [InlineData(512, "softpipe", null)]
    [InlineData(1024, "Software Rasterizer", null)]
    [InlineData(null, "Mesa Intel(R) UHD Graphics 620 (KBL GT2)", null)] // the driver does not say
    [InlineData(4096, "AMD Radeon RX 580 Series (polaris10, LLVM 15.0.6, DRM 3.49)", 4096)]
    [InlineData(2048, null, 2048)]
    public void Graphics_memory_counts_only_when_a_hardware_driver_reports_it(int? reported, string? renderer, int? known)
    {
        Assert.Equal(known, GpuInfo.KnownMemoryMb(reported, renderer));
    }

    /// <summary>The sky at the very edges of the picture is the sky a little further in: no band of another colour
    /// runs down the sides of a wide window. Rows from the top tenth to a quarter of the height, beside the UI column.</summary>
    private static void AssertNoBarsAtTheSides(Png png)
    {
        int w = png.Width;
        for (int y = png.Height / 10; y < png.Height / 4; y += 7)
            foreach (var (edge, inside) in new[] { (0, 60), (2, 60), (w - 1, w - 61), (w - 3, w - 61) })
            {
                var a = png[edge, y];
                var b = png[inside, y];
                int diff = Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
                Assert.True(diff < 24, $"pixel ({edge}, {y}) is {a}, ({inside}, {y}) is {b}: a bar at the side of the world");
            }
    }

    [DisplayFact]
    public void A_1280x720_window_has_no_bars_at_its_sides()
    {
        var png = Screenshot(200, "--size", "1280x720");
        Assert.Equal((1280, 720), (png.Width, png.Height));
        AssertNoBarsAtTheSides(png);
    }

    [DisplayTheory]
    [InlineData("1920x1080x24")]
    [InlineData("2560x1080x24")]
    public void Fullscreen_on_a_wide_monitor_has_no_bars_at_its_sides(string screen)
    {
        using var server = PrivateDisplay.Start(screen);
        if (server is null) return; // no Xvfb: the 1280 x 720 window's test covers the bars
        string shot = Path.Combine(_dir, "full.png");
        server.RunGame("--data-dir", _dir, "--fullscreen", "--frames", "200", "--screenshot", shot);
        var png = new Png(shot);
        Assert.Equal(screen[..screen.LastIndexOf('x')], $"{png.Width}x{png.Height}");
        AssertNoBarsAtTheSides(png);
    }

    /// <summary>Scripted taps in a 1280 × 720 window (the UI column is 405 wide from x 437): the gear opens the
    /// settings; SKINS opens the shop and its free-coins button a rewarded ad.</summary>
    public static TheoryData<string, string[]> Backdrops => new()
    {
        { "settings", new[] { "--tap-at", "200:803,184" } },
        { "rewarded ad", new[] { "--tap-at", "200:516,472", "--tap-at", "240:640,639" } },
    };

    [DisplayTheory]
    [MemberData(nameof(Backdrops))]
    public void A_backdrop_dims_the_world_beside_the_ui_column_as_much_as_inside_it(string screen, string[] taps)
    {
        var png = Screenshot(300, new[] { "--size", "1280x720" }.Concat(taps).ToArray());
        // The sky beside the column (x 30) against the sky just inside its edge (x 445), past the sheet or card.
        for (int y = 120; y <= 200; y += 20)
        {
            var beside = png[30, y];
            var inside = png[445, y];
            Assert.True(inside.R + inside.G + inside.B < 3 * 150, $"{screen}: ({445}, {y}) is {inside}, not dimmed: the screen did not open");
            int diff = Math.Abs(beside.R - inside.R) + Math.Abs(beside.G - inside.G) + Math.Abs(beside.B - inside.B);
            Assert.True(diff < 30, $"{screen}: beside the column ({beside}) is not dimmed like inside it ({inside}) at y {y}");
        }
    }

    [DisplayFact]
    public void The_leaderboards_screen_hides_the_settings_it_opens_over()
    {
        // The gear, then RANKINGS (the links' first row, on the right) on the settings sheet; the fresh folder has no
        // scores, so the middle of the screen
        // is an empty sheet where the settings' options stand behind it.
        var png = Screenshot(290, "--size", "540x960", "--tap-at", "200:487,245", "--tap-at", "250:415,634");
        float lo = 255f, hi = 0f;
        for (int y = 350; y < 600; y += 2)
            for (int x = 60; x < 480; x += 2)
            {
                var c = png[x, y];
                float l = 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;
                lo = MathF.Min(lo, l);
                hi = MathF.Max(hi, l);
            }
        Assert.True(hi - lo < 1.5f, $"the sheet's empty middle ranges from {lo} to {hi} in brightness: the settings show through it");
    }

    public static TheoryData<string> Palettes => new(Kestrune.Game.Platform.AccessibilityOptions.Palettes);

    /// <summary>The keyboard's ring on SKINS, over the world, in each palette: the tab key shows it on the first stop,
    /// Down takes it there. Around it (just outside its outer edge and just inside, on the button) every pixel stands
    /// 3:1 against one of its two bands as drawn.</summary>
    [DisplayTheory]
    [MemberData(nameof(Palettes))]
    public void The_keyboard_ring_stands_3_to_1_against_what_lies_around_it_in_every_palette(string palette)
    {
        File.WriteAllText(Path.Combine(_dir, "options.json"), $"{{ \"accessibility\": {{ \"palette\": \"{palette}\" }} }}");
        var png = Screenshot(280, "--size", "540x960", "--key-at", "250:tab", "--key-at", "260:down");
        static bool Near(Raylib_cs.Color c, Kestrune.Engine.ColorF want) =>
            Math.Abs(c.R - want.R * 255f) + Math.Abs(c.G - want.G * 255f) + Math.Abs(c.B - want.B * 255f) < 24f;
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        // Around SKINS (100 × 100 at 55, 580); its icon's amber lies inside the ring.
        for (int y = 540; y < 720; y++)
            for (int x = 20; x < 200; x++)
                if (Near(png[x, y], Kestrune.Engine.UiFocus.RingCore))
                {
                    (x0, y0) = (Math.Min(x0, x), Math.Min(y0, y));
                    (x1, y1) = (Math.Max(x1, x), Math.Max(y1, y));
                }
        Assert.True(x1 - x0 is > 100 and < 130 && y1 - y0 is > 100 and < 130, $"{palette}: no ring drawn around SKINS ({x0},{y0})..({x1},{y1})");
        var edge = png[x0 - 1, (y0 + y1) / 2];
        var core = png[x0 + 2, (y0 + y1) / 2];
        // The weighted sum in double: the shared one takes a float vector.
        static double Luminance(Raylib_cs.Color c)
        {
            static double Linear(byte v) => ColourMetrics.ToLinear(v / 255.0);
            return 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);
        }
        var low = new List<string>();
        // Outside the outer edge (the dark band reaches 1.5 px past the amber one) and inside, on the button.
        foreach (int d in new[] { -5, 9 })
            for (int i = 0; i <= 20; i++)
            {
                int x = x0 + d + (x1 - x0 - 2 * d) * i / 20, y = y0 + d + (y1 - y0 - 2 * d) * i / 20;
                foreach (var (px, py) in new[] { (x, y0 + d), (x, y1 - d), (x0 + d, y), (x1 - d, y) })
                {
                    var behind = png[px, py];
                    double best = Math.Max(ColourMetrics.Contrast(Luminance(edge), Luminance(behind)), ColourMetrics.Contrast(Luminance(core), Luminance(behind)));
                    if (best < 3.0) low.Add($"({px},{py}) {behind}: {best:0.00}:1");
                }
            }
        Assert.True(low.Count == 0, $"{palette}: " + string.Join(", ", low.Take(10)));
    }

    /// <summary>Also the native build's window check: run as that program, it shows raylib is found beside it.</summary>
    [DisplayFact]
    [Trait(ProgramUnderTest.Trait, ProgramUnderTest.TraitValue)]
    public void On_a_1366x768_screen_the_window_opens_at_a_size_that_fits()
    {
        using var server = PrivateDisplay.Start("1366x768x24");
        Skip.If(server is null, "no Xvfb to start a 1366x768 screen: the shared display's own test covers the window");
        server.RunGame("--data-dir", _dir, "--frames", "5");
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

    /// <summary>Runs the game's program on this display and checks that it ends well within two minutes.</summary>
    /// <summary>Runs the game on this display: the program under test (<see cref="ProgramUnderTest.Binary"/>) when
    /// one is named, else this build's program.</summary>
    public void RunGame(params string[] args)
    {
        var psi = ProgramUnderTest.Binary is { } binary
            ? new ProcessStartInfo(binary, args)
            : new ProcessStartInfo("dotnet", new[] { "exec", Path.Combine(AppContext.BaseDirectory, "kestrune.dll") }.Concat(args));
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        psi.Environment["DISPLAY"] = Display;
        using var program = Process.Start(psi)!;
        string err = program.StandardError.ReadToEnd();
        Assert.True(program.WaitForExit(120_000), "the program did not end");
        Assert.True(program.ExitCode == 0, err);
    }

    public void Dispose()
    {
        try { if (!_server.HasExited) _server.Kill(); }
        catch (InvalidOperationException) { }
        _server.Dispose();
    }
}
