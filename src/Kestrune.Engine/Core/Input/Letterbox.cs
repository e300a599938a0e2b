using System.Numerics;

namespace Kestrune.Engine;

/// <summary>
/// Where the game's picture sits inside the host's window: the largest rectangle of the game's aspect ratio,
/// centred, with bars on the other sides. Maps window pixels to game pixels and back. A host without a window
/// uses <see cref="Whole"/>: the picture is the whole screen.
/// </summary>
public readonly record struct Letterbox(int WindowWidth, int WindowHeight, int X, int Y, int Width, int Height)
{
    /// <summary>Fits a picture of <paramref name="aspect"/> (width / height) into the window.</summary>
    public static Letterbox Fit(int windowWidth, int windowHeight, float aspect)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        int w = windowWidth, h = (int)MathF.Round(windowWidth / aspect);
        if (h > windowHeight)
        {
            h = windowHeight;
            w = Math.Max(1, (int)MathF.Round(windowHeight * aspect));
        }
        h = Math.Max(1, h);
        return new Letterbox(windowWidth, windowHeight, (windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    /// <summary>A picture that fills its window: window pixels are game pixels.</summary>
    public static Letterbox Whole(int width, int height) => new(width, height, 0, 0, width, height);

    /// <summary>A window pixel as a game pixel (the game's picture is <see cref="Width"/> × <see cref="Height"/>).</summary>
    public Vector2 WindowToGame(Vector2 p) => new(p.X - X, p.Y - Y);

    /// <summary>Whether a window pixel falls on the picture rather than on a bar.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < X + Width && p.Y < Y + Height;

    public Vector2 GameToWindow(Vector2 p) => new(p.X + X, p.Y + Y);
}
