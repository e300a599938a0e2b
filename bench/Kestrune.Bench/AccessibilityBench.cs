using Kestrune.Engine;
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
        TextContrast(output);
        output.Flush();
        FlashBench.Run(output);
    }

    /// <summary>ui-text-min-contrast: the lowest contrast of any UI text over the screens of the tours (the main
    /// path, the screens off it with this machine's services, the ad screens, the win panel), per screen too; the goal
    /// is 4.5:1. The worst texts go to the error stream, to find them.</summary>
    private static void TextContrast(TextWriter output)
    {
        bool echo = Log.EchoToStandardError;
        Log.EchoToStandardError = false;
        var perScreen = new List<(string Screen, double Contrast)>();
        var worst = new List<(string Screen, string Name, string Text, double Contrast)>();
        void At(string screen)
        {
            var texts = UiTextContrast.Texts(UiSystem.Current!).ToList();
            if (texts.Count == 0) return;
            perScreen.Add((screen, texts.Min(t => t.Contrast)));
            worst.AddRange(texts.Select(t => (screen, t.Name, t.Text, t.Contrast)));
        }
        var folder = Directory.CreateTempSubdirectory("kestrune-bench-a11y-").FullName;
        TourServices? services = null;
        HeadlessHost WithServices(bool houseAds = false) => BenchGame.Launch(seed: 1, level: 1, cleared: 0, autoplay: false,
            beforeStart: () =>
            {
                services?.Dispose();
                services = new TourServices(folder, houseAds);
            });
        try
        {
            using (var host = BenchGame.Launch(seed: 1, level: 1, cleared: 0, autoplay: false)) ScreenTour.Visit(host, At);
            using (var host = WithServices()) ScreenTour.VisitMore(host, At);
            using (var host = WithServices()) ScreenTour.RewardAd(host, At);
            using (var host = WithServices(houseAds: true)) ScreenTour.RewardAd(host, At);
            using (var host = BenchGame.Launch(seed: 1, level: 1, cleared: 0, autoplay: true)) ScreenTour.WinScreen(host, At);
        }
        finally
        {
            services?.Dispose();
            Log.EchoToStandardError = echo;
            Store.Use(new MemoryKeyValueStore());
            Directory.Delete(folder, recursive: true);
        }
        foreach (var (screen, contrast) in perScreen)
            output.WriteLine($"ui-text-min-contrast-{screen.Replace(' ', '-')}: {Measure.F(contrast)} ratio");
        output.WriteLine($"ui-text-min-contrast: {Measure.F(perScreen.Min(p => p.Contrast))} ratio");
        foreach (var w in worst.Where(w => w.Contrast < 4.5).OrderBy(w => w.Contrast).Take(25))
            Console.Error.WriteLine($"  below 4.5: {w.Contrast:0.00} {w.Screen} {w.Name} \"{w.Text}\"");
    }
}
