using Kestrune.Engine;

namespace Kestrune.Game.Look;

/// <summary>The UI atlas "ui": every sprite is a shape our renderer draws (no image files).</summary>
public static class GameAtlas
{
    public const string Name = "ui";
    private static readonly WorldLocal<SpriteAtlas?> Made = new(null);

    /// <summary>Made once per world: its sprites can be changed, and a new world starts from fresh ones.</summary>
    public static SpriteAtlas Ui => Made.Get(Make)!;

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
        atlas.Add(new Sprite("Sound_off", SpriteShape.Circle) { Color = dim, Glyph = "FX", GlyphScale = 0.45f, GlyphColor = new ColorF(1f, 1f, 1f, 0.6f), OutlineWidth = 0.06f, OutlineColor = new ColorF(1f, 1f, 1f, 0.6f) });
        atlas.Add(new Sprite("Music_on", SpriteShape.Circle) { Color = new ColorF(1f, 1f, 1f, 0.95f), Glyph = "♪", GlyphColor = GameLook.Ink });
        atlas.Add(new Sprite("Music_off", SpriteShape.Circle) { Color = dim, Glyph = "♪", GlyphColor = new ColorF(1f, 1f, 1f, 0.6f), OutlineWidth = 0.06f, OutlineColor = new ColorF(1f, 1f, 1f, 0.6f) });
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
