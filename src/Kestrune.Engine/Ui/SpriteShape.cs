namespace Kestrune.Engine;

/// <summary>The procedural shapes a <see cref="Sprite"/> can be; the renderer draws them with its own code.</summary>
public enum SpriteShape
{
    /// <summary>The full rectangle.</summary>
    Rectangle,
    /// <summary>A rectangle with corners rounded by <see cref="Sprite.CornerRadius"/>.</summary>
    RoundedRect,
    /// <summary>An ellipse filling the rectangle.</summary>
    Circle,
    /// <summary>An elliptical ring; the hole is <see cref="Sprite.InnerRatio"/> of the outer size.</summary>
    Ring,
    /// <summary>A star of <see cref="Sprite.Points"/> points; inner radius <see cref="Sprite.InnerRatio"/> of the outer.</summary>
    Star,
    /// <summary>A triangle pointing up (turn it with <see cref="Sprite.Rotation"/>: −90 points right, like a play sign).</summary>
    Triangle,
    /// <summary>Nothing but the glyph text.</summary>
    Glyph,
    /// <summary>The triangles of <see cref="Sprite.Triangles"/>.</summary>
    Polygon,
}
