using System.Numerics;
using System.Runtime.CompilerServices;
using Kestrune.Engine;
using Raylib_cs;

namespace Kestrune.Desktop;

/// <summary>
/// Draws procedural sprites with our own tessellation: rectangles, rounded rectangles, ellipses, rings, stars,
/// triangles and free polygons, each with an optional outline and a centred glyph. Geometry is worked out in a
/// y-up space centred on the rectangle (so <see cref="Sprite.Rotation"/> turns counter-clockwise as seen) and sent
/// to raylib's batch as triangles. Culling must be off while it draws (raylib's 2D winding is not ours to rely on).
/// </summary>
internal sealed class SpritePainter
{
    private readonly FontLibrary _fonts;
    private readonly ConditionalWeakTable<Sprite, TextBlock> _glyphs = new();

    // Per-call scratch: the outline of the current shape, in local pixels (y up, centred).
    private Vector2[] _ring = new Vector2[128];
    private int _ringCount;
    private float _cx, _cy, _cos = 1f, _sin;

    public SpritePainter(FontLibrary fonts) => _fonts = fonts;

    /// <summary>Draws <paramref name="sprite"/> (or a plain rectangle when null) over a screen rectangle, every colour times <paramref name="tint"/>.</summary>
    public void Draw(Sprite? sprite, Rectangle r, ColorF tint)
    {
        if (r.Width <= 0f || r.Height <= 0f || tint.A <= 0f) return;
        if (sprite is null)
        {
            Raylib.DrawRectangleRec(r, MaterialBinding.ToColor(tint));
            return;
        }

        _cx = r.X + r.Width * 0.5f;
        _cy = r.Y + r.Height * 0.5f;
        float rad = sprite.Rotation * MathF.PI / 180f;
        _cos = MathF.Cos(rad);
        _sin = MathF.Sin(rad);
        float hw = r.Width * 0.5f, hh = r.Height * 0.5f, shorter = MathF.Min(r.Width, r.Height);
        var fill = Mul(sprite.Color, tint);
        var outline = Mul(sprite.OutlineColor, tint);
        float outlineWidth = sprite.OutlineWidth * shorter;

        switch (sprite.Shape)
        {
            case SpriteShape.Rectangle:
                RoundedRect(hw, hh, 0f);
                FillFan(fill);
                break;
            case SpriteShape.RoundedRect:
                RoundedRect(hw, hh, Math.Clamp(sprite.CornerRadius, 0f, 0.5f) * shorter);
                FillFan(fill);
                break;
            case SpriteShape.Circle:
                Ellipse(hw, hh);
                FillFan(fill);
                break;
            case SpriteShape.Ring:
                DrawRing(hw, hh, Math.Clamp(sprite.InnerRatio, 0.01f, 0.99f), fill);
                outlineWidth = 0f;
                break;
            case SpriteShape.Star:
                Star(hw, hh, Math.Max(3, sprite.Points), Math.Clamp(sprite.InnerRatio, 0.05f, 0.95f));
                FillFan(fill);
                break;
            case SpriteShape.Triangle:
                _ringCount = 0;
                AddPoint(0f, hh);
                AddPoint(-hw, -hh);
                AddPoint(hw, -hh);
                FillFan(fill);
                break;
            case SpriteShape.Polygon:
                DrawPolygon(sprite.Triangles, sprite.TriangleColors, tint, hw, hh, fill);
                outlineWidth = 0f;
                break;
            case SpriteShape.Glyph:
                outlineWidth = 0f;
                _ringCount = 0;
                break;
        }

        if (outlineWidth > 0f && _ringCount > 1) StrokeRing(outlineWidth, outline);
        if (!string.IsNullOrEmpty(sprite.Glyph)) DrawGlyph(sprite, r, tint);
    }

    /// <summary>Starts plain triangles: raylib's batch keeps the previous draw's texture otherwise (a font atlas, say).</summary>
    private static void BeginTriangles()
    {
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.TexCoord2f(0f, 0f);
    }

    private static ColorF Mul(ColorF a, ColorF b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    private void AddPoint(float x, float y)
    {
        if (_ringCount == _ring.Length) Array.Resize(ref _ring, _ring.Length * 2);
        _ring[_ringCount++] = new Vector2(x, y);
    }

    /// <summary>A local point (y up, centred, before rotation) in screen pixels.</summary>
    private Vector2 ToScreen(Vector2 p)
    {
        float x = p.X * _cos - p.Y * _sin;
        float y = p.X * _sin + p.Y * _cos;
        return new Vector2(_cx + x, _cy - y);
    }

    /// <summary>Segments for an arc of <paramref name="degrees"/> at a radius: about one every 2.5 pixels of arc, so round
    /// ends stay round at every size (a pill 40 pixels tall and one 400 tall alike).</summary>
    private static int ArcSegments(float radius, float degrees) =>
        Math.Clamp((int)MathF.Ceiling(radius * degrees * MathF.PI / 180f / 2.5f), 3, 96);

    /// <summary>Width in pixels of the soft edge drawn outside every filled shape (cheap anti-aliasing of the UI).</summary>
    private const float Feather = 1.1f;

    private void RoundedRect(float hw, float hh, float radius)
    {
        _ringCount = 0;
        radius = MathF.Min(radius, MathF.Min(hw, hh));
        if (radius < 0.5f)
        {
            AddPoint(-hw, hh); AddPoint(hw, hh); AddPoint(hw, -hh); AddPoint(-hw, -hh);
            return;
        }
        int seg = ArcSegments(radius, 90f);
        // Corners clockwise from the top-right (y up).
        Corner(hw - radius, hh - radius, radius, 90f, 0f, seg);
        Corner(hw - radius, -hh + radius, radius, 0f, -90f, seg);
        Corner(-hw + radius, -hh + radius, radius, -90f, -180f, seg);
        Corner(-hw + radius, hh - radius, radius, 180f, 90f, seg);
    }

    private void Corner(float cx, float cy, float r, float fromDeg, float toDeg, int seg)
    {
        for (int i = 0; i <= seg; i++)
        {
            float a = (fromDeg + (toDeg - fromDeg) * i / seg) * MathF.PI / 180f;
            AddPoint(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
    }

    private void Ellipse(float hw, float hh)
    {
        _ringCount = 0;
        int seg = Math.Max(12, ArcSegments(MathF.Max(hw, hh), 360f));
        for (int i = 0; i < seg; i++)
        {
            float a = -i * MathF.Tau / seg + MathF.PI / 2f;
            AddPoint(MathF.Cos(a) * hw, MathF.Sin(a) * hh);
        }
    }

    private void Star(float hw, float hh, int points, float inner)
    {
        _ringCount = 0;
        for (int i = 0; i < points * 2; i++)
        {
            float a = MathF.PI / 2f - i * MathF.PI / points;
            float k = (i & 1) == 0 ? 1f : inner;
            AddPoint(MathF.Cos(a) * hw * k, MathF.Sin(a) * hh * k);
        }
    }

    /// <summary>Fills the current outline as a fan from the centre (every shape here is star-shaped about it).</summary>
    private void FillFan(ColorF color)
    {
        if (_ringCount < 3) return;
        var c = MaterialBinding.ToColor(color);
        var centre = ToScreen(Vector2.Zero);
        Rlgl.CheckRenderBatchLimit(_ringCount * 3);
        BeginTriangles();
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (int i = 0; i < _ringCount; i++)
        {
            var a = ToScreen(_ring[i]);
            var b = ToScreen(_ring[(i + 1) % _ringCount]);
            Rlgl.Vertex2f(centre.X, centre.Y);
            Rlgl.Vertex2f(a.X, a.Y);
            Rlgl.Vertex2f(b.X, b.Y);
        }
        Rlgl.End();
        FeatherEdge(c);
    }

    /// <summary>
    /// A band just outside the current outline that fades from the fill's colour to clear, so edges are smooth rather
    /// than stair-stepped (the UI is drawn without multisampling). Offsets follow each corner's outward normal.
    /// </summary>
    private void FeatherEdge(Color c)
    {
        int n = _ringCount;
        if (n < 3) return;
        float area = 0f;
        for (int i = 0; i < n; i++)
        {
            var p = _ring[i];
            var q = _ring[(i + 1) % n];
            area += p.X * q.Y - q.X * p.Y;
        }
        float side = area < 0f ? -1f : 1f; // outward normals of a counter-clockwise outline are (dy, -dx)
        Rlgl.CheckRenderBatchLimit(n * 6);
        BeginTriangles();
        var firstOut = Outward(0, side);
        var curOut = firstOut;
        for (int i = 0; i < n; i++)
        {
            var nextOut = i + 1 < n ? Outward(i + 1, side) : firstOut;
            var a = _ring[i];
            var b = _ring[(i + 1) % n];
            var sa = ToScreen(a);
            var sb = ToScreen(b);
            var oa = ToScreen(a + curOut);
            var ob = ToScreen(b + nextOut);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A); Rlgl.Vertex2f(sa.X, sa.Y);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A); Rlgl.Vertex2f(sb.X, sb.Y);
            Rlgl.Color4ub(c.R, c.G, c.B, 0); Rlgl.Vertex2f(ob.X, ob.Y);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A); Rlgl.Vertex2f(sa.X, sa.Y);
            Rlgl.Color4ub(c.R, c.G, c.B, 0); Rlgl.Vertex2f(ob.X, ob.Y);
            Rlgl.Color4ub(c.R, c.G, c.B, 0); Rlgl.Vertex2f(oa.X, oa.Y);
            curOut = nextOut;
        }
        Rlgl.End();
    }

    /// <summary>The feather's offset at outline point <paramref name="i"/>: along the mean of its two edges' outward normals.</summary>
    private Vector2 Outward(int i, float side)
    {
        int n = _ringCount;
        var prev = _ring[(i + n - 1) % n];
        var p = _ring[i];
        var next = _ring[(i + 1) % n];
        var n1 = EdgeNormal(prev, p, side);
        var n2 = EdgeNormal(p, next, side);
        var m = n1 + n2;
        float len = m.Length();
        if (len < 1e-4f) return n1 * Feather;
        m /= len;
        float cos = MathF.Max(0.5f, Vector2.Dot(m, n1));
        return m * (Feather / cos);
    }

    private static Vector2 EdgeNormal(Vector2 a, Vector2 b, float side)
    {
        var d = b - a;
        float len = d.Length();
        return len < 1e-6f ? Vector2.Zero : new Vector2(d.Y, -d.X) * (side / len);
    }

    /// <summary>Strokes the current outline inward by <paramref name="width"/> pixels (corners mitred by the centre).</summary>
    private void StrokeRing(float width, ColorF color) => FillBand(color, width, innerScale: 0f);

    /// <summary>Fills the band between the current outline and an inner one: the outline shrunk toward the centre by
    /// <paramref name="insetWidth"/> pixels, or, when <paramref name="innerScale"/> is above 0, scaled by it.</summary>
    private void FillBand(ColorF color, float insetWidth, float innerScale)
    {
        var c = MaterialBinding.ToColor(color);
        Rlgl.CheckRenderBatchLimit(_ringCount * 6);
        BeginTriangles();
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (int i = 0; i < _ringCount; i++)
        {
            var p0 = _ring[i];
            var p1 = _ring[(i + 1) % _ringCount];
            var q0 = innerScale > 0f ? p0 * innerScale : Inset(p0, insetWidth);
            var q1 = innerScale > 0f ? p1 * innerScale : Inset(p1, insetWidth);
            Quad(ToScreen(p0), ToScreen(p1), ToScreen(q1), ToScreen(q0));
        }
        Rlgl.End();
    }

    private static Vector2 Inset(Vector2 p, float width)
    {
        float len = p.Length();
        return len <= width ? Vector2.Zero : p * ((len - width) / len);
    }

    private static void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        Rlgl.Vertex2f(a.X, a.Y); Rlgl.Vertex2f(b.X, b.Y); Rlgl.Vertex2f(c.X, c.Y);
        Rlgl.Vertex2f(a.X, a.Y); Rlgl.Vertex2f(c.X, c.Y); Rlgl.Vertex2f(d.X, d.Y);
    }

    private void DrawRing(float hw, float hh, float inner, ColorF color)
    {
        Ellipse(hw, hh);
        FillBand(color, 0f, inner);
    }

    private void DrawPolygon(Vector2[]? tris, ColorF[]? colors, ColorF tint, float hw, float hh, ColorF color)
    {
        _ringCount = 0;
        if (tris is null || tris.Length < 3) return;
        var c = MaterialBinding.ToColor(color);
        int n = tris.Length / 3 * 3;
        Rlgl.CheckRenderBatchLimit(n);
        BeginTriangles();
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (int i = 0; i < n; i++)
        {
            if (colors is not null && i % 3 == 0 && i / 3 < colors.Length)
            {
                var tc = MaterialBinding.ToColor(Mul(colors[i / 3], tint));
                Rlgl.Color4ub(tc.R, tc.G, tc.B, tc.A);
            }
            // Fractions of the rectangle (0,0 lower-left, y up) to local pixels.
            var f = tris[i];
            var s = ToScreen(new Vector2((f.X - 0.5f) * 2f * hw, (f.Y - 0.5f) * 2f * hh));
            Rlgl.Vertex2f(s.X, s.Y);
        }
        Rlgl.End();
    }

    private void DrawGlyph(Sprite sprite, Rectangle r, ColorF tint)
    {
        float size = MathF.Max(1f, r.Height * sprite.GlyphScale);
        var font = _fonts.Pick(size, bold: true);
        float spacing = _fonts.Spacing(size);
        var block = _glyphs.GetValue(sprite, static _ => new TextBlock());
        block.Layout(sprite.Glyph, font, size, spacing);
        block.Draw(font, r, size, spacing, size, 0.5f, 0.5f, MaterialBinding.ToColor(Mul(sprite.GlyphColor, tint)));
    }
}
