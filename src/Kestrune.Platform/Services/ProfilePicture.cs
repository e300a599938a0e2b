using Kestrune.Engine;
using Kestrune.Game.Platform;

namespace Kestrune.Platform;

/// <summary>
/// A profile's picture, drawn from its name so that every name has its own and the same name always gets the same:
/// a disc in a colour of the name, with a mirrored 5 × 5 pattern of the name's bits in white.
/// </summary>
public static class ProfilePicture
{
    public const int Size = 64;

    /// <summary>A stable 32-bit hash of the name (FNV-1a over its UTF-16 units; string.GetHashCode changes per process).</summary>
    public static uint Hash(string name)
    {
        uint h = 2166136261;
        foreach (char c in name.Trim().ToUpperInvariant()) { h ^= c; h *= 16777619; }
        return h;
    }

    public static ColorF ColorOf(string name) => ColorF.FromHsv((Hash(name) % 360) / 360f, 0.55f, 0.85f);

    public static ProfileImage Draw(string name)
    {
        uint h = Hash(name);
        var disc = (Color32)ColorOf(name);
        var mark = new Color32(255, 255, 255, 255);
        var image = new ProfileImage(Size, Size);
        float r = Size / 2f;
        const int cells = 5;
        float cell = Size * 0.6f / cells, origin = Size * 0.2f;
        for (int y = 0; y < Size; y++)
        for (int x = 0; x < Size; x++)
        {
            float dx = x + 0.5f - r, dy = y + 0.5f - r;
            if (dx * dx + dy * dy > r * r) continue;
            int cx = (int)MathF.Floor((x - origin) / cell), cy = (int)MathF.Floor((y - origin) / cell);
            bool inGrid = cx is >= 0 and < cells && cy is >= 0 and < cells;
            // Columns 0-2 come from the hash's bits, columns 3-4 mirror 1-0.
            int column = cx < 3 ? cx : cells - 1 - cx;
            bool on = inGrid && ((h >> (cy * 3 + column)) & 1) != 0;
            image[x, y] = on ? mark : disc;
        }
        return image;
    }
}
