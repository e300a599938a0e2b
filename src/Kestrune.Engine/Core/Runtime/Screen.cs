namespace Kestrune.Engine;

/// <summary>
/// Size of the game's picture in pixels, set by the host (portrait 540 × 960 unless told), and the column of it
/// that the UI is laid out in. On a portrait picture the column is the whole picture; on a wider one (a landscape
/// window, fullscreen) the host keeps the UI in a portrait column in the middle while the world fills the picture.
/// </summary>
public static class Screen
{
    private static int _uiLeft;
    private static int _uiWidth;

    public static int Width { get; set; } = 540;
    public static int Height { get; set; } = 960;

    /// <summary>Left edge of the UI's column in pixels (0 when the column is the whole picture).</summary>
    public static int UiLeft => _uiWidth > 0 ? Math.Clamp(_uiLeft, 0, Math.Max(0, Width - UiWidth)) : 0;

    /// <summary>Width of the UI's column in pixels (the whole picture unless the host set a narrower column).</summary>
    public static int UiWidth => _uiWidth > 0 ? Math.Min(_uiWidth, Width) : Width;

    /// <summary>Lays the UI out in the column [left, left + width) of the picture; a width of 0 or less means the whole picture.</summary>
    public static void SetUiColumn(int left, int width)
    {
        _uiLeft = left;
        _uiWidth = Math.Max(0, width);
    }
}
