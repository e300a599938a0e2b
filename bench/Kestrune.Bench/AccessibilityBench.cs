using Kestrune.Game.Look;
using Kestrune.Testing;

namespace Kestrune.Bench;

/// <summary>
/// Can every player read the run? For each palette and each kind of colour vision (simulated), the smallest
/// CIEDE2000 difference and the smallest luminance contrast of obstacle and pickup against the tile over every theme
/// and blend step (<see cref="PaletteMeasure"/>): palette-min-de2000-P-V and palette-min-contrast-P-V. A palette's
/// goal under its own vision is 20 and 3:1.
/// </summary>
public sealed class AccessibilityBench : IBenchGroup
{
    public string Name => "a11y";

    public void Run(TextWriter output)
    {
        foreach (var palette in RunPalette.All)
        foreach (var vision in Enum.GetValues<Vision>())
        {
            var (de, contrast) = PaletteMeasure.Worst(palette, vision);
            string v = vision.ToString().ToLowerInvariant();
            output.WriteLine($"palette-min-de2000-{palette.Name}-{v}: {Measure.F(de)} dE2000");
            output.WriteLine($"palette-min-contrast-{palette.Name}-{v}: {Measure.F(contrast)} ratio");
        }
        output.Flush();
    }
}
