/*
 * Decodes an image file once, in the constructor, into a managed RGBA array that the indexer, At
 * and Count then read without raylib.
 */
using Raylib_cs;

namespace Kestrune.Desktop.Tests;

/// <summary>A PNG's pixels, read with raylib's image loader (no window needed).</summary>
internal sealed class Png
{
    private readonly Color[] _pixels;

    public int Width { get; }
    public int Height { get; }

    public unsafe Png(string path)
    {
        var img = Raylib.LoadImage(path);
        if (img.Width == 0) throw new InvalidDataException($"cannot read {path}");
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        Width = img.Width;
        Height = img.Height;
        // The span only views raylib's memory, so the copy must be made before the unload below.
        _pixels = new ReadOnlySpan<Color>(img.Data, Width * Height).ToArray();
        Raylib.UnloadImage(img);
    }

    public Color this[int x, int y] => _pixels[y * Width + x];
    public Color At(System.Numerics.Vector2 p) => this[(int)p.X, (int)p.Y];

    /// <summary>Pixels in a rectangle that satisfy <paramref name="test"/>.</summary>
    public int Count(Kestrune.Engine.RectF r, Func<Color, bool> test)
    {
        int n = 0;
        // Bounds are truncated, clipped to the image and exclusive at the far edge: X 2.7 to XMax
        // 5.2 tests columns 2 to 4.
        for (int y = Math.Max(0, (int)r.Y); y < Math.Min(Height, (int)r.YMax); y++)
            for (int x = Math.Max(0, (int)r.X); x < Math.Min(Width, (int)r.XMax); x++)
                if (test(this[x, y])) n++;
        return n;
    }
}
