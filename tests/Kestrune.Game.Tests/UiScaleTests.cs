using Kestrune.Engine;
using Kestrune.Game.Frontend;
using Kestrune.Platform;
using Kestrune.Testing;

namespace Kestrune.Game.Tests;

/// <summary>The UI at the player's largest scale in the smallest window: every screen a player reaches still fits,
/// with nothing cut off by the window's edges and no text or button over another (see <see cref="UiLayoutCheck"/>
/// for what counts).</summary>
public sealed class UiScaleTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrune-uiscale-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private GameHarness Launch(int scale, bool autoplay = false) =>
        new(seed: 1, level: 1, autoplay: autoplay, beforeStart: () =>
        {
            File.WriteAllText(Path.Combine(_dir, "options.json"), $"{{ \"accessibility\": {{ \"ui_scale\": {scale} }} }}");
            var options = new PlayerOptions(_dir);
            Setting.Options = options;
            Accessibility.Keeper = options;
            Screen.Width = 540;
            Screen.Height = 960;
        });

    private static void Check(GameHarness game, string screen, List<string> faults) =>
        UiLayoutCheck.EachScroll(game.Host, () => faults.AddRange(UiLayoutCheck.Faults(UiSystem.Current!, screen)));

    [Fact]
    public void At_200_percent_every_screen_of_the_tour_fits_a_540_by_960_window()
    {
        var faults = new List<string>();
        using (var game = Launch(200)) ScreenTour.Visit(game.Host, screen => Check(game, screen, faults));
        using (var game = Launch(200, autoplay: true)) ScreenTour.WinScreen(game.Host, screen => Check(game, screen, faults));
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct()));
    }
}
