/*
 * Builds one shared set of UI sprites in code and hands them out by name. The first call to Get or
 * read of Ui runs Make, which fills the atlas and registers it with the engine; later calls reuse
 * the stored instance. Callers find sprites by exact string, so renaming one here means changing
 * its users too.
 */
using Kestrune.Engine;

namespace Kestrune.Game;

/// <summary>The UI atlas "ui": every sprite is a shape our renderer draws (no image files).</summary>
public static class GameAtlas
{
    public const string Name = "ui";
    private static SpriteAtlas? _atlas;

    public static SpriteAtlas Ui => _atlas ??= Make();

    /// <summary>
    /// A name the atlas lacks throws here, at the lookup, instead of passing a null sprite on to
    /// the caller.
    /// </summary>
    public static Sprite Get(string name) => Ui.GetSprite(name) ?? throw new KeyNotFoundException($"no sprite \"{name}\" in atlas {Name}");

    private static SpriteAtlas Make()
    {
        var atlas = new SpriteAtlas(Name);
        var gold = GameLook.Accent;
        // Fill of both _off sprites, alpha 0.25 against 0.95 for the _on ones; the glyph stays the
        // same, so the state reads from the fading and the rim.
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
        // Win panel stars: one, two or three lit of three.
        for (int lit = 1; lit <= 3; lit++)
        {
            // The digit in the name is the lit count: lit = 2 gives icon_star_02 with ★★☆. The
            // glyph string is three characters long for each count, in keeping with the aspect
            // ratio of 3.
            atlas.Add(new Sprite($"icon_star_0{lit}", SpriteShape.Glyph)
            {
                Glyph = new string('★', lit) + new string('☆', 3 - lit),
                GlyphColor = gold,
                GlyphScale = 0.9f,
                AspectRatio = 3f,
            });
        }
        // Runs after the last Add, so the atlas is complete when registered. _atlas is still unset
        // at this point, so reading Ui from inside Make would start a second build.
        SpriteAtlas.Register(atlas);
        return atlas;
    }
}
