using Kestrune.Engine;

namespace Kestrune.Game.Look;

/// <summary>The UI atlas "ui": every sprite is a shape our renderer draws (no image files).</summary>
public static class GameAtlas
{
    public const string Name = "ui";
    private static readonly WorldLocal<SpriteAtlas?> Made = new(null);

    /// <summary>Made once per world: its sprites can be changed, and a new world starts from fresh ones.</summary>
    public static SpriteAtlas Ui => Made.Get(Make)!;

    /// <summary>The sprite shown where a picture is missing.</summary>
    public const string Placeholder = "placeholder";

    public static Sprite Get(string name) => Ui.GetSprite(name) ?? throw new KeyNotFoundException($"no sprite \"{name}\" in atlas {Name}");

    private static SpriteAtlas Make()
    {
        var atlas = new SpriteAtlas(Name);
        var gold = GameLook.Accent;
        var dim = new ColorF(1f, 1f, 1f, 0.25f);
        atlas.Add(new Sprite("panel", SpriteShape.RoundedRect) { CornerRadius = 0.08f });
        atlas.Add(new Sprite("button", SpriteShape.RoundedRect) { CornerRadius = 0.5f });
        atlas.Add(new Sprite("bar", SpriteShape.RoundedRect) { CornerRadius = 0.5f });
        atlas.Add(new Sprite("circle", SpriteShape.Circle));
        atlas.Add(new Sprite("ring", SpriteShape.Ring) { InnerRatio = 0.78f });
        atlas.Add(new Sprite("coin", SpriteShape.Circle) { Color = gold, OutlineWidth = 0.12f, OutlineColor = new ColorF(0.85f, 0.55f, 0.1f, 1f) });
        atlas.Add(new Sprite("star", SpriteShape.Star) { Color = gold, InnerRatio = 0.45f });
        atlas.Add(new Sprite("play", SpriteShape.Triangle) { Rotation = -90f });
        atlas.Add(new Sprite("gear", SpriteShape.Glyph) { Glyph = "•••", GlyphScale = 0.5f });
        atlas.Add(new Sprite("Sound_on", SpriteShape.Circle) { Color = new ColorF(1f, 1f, 1f, 0.95f), Glyph = "FX", GlyphColor = GameLook.Ink, GlyphScale = 0.45f });
        // A switch that is off is a hollow ring struck through (a filled disc when on), and says so in words
        // ("switch_on", "switch_off"): its state reads at a glance without telling colours apart.
        var struck = new ColorF(1f, 1f, 1f, 0.8f);
        var (ring, ringColors) = StruckRing();
        atlas.Add(new Sprite("Sound_off", SpriteShape.Polygon) { Triangles = ring, TriangleColors = ringColors, Glyph = "FX", GlyphScale = 0.45f, GlyphColor = new ColorF(1f, 1f, 1f, 0.6f) });
        atlas.Add(new Sprite("Music_on", SpriteShape.Circle) { Color = new ColorF(1f, 1f, 1f, 0.95f), Glyph = "♪", GlyphColor = GameLook.Ink });
        atlas.Add(new Sprite("Music_off", SpriteShape.Polygon) { Triangles = ring, TriangleColors = ringColors, Glyph = "♪", GlyphColor = new ColorF(1f, 1f, 1f, 0.6f) });
        atlas.Add(new Sprite("switch_on", SpriteShape.RoundedRect) { CornerRadius = 0.5f, Color = GameLook.Positive, Glyph = "ON", GlyphColor = GameLook.Ink, GlyphScale = 0.62f, AspectRatio = 2f });
        atlas.Add(new Sprite("switch_off", SpriteShape.RoundedRect) { CornerRadius = 0.5f, Color = new ColorF(0.1f, 0.11f, 0.15f, 0.9f), OutlineWidth = 0.08f, OutlineColor = struck, Glyph = "OFF", GlyphScale = 0.62f, AspectRatio = 2f });
        // Shop: tab headers shown / not shown, slot backgrounds owned / not owned, the currency icons, the badge.
        atlas.Add(new Sprite("store_menu_select", SpriteShape.RoundedRect) { CornerRadius = 0.3f, Color = gold });
        atlas.Add(new Sprite("store_menu_nonselect", SpriteShape.RoundedRect) { CornerRadius = 0.3f, Color = new ColorF(1f, 1f, 1f, 0.18f) });
        atlas.Add(new Sprite("store_itembg_get", SpriteShape.RoundedRect) { CornerRadius = 0.12f, Color = new ColorF(0.96f, 0.97f, 1f, 1f), OutlineWidth = 0.025f, OutlineColor = GameLook.Positive });
        atlas.Add(new Sprite("store_itembg_noget", SpriteShape.RoundedRect) { CornerRadius = 0.12f, Color = new ColorF(0.66f, 0.69f, 0.76f, 1f) });
        atlas.Add(new Sprite("icon_coin", SpriteShape.Circle) { Color = gold, OutlineWidth = 0.14f, OutlineColor = new ColorF(0.85f, 0.55f, 0.1f, 1f) });
        atlas.Add(new Sprite("icon_star", SpriteShape.Star) { Color = gold, InnerRatio = 0.45f });
        atlas.Add(new Sprite("badge_new", SpriteShape.RoundedRect) { CornerRadius = 0.5f, Color = new ColorF(0.95f, 0.25f, 0.3f, 1f), Glyph = "NEW", GlyphScale = 0.62f, AspectRatio = 2f });
        atlas.Add(new Sprite("badge_dot", SpriteShape.Circle) { Color = new ColorF(0.95f, 0.25f, 0.3f, 1f), OutlineWidth = 0.12f, OutlineColor = ColorF.White });
        atlas.Add(new Sprite("select_mark", SpriteShape.Ring) { Color = GameLook.Positive, InnerRatio = 0.9f });
        // What stands in for a picture that is missing: the outline of a ball.
        atlas.Add(new Sprite(Placeholder, SpriteShape.Ring) { Color = new ColorF(1f, 1f, 1f, 0.55f), InnerRatio = 0.86f });
        atlas.Add(new Sprite("lock", SpriteShape.Polygon) { Color = new ColorF(1f, 1f, 1f, 0.9f), Triangles = Padlock() });
        // Stars of a level or a win: none, one, two or three lit of three.
        for (int lit = 0; lit <= 3; lit++)
        {
            atlas.Add(new Sprite($"icon_star_0{lit}", SpriteShape.Glyph)
            {
                Glyph = new string('★', lit) + new string('☆', 3 - lit),
                GlyphColor = gold,
                GlyphScale = 0.9f,
                AspectRatio = 3f,
            });
        }
        SpriteAtlas.Register(atlas);
        return atlas;
    }

    /// <summary>A ring with a bar across it from upper left to lower right over a dark disc (so it reads on a pale
    /// sky too), as triangles in rectangle fractions with their colours.</summary>
    private static (System.Numerics.Vector2[] Triangles, ColorF[] Colors) StruckRing()
    {
        var t = new List<System.Numerics.Vector2>();
        var colors = new List<ColorF>();
        var dark = new ColorF(0f, 0f, 0f, 0.35f);
        var line = new ColorF(1f, 1f, 1f, 0.85f);
        const int steps = 32;
        const float outer = 0.48f, inner = 0.41f;
        static System.Numerics.Vector2 P(float a, float r) => new(0.5f + MathF.Cos(a) * r, 0.5f + MathF.Sin(a) * r);
        for (int i = 0; i < steps; i++)
        {
            float a0 = 2f * MathF.PI * i / steps, a1 = 2f * MathF.PI * (i + 1) / steps;
            t.Add(new(0.5f, 0.5f)); t.Add(P(a0, inner)); t.Add(P(a1, inner));
            colors.Add(dark);
        }
        for (int i = 0; i < steps; i++)
        {
            float a0 = 2f * MathF.PI * i / steps, a1 = 2f * MathF.PI * (i + 1) / steps;
            t.Add(P(a0, outer)); t.Add(P(a0, inner)); t.Add(P(a1, inner));
            t.Add(P(a0, outer)); t.Add(P(a1, inner)); t.Add(P(a1, outer));
            colors.Add(line);
            colors.Add(line);
        }
        // The bar, 0.07 thick, along the diagonal inside the ring.
        float d = 0.45f * 0.7071f, w = 0.035f * 0.7071f;
        System.Numerics.Vector2 a = new(0.5f - d - w, 0.5f + d - w), b = new(0.5f - d + w, 0.5f + d + w);
        System.Numerics.Vector2 c = new(0.5f + d + w, 0.5f - d + w), e = new(0.5f + d - w, 0.5f - d - w);
        t.Add(a); t.Add(b); t.Add(c);
        t.Add(a); t.Add(c); t.Add(e);
        colors.Add(line);
        colors.Add(line);
        return (t.ToArray(), colors.ToArray());
    }

    /// <summary>A padlock: a body and an arched shackle above it, as triangles in rectangle fractions.</summary>
    private static System.Numerics.Vector2[] Padlock()
    {
        var t = new List<System.Numerics.Vector2>();
        void Quad(float x0, float y0, float x1, float y1, float x2, float y2, float x3, float y3)
        {
            t.Add(new(x0, y0)); t.Add(new(x1, y1)); t.Add(new(x2, y2));
            t.Add(new(x0, y0)); t.Add(new(x2, y2)); t.Add(new(x3, y3));
        }
        Quad(0.22f, 0.08f, 0.78f, 0.08f, 0.78f, 0.55f, 0.22f, 0.55f);
        const int steps = 12;
        const float cx = 0.5f, cy = 0.6f, outer = 0.22f, inner = 0.13f;
        Quad(cx - outer, 0.55f, cx - inner, 0.55f, cx - inner, cy, cx - outer, cy);
        Quad(cx + inner, 0.55f, cx + outer, 0.55f, cx + outer, cy, cx + inner, cy);
        for (int i = 0; i < steps; i++)
        {
            float a0 = MathF.PI * i / steps, a1 = MathF.PI * (i + 1) / steps;
            Quad(cx + MathF.Cos(a0) * outer, cy + MathF.Sin(a0) * outer, cx + MathF.Cos(a0) * inner, cy + MathF.Sin(a0) * inner,
                cx + MathF.Cos(a1) * inner, cy + MathF.Sin(a1) * inner, cx + MathF.Cos(a1) * outer, cy + MathF.Sin(a1) * outer);
        }
        return t.ToArray();
    }
}
