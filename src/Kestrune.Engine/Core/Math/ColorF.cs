/*
 * Holds colours as floats for blending and HSV conversion, and converts implicitly to and from the
 * 8-bit Color32. Channels are stored unclamped, so values outside [0, 1] last until ToColor32
 * clamps them.
 */
using System.Globalization;
using System.Numerics;

namespace Kestrune.Engine;

/// <summary>A colour with float channels, nominally in [0, 1].</summary>
public readonly record struct ColorF(float R, float G, float B, float A = 1f)
{
    public static readonly ColorF White = new(1, 1, 1, 1);
    public static readonly ColorF Black = new(0, 0, 0, 1);
    public static readonly ColorF Clear = new(0, 0, 0, 0);
    public static readonly ColorF Red = new(1, 0, 0, 1);
    public static readonly ColorF Yellow = new(1, 235f / 255f, 4f / 255f, 1);
    public static readonly ColorF Gray = new(0.5f, 0.5f, 0.5f, 1);

    /// <summary>Per-channel linear blend; <paramref name="t"/> is clamped to [0, 1].</summary>
    public static ColorF Lerp(ColorF a, ColorF b, float t)
    {
        t = MathX.Clamp01(t);
        return new ColorF(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>HSV (each in [0, 1]) to an opaque RGB colour.</summary>
    public static ColorF FromHsv(float h, float s, float v)
    {
        // Hue wraps, so 1.25 equals 0.25. With h = 0.25 and s = v = 1, this gives 1.5: sector 1, f
        // = 0.5, q = 0.5, p = 0, hence (0.5, 1, 0).
        h = MathX.Repeat(h, 1f) * 6f;
        int sector = (int)MathF.Floor(h);
        float f = h - sector;
        float p = v * (1 - s), q = v * (1 - s * f), u = v * (1 - s * (1 - f));
        // A tiny negative hue can round up to exactly 1 in Repeat, giving sector 6; the modulo
        // sends it to red instead of the last arm's magenta.
        return (sector % 6) switch
        {
            0 => new ColorF(v, u, p),
            1 => new ColorF(q, v, p),
            2 => new ColorF(p, v, u),
            3 => new ColorF(p, q, v),
            4 => new ColorF(u, p, v),
            _ => new ColorF(v, p, q),
        };
    }

    public ColorF WithAlpha(float a) => new(R, G, B, a);
    public Vector4 ToVector4() => new(R, G, B, A);

    public static implicit operator ColorF(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    /// <summary>To 8 bits: each channel clamped to [0, 1], times 255, truncated.</summary>
    public Color32 ToColor32() => new(To8(R), To8(G), To8(B), To8(A));

    /// <summary>
    /// Clamping first keeps the cast within 0 to 255; 0.5 becomes 127.5, stored as 127.
    /// </summary>
    private static byte To8(float v) => (byte)(MathX.Clamp01(v) * 255f);

    /// <summary>
    /// The invariant culture keeps a point as decimal separator, so commas only separate channels.
    /// </summary>
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");
}
