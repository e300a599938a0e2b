namespace Kestrune.Desktop;

/// <summary>
/// Chooses the window's first size and place on the screen it opens on. A size that fits the work area (the monitor
/// less its panels, with room for a title bar) is kept; one that does not (the 960 rows of the default portrait
/// window on a 768-row laptop, a size remembered from a bigger monitor) is shrunk, keeping its shape, to
/// <see cref="HeightShare"/> of the work area's height. No size goes below <see cref="MinimumSize"/>, at which the
/// portrait column's text is still readable. A remembered place is moved into the work area by the least distance,
/// its title bar on the screen; a shrunk window without one is centred.
/// </summary>
public static class WindowFit
{
    /// <summary>A rectangle of the desktop in pixels.</summary>
    public readonly record struct Area(int X, int Y, int Width, int Height);

    /// <summary>Share of the work area's height a window that does not fit is shrunk to.</summary>
    public const float HeightShare = 0.85f;

    /// <summary>Rows a window manager's title bar and frame may take above and below the window.</summary>
    public const int FrameAllowance = 40;

    /// <summary>Rows above the window's picture its title bar takes: a remembered place leaves them on the screen.</summary>
    public const int TitleBarAllowance = 32;

    /// <summary>The least window: the portrait column at 0.3 of the layout's 1080 × 1920, so a 40-unit caption is
    /// still 12 pixels high (a landscape window of this height is as readable).</summary>
    public const int MinWidth = 324;
    public const int MinHeight = 576;

    /// <summary>The least window for a work area: <see cref="MinWidth"/> × <see cref="MinHeight"/>, or on a screen
    /// too small for that the largest portrait window that fits it.</summary>
    public static (int Width, int Height) MinimumSize(Area work)
    {
        if (work.Width <= 0 || work.Height <= 0) return (MinWidth, MinHeight);
        float scale = MathF.Min(1f, MathF.Min((float)work.Width / MinWidth, (float)(work.Height - FrameAllowance) / MinHeight));
        return ((int)(MinWidth * scale), (int)(MinHeight * scale));
    }

    public static ((int Width, int Height) Size, (int X, int Y)? Position) Choose((int Width, int Height) size, (int X, int Y)? position, Area work)
    {
        var least = MinimumSize(work);
        var (w, h) = (Math.Max(size.Width, least.Width), Math.Max(size.Height, least.Height));
        if (work.Width <= 0 || work.Height <= 0) return ((w, h), position);
        bool fits = w <= work.Width && h + FrameAllowance <= work.Height;
        if (!fits)
        {
            float scale = MathF.Min(HeightShare * work.Height / h, 0.95f * work.Width / w);
            w = Math.Max(least.Width, (int)MathF.Round(w * scale));
            h = Math.Max(least.Height, (int)MathF.Round(h * scale));
        }
        if (position is { } p) return ((w, h), Clamp(p, (w, h), work));
        if (fits) return ((w, h), null);
        return ((w, h), (work.X + (work.Width - w) / 2, work.Y + Math.Max(0, (work.Height - h) / 2)));
    }

    /// <summary>The nearest place to <paramref name="p"/> where the window lies in the work area with its title bar.</summary>
    private static (int X, int Y) Clamp((int X, int Y) p, (int W, int H) size, Area work)
    {
        int x = Math.Max(work.X, Math.Min(p.X, work.X + work.Width - size.W));
        int y = Math.Max(work.Y + TitleBarAllowance, Math.Min(p.Y, work.Y + work.Height - size.H));
        return (x, y);
    }
}
