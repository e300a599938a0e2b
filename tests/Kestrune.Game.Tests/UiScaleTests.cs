using Kestrune.Engine;
using Kestrune.Game.Frontend;
using Kestrune.Game.Platform;
using Kestrune.Game.Services;
using Kestrune.Platform;
using Kestrune.Testing;

namespace Kestrune.Game.Tests;

/// <summary>The UI enlarged (up to the player's largest scale) in the smallest window: every screen a player reaches still fits,
/// with nothing cut off by the window's edges and no text or button over another (see <see cref="UiLayoutCheck"/>
/// for what counts).</summary>
public sealed class UiScaleTests : IDisposable
{
    private readonly ScreenTours _tours = new();

    public void Dispose() => _tours.Dispose();

    /// <summary>Every screen of the tours at <paramref name="scale"/>, as each opens; returns their names.</summary>
    private List<string> Tour(int scale, Action<HeadlessHost, string> look) => _tours.Tour(scale, look);

    private static readonly string[] Screens =
    {
        "front", "shop", "level select", "settings", "accessibility", "controls", "quit question", "run", "pause",
        "accessibility over pause", "loss", "rankings", "stats", "display", "name editor", "leaderboards",
        "achievements", "waiting for an ad", "no video", "ad", "help offer", "practice", "win",
    };

    /// <summary>The line height in pixels of each text on screen now, by screen and the text's object.</summary>
    private static void Sizes(string screen, Dictionary<(string, string), float> into)
    {
        foreach (var item in UiSystem.Current!.DrawList)
            if (item.Graphic is UiText { Text.Length: > 0 } text && item.Color.A > 0.05f)
                into[(screen, text.GameObject.Name)] = text.FontSize * item.Scale;
    }

    /// <summary>At every text size every row of a sheet or panel lies on its box, however far its screen is scrolled
    /// (the accessibility sheet's last row once hung past the box's lower edge at 100 %; enlarged, the settings
    /// sheet's version line, the help offer's note and the level window's PRACTICE switch did).</summary>
    [Theory]
    [MemberData(nameof(ScreenTours.TextSizes), MemberType = typeof(ScreenTours))]
    public void At_every_text_size_every_row_lies_within_its_box(int scale)
    {
        var faults = new List<string>();
        Tour(scale, (host, screen) => UiLayoutCheck.EachScroll(host, () => faults.AddRange(UiLayoutCheck.OutOfBox(UiSystem.Current!, screen))));
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct()));
    }

    /// <summary>A toast (an achievement, a saved game) may come up on any screen and stays while the player moves
    /// on: wherever it is, at every text size, it hides no button and no prompt (what tells the player what to
    /// press: the front screen's prompt and hint, the key badges on buttons, the hints of the level grid and the
    /// pause). It once hid the front screen's prompt, then stayed over the shop's free-coins button when the shop
    /// opened under it. Nor does it share the foot with the line that waits for an ad: above 100 % the screens once
    /// kept free only the larger of the two bands, so the line came to lie over the loss panel's buttons. A screen's
    /// backdrop still covers the band behind the toast. (On a sheet with no free height at all, the settings at 100 %, it may lie over a plain line
    /// such as the version.)</summary>
    [Theory]
    [MemberData(nameof(ScreenTours.TextSizes), MemberType = typeof(ScreenTours))]
    public void A_toast_hides_no_button_or_prompt_on_any_screen(int scale)
    {
        static bool ButtonOrPrompt(GameObject o) =>
            o.GetComponent<UiButton>() is not null || o.Name.Contains("prompt", StringComparison.OrdinalIgnoreCase) || o.Name.Contains("hint", StringComparison.OrdinalIgnoreCase);
        var faults = new List<string>();
        Tour(scale, (host, screen) =>
        {
            if (Toast.Showing is null) Toast.Show("Achievement unlocked: Ball collection x 3");
            host.RunFrames(2);
            if (host.World.AllObjects().FirstOrDefault(o => o.Name == "Toast" && !o.IsDestroyed) is { } toast)
            {
                faults.AddRange(UiLayoutCheck.Beneath(UiSystem.Current!, screen, toast, ButtonOrPrompt));
                // What lies behind stays behind: a backdrop filling the window still covers the band the toast
                // lies in (one clipped with its scrolling screen let the game show through there).
                var pill = host.World.AllObjects().First(o => o.Name == "toast_pill").GetComponent<UiRect>()!.ScreenRect;
                foreach (var item in UiSystem.Current!.DrawList)
                    if (item.Graphic is UiImage && item.Color.A >= 0.05f && item.ScreenRect.Width >= Screen.Width - 1f && item.ScreenRect.Height >= Screen.Height - 1f
                        && item.HasClip && (item.ClipRect.Y > pill.Y + 1f || item.ClipRect.YMax < pill.YMax - 1f))
                        faults.Add($"{screen}: {item.Graphic.GameObject.Name} is cut away at {item.ClipRect}, around the toast at {pill}");
            }
            // The line that waits for an ad is a notice at the foot too: the toast and the screen both keep off it.
            if (host.World.AllObjects().FirstOrDefault(o => o.Name == "loading" && o.ActiveInHierarchy && !o.IsDestroyed) is { } waiting)
                faults.AddRange(UiLayoutCheck.Beneath(UiSystem.Current!, screen, waiting));
        });
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct()));
    }

    /// <summary>At 100 % too: the shop's tabs once reached into the first row of slots.</summary>
    [Theory]
    [MemberData(nameof(ScreenTours.TextSizes), MemberType = typeof(ScreenTours))]
    public void Every_screen_fits_a_540_by_960_window_at_every_text_size(int scale)
    {
        var before = new Dictionary<(string, string), float>();
        Tour(100, (_, screen) => Sizes(screen, before));
        var faults = new List<string>();
        var after = new Dictionary<(string, string), float>();
        var screens = Tour(scale, (host, screen) =>
        {
            Sizes(screen, after);
            UiLayoutCheck.EachScroll(host, () => faults.AddRange(UiLayoutCheck.Faults(UiSystem.Current!, screen)));
        });
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct()));
        // The tours reached every screen they name, so none was skipped by a tap that missed.
        Assert.Equal(Screens, screens);
        // Bigger is the point: no text shrinks, and on every screen the typical text is drawn at the scale
        // (a word too long for the width at that size, a title say, grows as far as it fits).
        var ratios = after.Keys.Intersect(before.Keys).Select(k => (Screen: k.Item1, Name: k.Item2, Ratio: after[k] / before[k])).ToList();
        Assert.All(ratios, r => Assert.True(r.Ratio >= 0.99f, $"{r.Screen}: {r.Name} is drawn smaller ({r.Ratio:0.00})"));
        static float Median(IEnumerable<float> values)
        {
            var sorted = values.OrderBy(v => v).ToList();
            return sorted[sorted.Count / 2];
        }
        float goal = 0.975f * scale / 100f;
        Assert.True(Median(ratios.Select(r => r.Ratio)) >= goal, $"the median text grew only {Median(ratios.Select(r => r.Ratio)):0.00} times");
        // Per screen where there are texts enough for a median to say something: the run's HUD in practice shows
        // little more than the two level badges at the ends of the progress bar, which the window's width holds back.
        foreach (var screen in ratios.GroupBy(r => r.Screen).Where(g => g.Count() >= 4))
            Assert.True(Median(screen.Select(r => r.Ratio)) >= goal, $"{screen.Key}: the median text grew only {Median(screen.Select(r => r.Ratio)):0.00} times");
    }

    [Theory]
    [InlineData(100)]
    [InlineData(200)]
    public void Every_text_on_every_screen_reads_at_4_5_to_1_against_what_is_behind_it(int scale)
    {
        var low = new List<string>();
        Tour(scale, (_, screen) => low.AddRange(UiTextContrast.Texts(UiSystem.Current!)
            .Where(t => t.Contrast < 4.5).Select(t => $"{screen}: {t.Name} \"{t.Text}\" {t.Contrast:0.00}")));
        Assert.True(low.Count == 0, string.Join("\n", low.Distinct()));
    }
}
