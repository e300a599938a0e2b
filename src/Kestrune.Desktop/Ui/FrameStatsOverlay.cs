using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Kestrune.Desktop;

/// <summary>
/// The frame-time readout in the window's top-left corner (<c>--fps</c>, or F3 to switch it on and off): the time
/// between frames and the frames per second it makes, split into the program's own work (world, drawing, UI), the
/// showing of the frame (the driver's flush and swap, where a software renderer does its drawing, and a VSync wait)
/// and the wait for the frame cap, averaged over the last quarter second. The text changes four times a second, so reading it is easy and keeping it
/// costs next to nothing.
/// </summary>
internal sealed class FrameStatsOverlay
{
    /// <summary>Seconds of frames each shown figure averages.</summary>
    public const double Window = 0.25;

    private readonly FontLibrary _fonts;
    private double _sumFrame, _sumWork, _sumPresent, _sumWait;
    private int _count;
    private string _text = "";

    public FrameStatsOverlay(FontLibrary fonts) => _fonts = fonts;

    public bool Visible { get; set; }

    /// <summary>The text on screen now.</summary>
    public string Text => _text;

    /// <summary>One frame: seconds since the last one began, and of those the seconds spent working, showing the
    /// frame, and waiting for the cap.</summary>
    public void Record(double frameSeconds, double workSeconds, double presentSeconds = 0, double waitSeconds = 0)
    {
        if (frameSeconds <= 0) return;
        if (!Visible)
        {
            // Nothing shown, nothing formatted: a hidden readout costs the frame no text. It starts afresh when shown.
            _sumFrame = _sumWork = _sumPresent = _sumWait = 0;
            _count = 0;
            _text = "";
            return;
        }
        _sumFrame += frameSeconds;
        _sumWork += workSeconds;
        _sumPresent += presentSeconds;
        _sumWait += waitSeconds;
        _count++;
        if (_sumFrame < Window && _text.Length > 0) return;
        _text = Format(_sumFrame / _count, _sumWork / _count, _sumPresent / _count, _sumWait / _count);
        _sumFrame = _sumWork = _sumPresent = _sumWait = 0;
        _count = 0;
    }

    public static string Format(double frameSeconds, double workSeconds, double presentSeconds = 0, double waitSeconds = 0) =>
        string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms  {1:0} fps  (work {2:0.0}, swap {3:0.0}, wait {4:0.0} ms)",
            frameSeconds * 1000.0, 1.0 / frameSeconds, workSeconds * 1000.0, presentSeconds * 1000.0, waitSeconds * 1000.0);

    /// <summary>Draws the readout in the open pass (after the UI, so nothing covers it).</summary>
    public void Draw()
    {
        if (!Visible || _text.Length == 0) return;
        const float Size = 18f, Pad = 6f;
        var font = _fonts.Pick(Size);
        var extent = Raylib.MeasureTextEx(font, _text, Size, _fonts.Spacing(Size));
        Raylib.DrawRectangle(0, 0, (int)(extent.X + 2 * Pad), (int)(extent.Y + 2 * Pad), new Color(0, 0, 0, 160));
        Raylib.DrawTextEx(font, _text, new Vector2(Pad, Pad), Size, _fonts.Spacing(Size), Color.White);
    }
}
