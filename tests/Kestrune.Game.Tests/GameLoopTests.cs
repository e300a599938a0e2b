using Kestrune.Engine;
using Kestrune.Game.Frontend;
using Kestrune.Game.Run;
using PathgeneratorNS;

namespace Kestrune.Game.Tests;

/// <summary>The whole loop with scripted taps: front screen, a lost run, retry, a won run, the next level.</summary>
public class GameLoopTests
{
    [Fact]
    public void Front_screen_run_loss_retry_win_and_next_level()
    {
        using var game = new GameHarness(seed: 11, level: 1);
        game.Settle();
        Assert.True(game.Named("Taptoplay").ActiveSelf);
        Assert.Equal("Lv 1", game.Menu.selectLevelText!.Text);
        Assert.False(Menu_Ui.StartgameBool);

        // A run with no steering meets an obstacle.
        game.Host.Tap(GameHarness.OpenSpace);
        game.Host.RunFrames(2);
        Assert.True(Menu_Ui.StartgameBool);
        Assert.True(game.RunUntil(() => !game.Steering.Enabled, 20f));
        Assert.True(game.LossPanelShown);
        Assert.False(game.Run.LevelFinished);
        Assert.Equal(1, UserData.dethCount);

        // Retry through the panel's button; the bot takes the next run, started by a tap of ours.
        GameOptions.Autoplay = true;
        var lost = game.Run;
        game.TapOn(game.Named("Retry"));
        Assert.NotSame(lost, game.Run);
        Assert.False(Menu_Ui.StartgameBool);
        Assert.False(game.LossPanelShown);
        var bot = game.Named("AutoPilot").GetComponent<AutoPilot>()!;
        bot.AutoStart = false;
        game.Settle();
        Assert.False(Menu_Ui.StartgameBool);
        Assert.Equal(1, game.Run.CurrentLevelNo);
        game.Host.Tap(GameHarness.OpenSpace);
        game.Host.RunFrames(2);
        Assert.True(Menu_Ui.StartgameBool);
        Assert.True(game.RunUntil(() => game.Run.LevelFinished || !game.Steering.Enabled, 60f));
        Assert.True(game.Run.LevelFinished, "the bot lost the second run");
        Assert.Equal(0, UserData.dethCount); // a win clears the easing
        Assert.Equal(1f, UserData.lowSpeed);

        // The next-level control, once it opens, leads to the front screen of level 2.
        GameOptions.Autoplay = false;
        var next = game.Named("restart_Game");
        Assert.True(game.RunUntil(() => next.GetComponent<CanvasGroup>()!.Interactable, 5f));
        var won = game.Run;
        game.TapOn(next);
        Assert.NotSame(won, game.Run);
        game.Settle();
        Assert.False(Menu_Ui.StartgameBool);
        Assert.True(game.Named("Taptoplay").ActiveSelf);
        Assert.Equal("Lv 2", game.Menu.selectLevelText!.Text);
        Assert.Equal("2", game.Run.cur_lvl_txt_obj!.Text);
        Assert.Equal("3", game.Run.nxt_lvl_txt_obj!.Text);
        Assert.Equal(PathGenerator.TimeScaleFor(2, 1f), Time.TimeScale);
        Assert.Equal(0f, game.GroupOf("CompeleteLevel").Alpha);
    }
}
