namespace Kestrune.Engine;

/// <summary>
/// Size of the game's picture in pixels, set by the host (portrait 540 × 960 unless told), and the column of it
/// that the UI is laid out in. On a portrait picture the column is the whole picture; on a wider one (a landscape
/// window, fullscreen) the host keeps the UI in a portrait column in the middle while the world fills the picture.
/// The running world's (see <see cref="World"/> on run state).
/// </summary>
public static class Screen
{
    public static int Width { get => RunState.Current.ScreenWidth; set => RunState.Current.ScreenWidth = value; }
    public static int Height { get => RunState.Current.ScreenHeight; set => RunState.Current.ScreenHeight = value; }

    /// <summary>Left edge of the UI's column in pixels (0 when the column is the whole picture).</summary>
    public static int UiLeft
    {
        get
        {
            var s = RunState.Current;
            return s.UiColumnWidth > 0 ? Math.Clamp(s.UiColumnLeft, 0, Math.Max(0, Width - UiWidth)) : 0;
        }
    }

    /// <summary>Width of the UI's column in pixels (the whole picture unless the host set a narrower column).</summary>
    public static int UiWidth
    {
        get
        {
            var s = RunState.Current;
            return s.UiColumnWidth > 0 ? Math.Min(s.UiColumnWidth, s.ScreenWidth) : s.ScreenWidth;
        }
    }

    /// <summary>Lays the UI out in the column [left, left + width) of the picture; a width of 0 or less means the whole picture.</summary>
    public static void SetUiColumn(int left, int width)
    {
        var s = RunState.Current;
        s.UiColumnLeft = left;
        s.UiColumnWidth = Math.Max(0, width);
    }
}
