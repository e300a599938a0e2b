namespace Kestrune.Game.Platform;

/// <summary>The values the display options take (<see cref="IPlayerOptions"/>): the frame caps in the order the
/// settings panel steps through them (0 is no cap), and the render scale's range in per cent.</summary>
public static class DisplayLimits
{
    public static readonly IReadOnlyList<int> FrameCaps = new[] { 30, 60, 120, 144, 0 };

    public const int DefaultFrameCap = 60;
    public const int MinRenderScale = 50;
    public const int MaxRenderScale = 100;

    public static bool IsFrameCap(int cap) => FrameCaps.Contains(cap);

    public static bool IsRenderScale(int percent) => percent is >= MinRenderScale and <= MaxRenderScale;
}
