using Kestrune.Engine;

namespace Kestrune.Game.Look;

/// <summary>Shared materials and colours of the game's scene content.</summary>
public static class GameLook
{
    /// <summary>Side decoration colours; each jump picks one as the new target.</summary>
    public static readonly Color32[] SideColors =
    {
        new(236, 231, 222), new(196, 214, 232), new(232, 205, 214), new(210, 232, 206), new(228, 222, 196), new(204, 204, 220),
    };

    public static readonly ColorF Ink = new(0.13f, 0.14f, 0.18f, 1f);

    /// <summary>The dim behind a panel, over the world and whatever screen it opens on.</summary>
    /// <summary>The dark rim of the white texts that lie on the world itself (the title, the level, the score):
    /// they read on the palest sky and track.</summary>
    public static readonly ColorF TextRim = new(0.08f, 0.09f, 0.14f, 0.9f);

    public static readonly ColorF PanelDim = new(0.05f, 0.06f, 0.1f, 0.6f);
    public static readonly ColorF Panel = new(0.08f, 0.09f, 0.13f, 0.82f);
    public static readonly ColorF Accent = new(1f, 0.78f, 0.18f, 1f);
    public static readonly ColorF Positive = new(0.25f, 0.8f, 0.45f, 1f);
    public static readonly ColorF Soft = new(1f, 1f, 1f, 0.9f);

    private static readonly WorldLocal<Material?> Side = new(null), Coin = new(null);

    /// <summary>The one material of every side object; the run controller recolours it, so each world makes its own.</summary>
    public static Material SideMaterial => Side.Get(() => Lit("side", ColorF.White))!;

    /// <summary>The one material of every pickup's coin rim: the palette sets its colour, so each world makes its own.</summary>
    public static Material CoinMaterial => Coin.Get(() => Lit("coin", RunPalette.Default.Pickup))!;

    public static Material Lit(string name, ColorF color) => new(name) { Color = color };

    public static Material Unlit(string name, ColorF color) => new(name, Material.UnlitShader) { Color = color };
}
