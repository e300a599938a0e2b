namespace Kestrune.Engine;

/// <summary>Size of the game's picture in pixels, set by the host (portrait 540 × 960 unless told); the running
/// world's (see <see cref="World"/> on run state).</summary>
public static class Screen
{
    public static int Width { get => RunState.Current.ScreenWidth; set => RunState.Current.ScreenWidth = value; }
    public static int Height { get => RunState.Current.ScreenHeight; set => RunState.Current.ScreenHeight = value; }
}
