using System.Numerics;

namespace Kestrune.Engine;

/// <summary>
/// A picture described in code: a shape filled with <see cref="Color"/>, an optional outline, and an optional
/// <see cref="Glyph"/> (short text or symbol) drawn centred on top in <see cref="GlyphColor"/>. The renderer draws
/// it into the rectangle of the image that shows it, multiplying every colour by the image's colour.
/// Shape coordinates (<see cref="Triangles"/>) are fractions of that rectangle with (0, 0) at its lower-left and
/// y up. A sprite is a plain description: change it before handing it out, or bump <see cref="Version"/>.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, SpriteShape shape = SpriteShape.Rectangle)
    {
        Name = name ?? "";
        Shape = shape;
    }

    public string Name { get; }

    /// <summary>Name of the atlas it was added to ("" when none).</summary>
    public string AtlasName { get; internal set; } = "";

    public SpriteShape Shape { get; set; }
    public ColorF Color { get; set; } = ColorF.White;

    /// <summary>Corner radius of <see cref="SpriteShape.RoundedRect"/> as a fraction of the shorter side, in [0, 0.5].</summary>
    public float CornerRadius { get; set; } = 0.2f;

    /// <summary>Star and ring proportions: inner ÷ outer size, in (0, 1).</summary>
    public float InnerRatio { get; set; } = 0.5f;

    /// <summary>Points of a star.</summary>
    public int Points { get; set; } = 5;

    /// <summary>Turn of the shape about the rectangle's centre in degrees, counter-clockwise.</summary>
    public float Rotation { get; set; }

    /// <summary>Outline thickness as a fraction of the shorter side (0 = none).</summary>
    public float OutlineWidth { get; set; }
    public ColorF OutlineColor { get; set; } = ColorF.Black;

    /// <summary>Text drawn centred over the shape (a digit, a letter, a symbol such as "★" or "♪").</summary>
    public string? Glyph { get; set; }
    public ColorF GlyphColor { get; set; } = ColorF.White;

    /// <summary>Glyph line height as a fraction of the rectangle's height.</summary>
    public float GlyphScale { get; set; } = 0.6f;

    /// <summary>Triangle corners of <see cref="SpriteShape.Polygon"/>, three per triangle, in rectangle fractions.</summary>
    public Vector2[]? Triangles { get; set; }

    /// <summary>With <see cref="SpriteShape.Polygon"/>: one colour per triangle of <see cref="Triangles"/>, used instead
    /// of <see cref="Color"/> (so one sprite can be a painted picture); null fills every triangle with <see cref="Color"/>.</summary>
    public ColorF[]? TriangleColors { get; set; }

    /// <summary>Width ÷ height the picture is meant to have (for images that preserve aspect).</summary>
    public float AspectRatio { get; set; } = 1f;

    /// <summary>Bump after changing a sprite that is already shown.</summary>
    public int Version { get; set; }

    public override string ToString() => $"Sprite({Name}, {Shape})";
}
