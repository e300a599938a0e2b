/*
 * Runs the house-ad network in a headless world and checks what it reports and puts on screen.
 * Network builds one from default settings that a test may alter, subscribes to its events and
 * initialises it; Watch turns those events into short strings in one ordered list, which the tests
 * compare. Time passes only when the host runs frames, so the waits are chosen to fall just before
 * or after a delay. Ads are closed by tapping the button's screen position rather than by calling
 * the network.
 */
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Game.Platform;
using Kestrune.Game.Services;
using Kestrune.Game.ShopAndTables;
using Kestrune.Platform;

namespace Kestrune.Platform.Tests;

/// <summary>The house-ad network in a headless world: loads after the delay with the fill rate, the two ad
/// screens with their close button and countdown, closed by taps through the input path.</summary>
public sealed class HouseAdNetworkTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly List<string> _events = new();

    public HouseAdNetworkTests()
    {
        Log.EchoToStandardError = false;
        // Fixes the screen size that tap positions rely on; (270, 480) is its centre.
        Screen.Width = 540;
        Screen.Height = 960;
        _host = new HeadlessHost(1f / 60f);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Tests use the change callback both to edit the settings and to keep a reference to them,
    /// since the ad unit ids are generated. Handlers are attached before Initialize so that the
    /// first event is not missed, and one step is run for it to arrive.
    /// </summary>
    private HouseAdNetwork Network(Action<AdsSettings>? change = null, string? key = null, int seed = 1)
    {
        var settings = AdsSettings.CreateDefault();
        change?.Invoke(settings);
        var network = new HouseAdNetwork(settings, new ServiceDisplay(), CarouselGames, seed);
        network.SdkInitialized += _ => _events.Add("initialised");
        Watch(network.RewardedEvents, "rewarded");
        Watch(network.InterstitialEvents, "interstitial");
        network.SetSdkKey(key ?? settings.SdkKey);
        network.Initialize();
        _host.Step();
        return network;
    }

    private void Watch(AdFormatEvents e, string format)
    {
        e.Loaded += id => _events.Add($"{format} loaded");
        e.LoadFailed += (id, code) => _events.Add($"{format} load failed {code}");
        e.FailedToDisplay += (id, code) => _events.Add($"{format} failed to display {code}");
        e.Displayed += id => _events.Add($"{format} displayed");
        e.Hidden += id => _events.Add($"{format} hidden");
        e.RewardReceived += (id, amount, label) => _events.Add($"{format} reward");
    }

    /// <summary>
    /// The button must already be on screen, otherwise Find gives null and the test stops here. The
    /// two extra frames let the tap be handled and the ad close.
    /// </summary>
    private void TapClose()
    {
        var close = GameObject.Find(IAdNetwork.CloseButtonName)!;
        var r = close.GetComponent<UiRect>()!.ScreenRect;
        _host.Tap(new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f));
        _host.RunFrames(2);
    }

    public static TheoryData<double, string?, string, string> LoadCases => new()
    {
        // fill rate, key given (null: the right one), placement, event
        { 1.0, null, "gameover", "rewarded loaded" },
        { 0.0, null, "gameover", "rewarded load failed " + HouseAdNetwork.ErrorNoFill },
        { 1.0, new string('x', AdsSettings.SdkKeyLength), "gameover", "rewarded load failed " + HouseAdNetwork.ErrorInvalidKey },
        { 1.0, null, "0123456789abcdef", "rewarded load failed " + HouseAdNetwork.ErrorInvalidAdUnit },
    };

    [Theory]
    [MemberData(nameof(LoadCases))]
    public void A_load_answers_after_the_delay_by_the_fill_rate_the_key_and_the_unit(double fill, string? key, string placement, string expected)
    {
        AdsSettings? settings = null;
        var network = Network(s => { s.FillRate = fill; s.LoadDelaySeconds = 0.5; settings = s; }, key);
        // A known placement is translated to its generated unit id; other text is passed as the id
        // itself, which gives the invalid-unit case.
        string id = AdsSettings.Placements.Contains(placement) ? settings!.AdUnit(placement) : placement;
        network.LoadRewardedAd(id);
        // With a delay of 0.5 s, nothing may be answered at 0.45 s, and the answer must be there
        // at 0.55 s.
        _host.RunSeconds(0.45f);
        Assert.Equal(new[] { "initialised" }, _events);
        _host.RunSeconds(0.1f);
        Assert.Equal(new[] { "initialised", expected }, _events);
        Assert.Equal(expected == "rewarded loaded", network.IsRewardedAdReady(id));
        Assert.False(network.IsInterstitialReady(id)); // formats are kept apart
    }

    [Fact]
    public void An_interstitial_shows_its_close_button_after_three_seconds_and_a_tap_on_it_hides_the_ad()
    {
        AdsSettings? settings = null;
        var network = Network(s => settings = s);
        string id = settings!.AdUnit("first_ad");
        network.LoadInterstitial(id);
        _host.RunSeconds(0.6f);
        network.ShowInterstitial(id);
        Assert.Equal("interstitial displayed", _events[^1]);
        // Showing uses up the loaded ad, so another load is needed before the next show.
        Assert.False(network.IsInterstitialReady(id));
        // At 2.9 s the button is still absent; the 0.2 s below brings the total to 3.1 s, past the
        // three-second mark.
        _host.RunSeconds(2.9f);
        Assert.False(GameObject.Find(IAdNetwork.CloseButtonName).Alive()); // not shown yet
        _host.Tap(new Vector2(270f, 480f)); // a tap on the ad itself does not close it
        _host.RunSeconds(0.2f);
        Assert.True(network.Screen is { IsOpen: true });
        TapClose();
        Assert.Equal("interstitial hidden", _events[^1]);
        Assert.Null(network.Screen);
        // The screen reference clears at once, but the ad's object is only checked after a further
        // step.
        _host.Step();
        Assert.False(GameObject.Find("HouseAd").Alive());
    }

    [Theory]
    [InlineData(6f, true)]
    [InlineData(2f, false)]
    public void A_rewarded_ad_grants_the_reward_after_five_seconds_and_none_when_closed_early(float watch, bool rewarded)
    {
        AdsSettings? settings = null;
        var network = Network(s => settings = s);
        string id = settings!.AdUnit("gameclear");
        network.LoadRewardedAd(id);
        _host.RunSeconds(0.6f);
        network.ShowRewardedAd(id);
        // At triple speed, 2 real seconds are 6 game seconds. Were game time counted, the short
        // case would pass the five-second mark and wrongly earn the reward.
        Time.TimeScale = 3f; // real seconds count, not game time
        _host.RunSeconds(watch);
        TapClose();
        Assert.Equal(rewarded ? 1 : 0, _events.Count(e => e == "rewarded reward"));
        // Hidden comes last in both cases, so a reward, when there is one, is reported before the
        // ad closes.
        Assert.Equal("rewarded hidden", _events[^1]);
    }

    [Fact]
    public void Showing_an_ad_that_is_not_ready_or_fails_to_display_reports_it_and_puts_nothing_up()
    {
        AdsSettings? settings = null;
        // A rate of 1.0 makes the display fail without depending on the seed.
        var network = Network(s => { s.DisplayFailureRate = 1.0; settings = s; });
        string id = settings!.AdUnit("gameplay");
        network.ShowInterstitial(id);
        Assert.Equal("interstitial failed to display " + HouseAdNetwork.ErrorNotReady, _events[^1]);
        network.LoadInterstitial(id);
        _host.RunSeconds(0.6f);
        network.ShowInterstitial(id);
        Assert.Equal("interstitial failed to display " + HouseAdNetwork.ErrorDisplayFailed, _events[^1]);
        Assert.Null(network.Screen);
        // A failed display also uses up the loaded ad.
        Assert.False(network.IsInterstitialReady(id));
    }

    private static IReadOnlyList<AdCreative> CarouselGames() => HouseAdCreatives.WithPromotedGames(["Paper Glider", "Color Hop", "Sky Reel"]);

    /// <summary>The headlines of <paramref name="count"/> interstitials shown one after another.</summary>
    private List<string> Headlines(int seed, int count)
    {
        AdsSettings? settings = null;
        // A new network per call restarts the random sequence from the given seed, which is what
        // makes two runs comparable.
        var network = Network(s => settings = s, seed: seed);
        var id = settings!.AdUnit("gameplay");
        var seen = new List<string>();
        for (int i = 0; i < count; i++)
        {
            network.LoadInterstitial(id);
            _host.RunSeconds(0.6f);
            network.ShowInterstitial(id);
            seen.Add(GameObject.Find("ad_headline")!.GetComponent<UiText>()!.Text);
            // Waits past the three seconds before the close button appears, since TapClose needs
            // it.
            _host.RunSeconds(3.1f);
            TapClose();
        }
        return seen;
    }

    [Fact]
    public void A_network_with_the_runs_seed_shows_the_same_promotions_in_the_same_order()
    {
        var first = Headlines(seed: 7, count: 8);
        var again = Headlines(seed: 7, count: 8);
        Assert.Equal(first, again);
        // Without this check, a network that repeated one promotion would pass the comparison
        // above.
        Assert.True(first.Distinct().Count() > 1, "every ad was the same promotion: the choice is not random at all");
    }

    [Fact]
    public void The_promotions_are_the_builtin_ones_and_one_per_named_game_of_the_carousel_table()
    {
        var rows = new[] { new TData_GameAd { text = "Paper Glider" }, new TData_GameAd { text = " " }, new TData_GameAd { text = "Color Hop" } };
        var all = HouseAdCreatives.WithPromotedGames(rows.Select(r => r.text).ToList());
        // Three rows add only two promotions, because the blank one is skipped; the names come out
        // in upper case, in table order, after the built-in ones.
        Assert.Equal(HouseAdCreatives.Builtin.Count + 2, all.Count);
        Assert.Equal(new[] { "PAPER GLIDER", "COLOR HOP" }, all.Skip(HouseAdCreatives.Builtin.Count).Select(c => c.Headline));
    }
}
