namespace Kestrune.Engine;

/// <summary>A colour with 8-bit channels.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color32 White = new(255, 255, 255, 255);

    /// <summary>Blends through float channels (÷ 255), then back to 8 bits (clamped, × 255, truncated).</summary>
    public static Color32 Lerp(Color32 a, Color32 b, float t) => ColorF.Lerp(a, b, t).ToColor32();

    public static implicit operator Color32(ColorF c) => c.ToColor32();

    public override string ToString() => $"RGBA({R}, {G}, {B}, {A})";
}
