/*
 * Drives a whole game through GameHarness and reads the live scene objects to check what the
 * player sees around a run. One test follows a lethal hit from shake and burst to the loss panel's
 * fade; the other changes the balances and expects the front screen to follow. Both advance time
 * by hand, so their asserts hold only at the step where they stand.
 */
using Kestrune.Engine;
using Kestrune.Game.Frontend;
using Kestrune.Game.Run;

namespace Kestrune.Game.Tests;

/// <summary>The moments around a run: the crash is felt before the loss panel comes, the front screen shows the balances.</summary>
public class MomentsTests
{
    [Fact]
    public void A_crash_bursts_and_shakes_before_the_loss_panel_fades_in()
    {
        using var game = new GameHarness();
        game.LoseOnObstacle();
        var crash = CrashMoment.instance!;
        // Index 1 takes the second CanvasGroup on the object, so this depends on the order of its
        // components.
        var reveal = game.Named("Retry_menu").GetComponents<CanvasGroup>()[1];
        Assert.True(crash.ShakeLeft > 0f);
        Assert.True(game.Named("Crash_burst").GetComponent<ParticleSystem>()!.IsPlaying);
        Assert.True(game.LossPanelShown); // the panel is open (its buttons answer a tap) ...
        Assert.Equal(0f, reveal.Alpha);   // ... but not seen yet

        var cam = Camera.Main!.Transform;
        var before = cam.Position;
        game.Host.Step();
        Assert.NotEqual(before, cam.Position);

        // One step has already run, so a full ShakeSeconds more outlasts the shake.
        game.Host.RunSeconds(CrashMoment.ShakeSeconds);
        Assert.Equal(0f, crash.ShakeLeft);
        Assert.InRange(reveal.Alpha, 0f, 0.5f);
        game.Host.RunSeconds(LossReveal.Delay + LossReveal.Fade);
        Assert.Equal(1f, reveal.Alpha);
    }

    [Fact]
    public void The_front_screen_shows_the_coins_and_stars_and_follows_them()
    {
        using var game = new GameHarness(prepare: s =>
        {
            s.SetInt(UserData.KeyCoin, 17);
            s.SetInt(UserData.KeyStar, 3);
        });
        game.Settle();
        Assert.Equal("KESTRUNE", game.Named("Title").GetComponent<UiText>()!.Text);
        Assert.Equal("17", game.Named("Front_coin_text").GetComponent<UiText>()!.Text);
        Assert.Equal("3", game.Named("Front_star_text").GetComponent<UiText>()!.Text);
        // Changed after the texts were first read, so one step must be enough to refresh them.
        UserData.Coin = 25;
        game.Host.Step();
        Assert.Equal("25", game.Named("Front_coin_text").GetComponent<UiText>()!.Text);
    }
}
