namespace Kestrune.Engine;

/// <summary>
/// An image the renderer draws into or reads from (a camera's picture, its depth image, an intermediate of image
/// effects). The engine only knows its size; <see cref="Handle"/> is the renderer's own object for it, which the
/// renderer fills when it first sees the image (headless runs leave it null).
/// </summary>
public sealed class RenderImage
{
    private static readonly Stack<RenderImage> Pool = new();

    public RenderImage(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>The renderer's object behind this image (for example its render texture); null until it makes one.</summary>
    public object? Handle { get; set; }

    /// <summary>The depth image that goes with a camera's picture, when the camera renders one.</summary>
    public RenderImage? Depth { get; set; }

    /// <summary>Bumped when the size changes, so the renderer can remake its object.</summary>
    public int Version { get; private set; }

    /// <summary>Sets the size; a change bumps <see cref="Version"/>.</summary>
    public void Resize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Version++;
    }

    /// <summary>An image of that size from a shared pool, for passes that need an intermediate.
    /// Give it back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderImage GetTemporary(int width, int height)
    {
        if (Pool.TryPop(out var img))
        {
            img.Resize(width, height);
            return img;
        }
        return new RenderImage(width, height);
    }

    public static void ReleaseTemporary(RenderImage? image)
    {
        if (image is not null && !Pool.Contains(image)) Pool.Push(image);
    }

    public override string ToString() => $"RenderImage({Width}x{Height})";
}
