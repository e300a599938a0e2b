using Kestrune.Engine;
using Kestrune.Game.Look;
using Kestrune.Testing;

namespace Kestrune.Game.Tests;

/// <summary>The colour measure and the palettes: the measure agrees with published values, and each colour-vision
/// palette keeps obstacles and pickups apart from the tile for its viewers at every theme and blend step.</summary>
public class PaletteTests
{
    [Theory]
    // CIEDE2000 test pairs published with the formula's implementation notes (Sharma, Wu, Dalal 2005).
    [InlineData(50, 2.6772, -79.7751, 50, 0, -82.7485, 2.0425)]
    [InlineData(50, 3.1571, -77.2803, 50, 0, -82.7485, 2.8615)]
    [InlineData(50, 2.5, 0, 50, 0, -2.5, 4.3065)]
    [InlineData(50, 2.5, 0, 73, 25, -18, 27.1492)]
    [InlineData(50, 2.5, 0, 61, -5, 29, 22.8977)]
    [InlineData(50, 2.5, 0, 56, -27, -3, 31.9030)]
    [InlineData(50, 2.5, 0, 58, 24, 15, 19.4535)]
    [InlineData(60.2574, -34.0099, 36.2677, 60.4626, -34.1751, 39.4387, 1.2644)]
    public void The_colour_difference_matches_the_published_pairs(double l1, double a1, double b1, double l2, double a2, double b2, double expected) =>
        Assert.Equal(expected, ColourMetrics.DeltaE2000((l1, a1, b1), (l2, a2, b2)), 3);

    [Theory]
    [InlineData(Vision.None, 19.0)]
    [InlineData(Vision.Protan, 5.2)]
    [InlineData(Vision.Deutan, 6.4)]
    public void The_designs_blue_path_and_purple_obstacles_all_but_merge_for_red_green_weak_eyes(Vision vision, double expected)
    {
        var path = ColourMetrics.Seen(RunPalette.Default.Path[1], vision);
        var obstacle = ColourMetrics.Seen(RunPalette.Default.Obstacle[2], vision);
        Assert.Equal(expected, ColourMetrics.DeltaE2000(path, obstacle), 0.15);
        Assert.InRange(ColourMetrics.Contrast(ColourMetrics.Seen(RunPalette.Default.Path[1], Vision.None),
            ColourMetrics.Seen(RunPalette.Default.Obstacle[2], Vision.None)), 1.0, 1.1);
    }

    [Theory]
    [InlineData("protan", Vision.Protan)]
    [InlineData("deutan", Vision.Deutan)]
    [InlineData("tritan", Vision.Tritan)]
    [InlineData("high-contrast", Vision.None)]
    [InlineData("high-contrast", Vision.Protan)]
    [InlineData("high-contrast", Vision.Deutan)]
    [InlineData("high-contrast", Vision.Tritan)]
    public void A_palette_keeps_obstacles_and_pickups_apart_from_the_tile_for_its_viewers(string name, Vision vision)
    {
        var (de, contrast) = PaletteMeasure.Worst(RunPalette.Named(name), vision);
        Assert.True(de >= 20, $"{name} under {vision}: smallest difference {de:0.0}");
        Assert.True(contrast >= 3, $"{name} under {vision}: smallest contrast {contrast:0.00}");
    }

    [Fact]
    public void The_designs_palette_loses_its_obstacles_mid_blend_which_is_why_the_others_exist()
    {
        // A theme change that swaps the path's and the obstacles' colours crosses them over halfway.
        var (de, contrast) = PaletteMeasure.Worst(RunPalette.Default, Vision.None);
        Assert.True(de < 1 && contrast < 1.01, $"{de} {contrast}");
    }
}
