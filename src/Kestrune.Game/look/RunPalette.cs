using Kestrune.Engine;

namespace Kestrune.Game.Look;

/// <summary>
/// The colours a run is read by: the five path (tile) colours and the five obstacle colours a theme picks from by
/// index, and the pickups' colour. The design's palette comes first; the others recolour the themes for a kind of
/// colour vision (protanopia, deuteranopia, tritanopia) or for the highest contrast, keeping the tile dark and what
/// the player must see (obstacles, pickups) light, so they stay apart in lightness as well as in hue.
/// </summary>
public sealed class RunPalette
{
    public required string Name { get; init; }
    public required Color32[] Path { get; init; }
    public required Color32[] Obstacle { get; init; }
    public required ColorF Pickup { get; init; }

    /// <summary>The colour of the line drawn along every obstacle's edges; transparent (the default) for none.</summary>
    public ColorF ObstacleOutline { get; init; } = ColorF.Clear;

    /// <summary>The design's tables (they differ only at index 3) and its golden coins.</summary>
    public static readonly RunPalette Default = new()
    {
        Name = "default",
        Path = new Color32[] { new(230, 32, 32), new(49, 87, 241), new(174, 14, 224), new(143, 200, 64), new(80, 80, 80) },
        Obstacle = new Color32[] { new(230, 32, 32), new(49, 87, 241), new(174, 14, 224), new(143, 224, 64), new(80, 80, 80) },
        Pickup = new ColorF(1f, 0.86f, 0.35f, 1f),
    };

    /// <summary>Red–green weak visions: the themes vary along blue–yellow, which they keep; tiles deep, obstacles pale.</summary>
    public static readonly RunPalette Protan = new()
    {
        Name = "protan",
        Path = new Color32[] { new(20, 36, 92), new(44, 44, 52), new(16, 58, 84), new(54, 34, 84), new(26, 30, 62) },
        Obstacle = new Color32[] { new(255, 236, 160), new(236, 236, 244), new(255, 214, 120), new(214, 226, 255), new(246, 246, 210) },
        Pickup = new ColorF(0.35f, 0.85f, 1f, 1f),
    };

    public static readonly RunPalette Deutan = new()
    {
        Name = "deutan",
        Path = new Color32[] { new(24, 34, 96), new(46, 42, 54), new(18, 54, 90), new(58, 30, 88), new(28, 28, 66) },
        Obstacle = new Color32[] { new(255, 232, 150), new(238, 238, 244), new(255, 210, 110), new(212, 224, 255), new(248, 244, 206) },
        Pickup = new ColorF(0.35f, 0.85f, 1f, 1f),
    };

    /// <summary>Blue–yellow weak vision: the themes vary along red–cyan, which it keeps.</summary>
    public static readonly RunPalette Tritan = new()
    {
        Name = "tritan",
        Path = new Color32[] { new(92, 20, 30), new(20, 60, 66), new(48, 44, 48), new(84, 26, 60), new(14, 50, 54) },
        Obstacle = new Color32[] { new(255, 210, 214), new(190, 250, 250), new(240, 240, 240), new(255, 190, 200), new(206, 240, 236) },
        Pickup = new ColorF(1f, 0.55f, 0.45f, 1f),
    };

    /// <summary>Plain dark tiles, obstacles near white and outlined, pickups bright yellow: the widest lightness gaps.</summary>
    public static readonly RunPalette HighContrast = new()
    {
        Name = "high-contrast",
        Path = new Color32[] { new(28, 28, 30), new(36, 36, 38), new(24, 24, 26), new(32, 32, 34), new(40, 40, 42) },
        Obstacle = new Color32[] { new(250, 250, 250), new(240, 240, 240), new(255, 255, 255), new(244, 244, 244), new(236, 236, 236) },
        Pickup = new ColorF(1f, 0.85f, 0f, 1f),
        // Near black on the near-white blocks: every edge, and so where each block starts and ends, drawn as a line.
        ObstacleOutline = new ColorF(0.04f, 0.04f, 0.05f, 1f),
    };

    public static readonly RunPalette[] All = { Default, Protan, Deutan, Tritan, HighContrast };

    /// <summary>The palette of that name; the design's for a name it does not know.</summary>
    public static RunPalette Named(string? name)
    {
        // A plain loop: this is asked every frame (the obstacles' outline), and a search with a predicate would make
        // a closure and a delegate each time.
        foreach (var p in All)
            if (p.Name == name) return p;
        return Default;
    }
}
