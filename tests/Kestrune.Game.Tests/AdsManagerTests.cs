/*
 * Sends rewarded and interstitial requests to the game's single AdsManager and checks its answers
 * through the lists a FakeAdNetwork records: loads, asks, shows and reloads. A request shows a
 * ready ad at once; otherwise it puts up the loading overlay and polls every quarter second for
 * about four seconds. The fake's switches (Ready, CloseOnShow, RewardOnShow, FailingLoads) choose
 * the case, and some tests raise its events by hand. AdsManager.instance and
 * LoadingCanvas.instance are read only after a game has been built.
 */
using Kestrune.Engine;
using Kestrune.Game.Frontend;
using Kestrune.Game.Run;
using Kestrune.Game.Services;

namespace Kestrune.Game.Tests;

/// <summary>The ad manager's requests, events and reloads, against a network that raises its events at once.</summary>
public class AdsManagerTests
{
    private static GameHarness Game(FakeAdNetwork ads) => new(seed: 3, level: 1, ads: ads, prepare: s => s.SetInt(UserData.KeyReview, 1));

    private static AdsManager Manager => AdsManager.instance!;
    private static GameObject Loading => LoadingCanvas.instance!.loading!;
    private static GameObject NoAdsPop => LoadingCanvas.instance!.noAdsPop!;

    /// <summary>Starts a request of either format with a reward action or an interstitial action that counts its runs.</summary>
    private static void Request(bool rewarded, Action action)
    {
        // The two formats run the action at different moments: a rewarded one when the reward
        // arrives, an interstitial one before the ad is shown. The null is the interstitial's
        // give-up action, so nothing runs when no ad comes.
        if (rewarded) Manager.ShowRewarded(action, AdsManager.gameover);
        else Manager.ShowInter(AdsManager.gameplay, action, null);
    }

    [Fact]
    public void The_sdk_starts_once_with_the_key_and_every_placement_is_requested_in_order()
    {
        var ads = new FakeAdNetwork();
        using var game = Game(ads);
        game.Settle();
        Assert.Equal(1, ads.Initialized);
        Assert.Equal(GameHarness.TestAds.SdkKey, ads.SdkKey);
        Assert.Equal(new[] { AdsManager.gameover, AdsManager.gameclear, AdsManager.shopgold, AdsManager.first_ad, AdsManager.gameplay }, ads.Loaded);
        // The handler counts are compared again after the reload and the second manager. Another
        // subscription would raise them and make each event be handled twice.
        Assert.Equal(7, ads.RewardedEvents.HandlerCount);
        Assert.Equal(6, ads.InterstitialEvents.HandlerCount);

        // A reload of "Game" and a second manager added by a scene change nothing: one manager per process.
        game.Menu.Retry();
        game.Host.RunFrames(3);
        // A rival manager is added by hand. It must be gone a few frames later, without having
        // started the SDK or subscribed to its events.
        var second = new GameObject("more services").AddComponent<AdsManager>();
        game.Host.RunFrames(3);
        Assert.False(second.Alive());
        Assert.Equal(1, ads.Initialized);
        Assert.Equal(7, ads.RewardedEvents.HandlerCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_ready_ad_is_shown_at_once_and_the_overlay_is_gone_in_the_same_frame(bool rewarded)
    {
        // The ad is kept open after it is shown; otherwise it would already be closed when
        // AdOnScreen is read.
        var ads = new FakeAdNetwork { CloseOnShow = false };
        using var game = Game(ads);
        game.Settle();
        int ran = 0;
        Request(rewarded, () => ran++);
        Assert.False(Loading.ActiveSelf);
        Assert.Equal(new[] { rewarded ? AdsManager.gameover : AdsManager.gameplay }, ads.Shown);
        Assert.Equal(1, ran);
        Assert.True(Manager.AdOnScreen);
        Assert.False(NoAdsPop.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_no_ad_the_overlay_stays_about_four_seconds_then_only_a_rewarded_request_shows_the_pop_up(bool rewarded)
    {
        var ads = new FakeAdNetwork { Ready = false };
        using var game = Game(ads);
        game.Settle();
        Time.TimeScale = 1.7f; // the wait is in game time: it ends sooner in real time, at the same game time
        int ran = 0;
        double askedAt = Time.GameTime;
        // Kept to compare by reference at the end: a reloaded scene would have a different menu
        // object.
        var scene = game.Menu;
        Request(rewarded, () => ran++);
        Assert.True(Loading.ActiveSelf);
        Assert.True(game.RunUntil(() => !Loading.ActiveSelf, 10f));
        Assert.InRange(Time.GameTime - askedAt, 3.95, 4.1);
        // One ask when the request is made and one at each of 16 quarter-second polls, which add
        // up to 4.0 seconds.
        Assert.Equal(17, ads.Asked.Count);
        Assert.Equal(rewarded, NoAdsPop.ActiveSelf);
        Assert.Equal(0, ran);
        Assert.Empty(ads.Shown);
        Assert.Equal(new[] { rewarded ? AdsManager.gameover : AdsManager.gameplay }, ads.Reloaded);
        game.Host.RunFrames(3);
        Assert.Same(scene, game.Menu); // a request with a reward action never reloads the scene
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_ad_that_becomes_ready_during_the_wait_is_shown_at_the_next_quarter_second_check(bool rewarded)
    {
        var ads = new FakeAdNetwork { Ready = false };
        using var game = Game(ads);
        game.Settle();
        double askedAt = Time.GameTime;
        Request(rewarded, () => { });
        // At 1.1 seconds the polls at 0.25, 0.5, 0.75 and 1.0 are over, so an ad that turns ready
        // now is found at 1.25.
        game.RunGameSeconds(1.1);
        ads.Ready = true;
        int asksBefore = ads.Asked.Count;
        Assert.True(game.RunUntil(() => ads.Shown.Count == 1, 1f));
        // A poll can only run on a frame, so the show may come up to one frame (1/60 s) after
        // 1.25. The 1e-6 allows for rounding.
        Assert.InRange(Time.GameTime - askedAt, 1.25 - 1e-6, 1.25 + 1.0 / 60 + 1e-6);
        Assert.Equal(asksBefore + 1, ads.Asked.Count);
        Assert.False(Loading.ActiveSelf);
        Assert.False(NoAdsPop.ActiveSelf);
    }

    [Fact]
    public void The_interstitial_action_runs_just_before_the_show()
    {
        var ads = new FakeAdNetwork();
        using var game = Game(ads);
        game.Settle();
        // Starts at -1 so that an action that never ran cannot be mistaken for one that ran with
        // no ad shown yet, which gives 0.
        int shownWhenActionRan = -1;
        // The give-up action throws, so the test fails if a ready ad is treated as missing.
        Manager.ShowInter(AdsManager.first_ad, () => shownWhenActionRan = ads.Shown.Count, () => throw new InvalidOperationException("given up"));
        Assert.Equal(0, shownWhenActionRan);
        Assert.Single(ads.Shown);
    }

    [Fact]
    public void A_second_rewarded_request_replaces_the_reward_and_every_reward_event_runs_the_stored_one()
    {
        // With no ad ready both requests stay waiting, and the rewards can be raised by hand.
        var ads = new FakeAdNetwork { Ready = false };
        using var game = Game(ads);
        game.Settle();
        var paid = new List<string>();
        Manager.ShowRewarded(() => paid.Add("first"), AdsManager.gameover);
        Manager.ShowRewarded(() => paid.Add("second"), AdsManager.gameclear);
        ads.RewardedEvents.RaiseRewardReceived(AdsManager.gameover, 1, "coins");
        ads.RewardedEvents.RaiseRewardReceived(AdsManager.gameclear, 1, "coins");
        // The manager holds one reward action, not one per placement: the event for gameover runs
        // the action stored by the later gameclear request.
        Assert.Equal(new[] { "second", "second" }, paid);
    }

    [Fact]
    public void A_placement_whose_loads_keep_failing_is_asked_again_every_three_seconds_of_game_time()
    {
        var ads = new FakeAdNetwork();
        // Failures are set by ad unit id, while the recorded loads are looked up by placement
        // name, as in the loop below.
        ads.FailingLoads.Add(GameHarness.TestAds.ShopGold);
        ads.FailingLoads.Add(GameHarness.TestAds.FirstAd);
        using var game = Game(ads);
        // Faster game time shows that the pause between loads is counted in game seconds. One
        // frame now covers 2.5 / 60, about 0.042 game seconds, which is the slack allowed in the
        // range below.
        Time.TimeScale = 2.5f;
        game.RunGameSeconds(10.0);
        foreach (var id in new[] { AdsManager.shopgold, AdsManager.first_ad })
        {
            var times = ads.LoadTimes.Where(l => l.Id == id).Select(l => l.At).ToArray();
            Assert.True(times.Length >= 4, $"{times.Length} loads"); // the boot's seconds count too
            for (int i = 1; i < times.Length; i++) Assert.InRange(times[i] - times[i - 1], 3.0, 3.0 + 2.5 / 60 + 1e-6);
        }
        // A placement whose load succeeded must not be pulled into the retries.
        Assert.Single(ads.Loaded, id => id == AdsManager.gameover);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_failed_display_asks_for_the_placement_again_and_gives_no_reward(bool rewarded)
    {
        var ads = new FakeAdNetwork { CloseOnShow = false, RewardOnShow = false };
        using var game = Game(ads);
        game.Settle();
        var lines = new List<string>();
        // The log event is static, so the handler has to come off again in the finally block, or
        // it would go on collecting during later tests.
        Log.LineWritten += Collect;
        try
        {
            int ran = 0;
            Request(rewarded, () => ran++);
            string id = rewarded ? AdsManager.gameover : AdsManager.gameplay;
            (rewarded ? ads.RewardedEvents : ads.InterstitialEvents).RaiseFailedToDisplay(id, 7);
            Assert.Equal(new[] { id }, ads.Reloaded);
            // A reward depends on the ad having been seen, so a failed display pays nothing.
            Assert.Equal(rewarded ? 0 : 1, ran); // an interstitial's action has already run
            Assert.Contains(rewarded
                ? "HandleRewardedAdFailedToShow event received with message: gameover7"
                : "HandleInterstitialAdFailedToShow event received with message: gameplay7", lines);
            Assert.False(Manager.AdOnScreen);
        }
        finally { Log.LineWritten -= Collect; }
        void Collect(LogLevel _, string line) => lines.Add(line);
    }

    [Fact]
    public void Closing_a_rewarded_ad_before_the_reward_hides_the_overlay_and_pays_nothing()
    {
        var ads = new FakeAdNetwork { RewardOnShow = false };
        using var game = Game(ads);
        game.LoseOnObstacle();
        // Read after the run has ended, so coins from the run itself do not count and only the
        // reward could change the number.
        int coins = UserData.coin;
        game.Run.Score_record = 4;
        game.TapOn(game.Named("GameOverReward"));
        Assert.Equal(coins, UserData.coin);
        Assert.False(Loading.ActiveSelf);
        Assert.Equal(new[] { AdsManager.first_ad, AdsManager.gameover }, ads.Reloaded); // the run end's interstitial, then this one
    }

    [Fact]
    public void The_log_names_placements_and_never_an_ad_unit_id_or_the_key()
    {
        var ads = new FakeAdNetwork();
        // One load is made to fail so that the lines logged for failures are searched too, not
        // just those for successes.
        ads.FailingLoads.Add(GameHarness.TestAds.GameClear);
        var lines = new List<string>();
        // Attached before the game is built, so the lines of the first loads are caught as well.
        Log.LineWritten += Collect;
        try
        {
            using var game = Game(ads);
            game.LoseOnObstacle();
            game.TapOn(game.Named("GameOverReward"));
            // Four seconds are longer than the three-second pause between loads, which gives the
            // failing placement time to be tried again.
            game.RunGameSeconds(4.0);
        }
        finally { Log.LineWritten -= Collect; }
        Assert.Contains("RewardedAd Load Success : gameover", lines);
        Assert.Contains("InterstitialAd Load Success : first_ad", lines);
        Assert.Contains("ad shown: first_ad", lines);
        Assert.Contains("ad shown: gameover", lines);
        var secrets = new[] { GameHarness.TestAds.SdkKey, GameHarness.TestAds.FirstAd, GameHarness.TestAds.Gameplay,
            GameHarness.TestAds.GameOver, GameHarness.TestAds.GameClear, GameHarness.TestAds.ShopGold };
        // Looks for each value anywhere inside a line, so an id embedded in a longer message is
        // found too.
        Assert.DoesNotContain(lines, line => secrets.Any(line.Contains));
        void Collect(LogLevel _, string line) => lines.Add(line);
    }
}
