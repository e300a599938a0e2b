/*
 * Runs the demo scene through Program.Run in a real window and judges it from outside: by the exit
 * code, the log lines and the pixels of a saved screenshot. DemoLayout supplies the expected
 * positions for the same window size, so the tests look and tap where the scene should have drawn
 * things. RunDemo collects the log by listening to the static Log event while the program runs.
 */
using System.Numerics;
using Kestrune.Engine;
using Raylib_cs;

namespace Kestrune.Desktop.Tests;

/// <summary>
/// The program with the demo scene in a real window on the test display, run in this process the way the program
/// runs (command line, window, input mapping, world, renderer): what it shows and how a click reaches a button.
/// </summary>
public class DemoWindowTests : IDisposable
{
    /// <summary>
    /// Only a name is made here, not the folder, so Dispose checks that it exists before deleting.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kestrune-win-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private sealed record Run(int ExitCode, List<string> Log, string Errors);

    private Run RunDemo(params string[] args)
    {
        var lines = new List<string>();
        // The list is locked because log lines may be written from more than one thread.
        void Listen(Kestrune.Engine.LogLevel level, string line) { lock (lines) lines.Add(line); }
        Kestrune.Engine.Log.LineWritten += Listen;
        var errors = new StringWriter();
        try
        {
            int code = Program.Run(new[] { "--data-dir", _dir }.Concat(args).ToArray(), GameSetup.Demo, new StringWriter(), errors);
            return new Run(code, lines, errors.ToString());
        }
        finally
        {
            // The event is static: a listener left on it would go on collecting the lines of later
            // runs.
            Kestrune.Engine.Log.LineWritten -= Listen;
        }
    }

    private static string Describe(Color c) => $"({c.R}, {c.G}, {c.B})";

    [DisplayFact]
    public void TheScreenshotShowsTheDemoTheRightWayRound()
    {
        string shot = Path.Combine(_dir, "shot.png");
        var run = RunDemo("--frames", "90", "--screenshot", shot);
        Assert.True(run.ExitCode == 0, run.Errors);
        var png = new Png(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        var at = DemoLayout.For(540, 960);

        var tile = png.At(at.TileProbe);
        // Each channel may be off by up to 15 of 255, so small rendering differences do not fail
        // the test.
        Assert.True(Math.Abs(tile.R - at.LitTileColor.X) < 16 && Math.Abs(tile.G - at.LitTileColor.Y) < 16 && Math.Abs(tile.B - at.LitTileColor.Z) < 16,
            $"tile pixel at {at.TileProbe} is {Describe(tile)}, expected about {at.LitTileColor}");

        // The red obstacle stands at +x: it must be on the right of the screen, and its mirror spot is not red.
        Assert.True(at.RightObstacle.X > 270, "the projection puts +x on the right");
        var red = png.At(at.RightObstacle);
        // Red must be more than twice both other channels: (200, 60, 50) passes, (200, 120, 50)
        // does not.
        Assert.True(red.R > 2 * red.G && red.R > 2 * red.B, $"pixel at {at.RightObstacle} is {Describe(red)}, expected the red obstacle");
        var mirror = png.At(at.LeftMirror);
        Assert.False(mirror.R > 2 * mirror.G && mirror.R > 2 * mirror.B, $"pixel at {at.LeftMirror} is red: the picture is mirrored");

        // The button: dark background and white letters inside the label's rectangle.
        int letters = png.Count(at.LabelRect, c => c.R > 200 && c.G > 200 && c.B > 200);
        // Counted over the whole button, while the letters are counted in the label's rectangle
        // only.
        int background = png.Count(at.ButtonRect, c => c.R < 70 && c.G < 70 && c.B < 90);
        Assert.True(letters > 200, $"only {letters} white pixels in the button's text");
        Assert.True(background > 2000, $"only {background} dark pixels in the button");
    }

    [DisplayFact]
    public void ATapOnTheButtonClicksItAndATapBesideItDoesNot()
    {
        var at = DemoLayout.For(540, 960);
        var c = at.ButtonRect.Center;
        var hit = RunDemo("--frames", "40", "--tap-at", $"20:{c.X:0},{c.Y:0}");
        // Same x, but 40 pixels above the button's top edge, so only the height decides between
        // hit and miss.
        var miss = RunDemo("--frames", "40", "--tap-at", $"20:{c.X:0},{at.ButtonRect.Y - 40:0}");
        Assert.True(hit.ExitCode == 0, hit.Errors);
        // One tap must log exactly one click; a second line would fail here.
        Assert.Single(hit.Log, l => l == DemoUi.ClickedLogLine);
        Assert.DoesNotContain(DemoUi.ClickedLogLine, miss.Log);
    }

    [DisplayFact]
    public void InAWideWindowTheTapReachesTheButtonInTheUiColumn()
    {
        var column = Letterbox.Fit(900, 700, RaylibWindow.Aspect);
        // The layout gets the column's left edge and width, since the UI does not span the full
        // 900 pixels.
        var at = DemoLayout.For(900, 700, (column.X, column.Width));
        var c = at.ButtonRect.Center;
        Assert.InRange(c.X, column.X, column.X + column.Width);
        string shot = Path.Combine(_dir, "wide.png");
        var run = RunDemo("--size", "900x700", "--frames", "40", "--tap-at", $"20:{c.X:0},{c.Y:0}", "--screenshot", shot);
        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.Contains(DemoUi.ClickedLogLine, run.Log);
        var png = new Png(shot);
        Assert.Equal((900, 700), (png.Width, png.Height));
        // The size given on the command line must also have been saved in the data folder.
        var remembered = WindowSettings.Load(Path.Combine(_dir, WindowSettings.FileName));
        Assert.Equal((900, 700), (remembered.Width, remembered.Height));
    }
}
