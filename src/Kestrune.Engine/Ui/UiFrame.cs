using System.Numerics;

namespace Kestrune.Engine;

/// <summary>Maps a rectangle's own layout space to canvas units: canvas = Offset + Scale × local (per axis).
/// Made of the scales of the rectangles above, each about its own pivot.</summary>
internal readonly record struct UiFrame(Vector2 Offset, Vector2 Scale)
{
    public static readonly UiFrame Identity = new(Vector2.Zero, Vector2.One);

    public Vector2 Apply(Vector2 p) => Offset + Scale * p;

    public RectF Apply(RectF r)
    {
        var a = Apply(r.Min);
        var b = Apply(r.Max);
        return RectF.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>This frame with an extra scale <paramref name="s"/> about <paramref name="pivot"/> (in local space).</summary>
    public UiFrame ScaledAbout(Vector2 pivot, Vector2 s) => new(Offset + Scale * (pivot * (Vector2.One - s)), Scale * s);
}
