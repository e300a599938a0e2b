using Kestrune.Engine;

namespace Kestrune.Game.Look;

/// <summary>The carousel's atlas "game_ad": one picture per promoted game of the "game_ad" table, by its resource
/// name (shapes our renderer draws: a coloured card with the game's initials).</summary>
public static class GameAdAtlas
{
    public const string Name = "game_ad";

    private static readonly WorldLocal<SpriteAtlas?> Made = new(null);

    /// <summary>Made once per world, like <see cref="GameAtlas.Ui"/>.</summary>
    public static SpriteAtlas Atlas => Made.Get(Make)!;

    private static SpriteAtlas Make()
    {
        var atlas = new SpriteAtlas(Name);
        (string Resource, string Initials, ColorF Color)[] games =
        {
            ("game_tumble_tower", "TT", new ColorF(0.95f, 0.45f, 0.3f, 1f)),
            ("game_paper_glider", "PG", new ColorF(0.3f, 0.62f, 0.95f, 1f)),
            ("game_color_hop", "CH", new ColorF(0.62f, 0.4f, 0.92f, 1f)),
            ("game_stack_drift", "SD", new ColorF(0.25f, 0.78f, 0.55f, 1f)),
        };
        foreach (var (resource, initials, color) in games)
        {
            atlas.Add(new Sprite(resource, SpriteShape.RoundedRect)
            {
                Color = color,
                CornerRadius = 0.12f,
                Glyph = initials,
                GlyphScale = 0.5f,
                GlyphColor = ColorF.White,
            });
        }
        SpriteAtlas.Register(atlas);
        return atlas;
    }
}
