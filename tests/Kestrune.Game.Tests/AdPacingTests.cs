/*
 * Loses runs on purpose against a FakeAdNetwork and checks which interstitial is shown after each,
 * and what happens when none is ready. Each test repeats one cycle: lose, let the ad request play
 * out, then tap Retry for the next run. Waits are measured in game time.
 */
using Kestrune.Engine;
using Kestrune.Game.Frontend;
using Kestrune.Game.Run;
using Kestrune.Game.Services;

namespace Kestrune.Game.Tests;

/// <summary>Interstitials at run ends: the first one at the first run end, then every third.</summary>
public class AdPacingTests
{
    private static GameHarness Game(FakeAdNetwork ads) =>
        new(seed: 3, level: 1, ads: ads, prepare: s => s.SetInt(UserData.KeyReview, 1));

    /// <summary>
    /// The extra frame lets the retry take effect before the caller loses the next run.
    /// </summary>
    private static void Retry(GameHarness game)
    {
        game.TapOn(game.Named("Retry"));
        game.Host.Step();
    }

    [Fact]
    public void Interstitials_come_at_the_first_then_every_third_run_end()
    {
        var ads = new FakeAdNetwork();
        using var game = Game(ads);
        // Total ads shown after each run end: the count goes up at ends 1, 3, 6 and 9 and stays
        // the same at the others.
        int[] shownAfter = { 1, 1, 2, 2, 2, 3, 3, 3, 4 };
        for (int end = 1; end <= 9; end++)
        {
            game.LoseOnObstacle();
            game.Host.RunFrames(2);
            Assert.True(ads.Shown.Count == shownAfter[end - 1], $"after run end {end}: shown {string.Join(", ", ads.Shown)}");
            Assert.False(LoadingCanvas.instance!.loading!.ActiveSelf);
            Retry(game);
        }
        Assert.Equal(new[] { AdsManager.first_ad, AdsManager.gameplay, AdsManager.gameplay, AdsManager.gameplay }, ads.Shown);
        Assert.Equal(ads.Shown, ads.Reloaded); // each shown ad is asked for again when it closes
    }

    [Fact]
    public void With_no_ad_ready_the_first_ad_is_asked_again_at_the_next_run_end()
    {
        var ads = new FakeAdNetwork { Ready = false };
        using var game = Game(ads);
        var loading = LoadingCanvas.instance!.loading!;
        game.LoseOnObstacle();
        double endedAt = Time.GameTime;
        game.RunGameSeconds(1.0);
        Assert.True(loading.ActiveSelf, "no overlay while waiting for the ad");
        Assert.True(game.RunUntil(() => !loading.ActiveSelf, 10f));
        Assert.InRange(Time.GameTime - endedAt, 3.9, 4.2); // 16 more polls, 0.25 s apart
        Assert.Empty(ads.Shown);
        Assert.Equal(new[] { AdsManager.first_ad }, ads.Reloaded);
        // One ask at the request and 16 polls: 16 × 0.25 s gives the four seconds measured above.
        Assert.Equal(17, ads.Asked.Count);
        // firstPlay stays false while no first ad has been shown, and the next run end therefore
        // asks for first_ad again.
        Assert.False(UserData.firstPlay);

        ads.Ready = true;
        Retry(game);
        game.LoseOnObstacle();
        game.Host.RunFrames(2);
        Assert.Equal(new[] { AdsManager.first_ad }, ads.Shown);
        Assert.True(UserData.firstPlay);
        Assert.False(LoadingCanvas.instance!.loading!.ActiveSelf);
    }
}
