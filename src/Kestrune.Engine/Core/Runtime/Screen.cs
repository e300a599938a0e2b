namespace Kestrune.Engine;

/// <summary>Size of the game's picture in pixels, set by the host (portrait 540 × 960 unless told).</summary>
public static class Screen
{
    public static int Width { get; set; } = 540;
    public static int Height { get; set; } = 960;
}
