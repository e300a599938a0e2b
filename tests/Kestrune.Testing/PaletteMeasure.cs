using Kestrune.Engine;
using Kestrune.Game.Look;

namespace Kestrune.Testing;

/// <summary>
/// The worst a palette does for a viewer over every colour the run can show: every theme (a path index and a
/// different obstacle index), every change to every other theme, and the steps of the blend between them (path and
/// obstacle colours blend together, 8-bit per channel, as the run controller does). At each step it takes the
/// CIEDE2000 difference and the luminance contrast of obstacle against tile and of pickup against tile.
/// </summary>
public static class PaletteMeasure
{
    public const int BlendSteps = 10;

    public static (double MinDeltaE, double MinContrast) Worst(RunPalette palette, Vision vision)
    {
        double minDe = double.MaxValue, minContrast = double.MaxValue;
        var pickup = ColourMetrics.Seen(palette.Pickup, vision);
        int n = palette.Path.Length;
        for (int p = 0; p < n; p++)
        for (int o = 0; o < n; o++)
        {
            if (p == o) continue;
            for (int p2 = 0; p2 < n; p2++)
            for (int o2 = 0; o2 < n; o2++)
            {
                if (p2 == o2) continue;
                for (int s = 0; s <= BlendSteps; s++)
                {
                    float f = s / (float)BlendSteps;
                    var tile = ColourMetrics.Seen(Color32.Lerp(palette.Path[p], palette.Path[p2], f), vision);
                    var obstacle = ColourMetrics.Seen(Color32.Lerp(palette.Obstacle[o], palette.Obstacle[o2], f), vision);
                    minDe = Math.Min(minDe, Math.Min(ColourMetrics.DeltaE2000(obstacle, tile), ColourMetrics.DeltaE2000(pickup, tile)));
                    minContrast = Math.Min(minContrast, Math.Min(ColourMetrics.Contrast(obstacle, tile), ColourMetrics.Contrast(pickup, tile)));
                }
            }
        }
        return (minDe, minContrast);
    }
}
