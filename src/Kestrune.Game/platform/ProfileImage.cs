using Kestrune.Engine;

namespace Kestrune.Game.Platform;

/// <summary>A player's picture as plain pixels (rows top to bottom).</summary>
public sealed class ProfileImage
{
    public ProfileImage(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        Pixels = new Color32[width * height];
    }

    public int Width { get; }
    public int Height { get; }
    public Color32[] Pixels { get; }

    public Color32 this[int x, int y]
    {
        get => Pixels[y * Width + x];
        set => Pixels[y * Width + x] = value;
    }

    /// <summary>True when every pixel is fully transparent (what a new image holds).</summary>
    public bool IsBlank => Array.TrueForAll(Pixels, p => p.A == 0);
}
