namespace Kestrune.Desktop;

/// <summary>
/// Chooses the window's first size and place on the screen it opens on. A size that fits the work area (the monitor
/// less its panels, with room for a title bar) is kept; one that does not (the 960 rows of the default portrait
/// window on a 768-row laptop, a size remembered from a bigger monitor) is shrunk, keeping its shape, to
/// <see cref="HeightShare"/> of the work area's height. A remembered place is kept while the window fits there;
/// otherwise a shrunk window is centred in the work area.
/// </summary>
public static class WindowFit
{
    /// <summary>A rectangle of the desktop in pixels.</summary>
    public readonly record struct Area(int X, int Y, int Width, int Height);

    /// <summary>Share of the work area's height a window that does not fit is shrunk to.</summary>
    public const float HeightShare = 0.85f;

    /// <summary>Rows a window manager's title bar and frame may take above and below the window.</summary>
    public const int FrameAllowance = 40;

    public static ((int Width, int Height) Size, (int X, int Y)? Position) Choose((int Width, int Height) size, (int X, int Y)? position, Area work)
    {
        if (work.Width <= 0 || work.Height <= 0) return (size, position);
        var (w, h) = size;
        bool fits = w <= work.Width && h + FrameAllowance <= work.Height;
        if (!fits)
        {
            float scale = MathF.Min(HeightShare * work.Height / h, 0.95f * work.Width / w);
            w = Math.Max(90, (int)MathF.Round(w * scale));
            h = Math.Max(160, (int)MathF.Round(h * scale));
        }
        if (position is { } p && Inside(p, (w, h), work)) return ((w, h), p);
        if (fits && position is null) return ((w, h), null);
        return ((w, h), (work.X + (work.Width - w) / 2, work.Y + Math.Max(0, (work.Height - h) / 2)));
    }

    private static bool Inside((int X, int Y) p, (int W, int H) size, Area work) =>
        p.X >= work.X && p.Y >= work.Y && p.X + size.W <= work.X + work.Width && p.Y + size.H <= work.Y + work.Height;
}
