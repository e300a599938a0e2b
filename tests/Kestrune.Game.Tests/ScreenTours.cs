using Kestrune.Engine;
using Kestrune.Game.Frontend;
using Kestrune.Game.Platform;
using Kestrune.Platform;
using Kestrune.Testing;

namespace Kestrune.Game.Tests;

/// <summary>Every screen of the tours (<see cref="ScreenTour"/>) at a UI scale, each game in a 540 x 960 window with
/// this machine's game services (so the name editor, the boards and the achievements open). Owns a data folder.</summary>
public sealed class ScreenTours : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrune-tour-").FullName;
    private TourServices? _services;

    public void Dispose()
    {
        _services?.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private GameHarness Launch(int scale, bool autoplay = false, bool houseAds = false) =>
        new(seed: 1, level: 1, autoplay: autoplay, beforeStart: () =>
        {
            File.WriteAllText(Path.Combine(_dir, "options.json"), $"{{ \"accessibility\": {{ \"ui_scale\": {scale} }} }}");
            var options = new PlayerOptions(_dir);
            Setting.Options = options;
            Accessibility.Keeper = options;
            Screen.Width = 540;
            Screen.Height = 960;
            _services?.Dispose();
            _services = new TourServices(_dir, houseAds);
        });

    /// <summary>Every text size the accessibility sheet offers.</summary>
    public static TheoryData<int> TextSizes()
    {
        var sizes = new TheoryData<int>();
        for (int s = AccessibilityOptions.MinUiScale; s <= AccessibilityOptions.MaxUiScale; s += AccessibilityOptions.UiScaleStep) sizes.Add(s);
        return sizes;
    }

    /// <summary>Every screen of the tours at <paramref name="scale"/>, as each opens; returns their names.</summary>
    public List<string> Tour(int scale, Action<HeadlessHost, string> look)
    {
        var seen = new List<string>();
        GameHarness? game = null;
        void At(string screen)
        {
            seen.Add(screen);
            look(game!.Host, screen);
        }
        using (game = Launch(scale)) ScreenTour.Visit(game.Host, At);
        using (game = Launch(scale)) ScreenTour.VisitMore(game.Host, At);
        using (game = Launch(scale)) ScreenTour.RewardAd(game.Host, At);
        using (game = Launch(scale, houseAds: true)) ScreenTour.RewardAd(game.Host, At);
        using (game = Launch(scale)) ScreenTour.HelpOffer(game.Host, At);
        using (game = Launch(scale, autoplay: true)) ScreenTour.WinScreen(game.Host, At);
        return seen;
    }
}
