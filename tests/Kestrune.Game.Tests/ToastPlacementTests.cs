/*
 * Opens a screen of the game, shows a toast over it and probes a grid of points across the toast's
 * pill for buttons that a press would reach. The case name decides which taps open the screen, and
 * an empty list of hits is the pass.
 */
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Game.Frontend;
using Kestrune.Game.Run;
using Kestrune.Game.Services;
using Kestrune.Testing;

namespace Kestrune.Game.Tests;

/// <summary>Toasts (a copied link, an achievement) come up where the player presses nothing, on every screen.</summary>
public sealed class ToastPlacementTests
{
    /// <summary>Points of the toast's pill where a press would land on a button (the toast itself takes no touches).</summary>
    private static List<Vector2> PressablePointsUnder(GameHarness game)
    {
        // Single throws unless exactly one pill exists, so call this only while a toast is up.
        var pill = game.Host.World.AllObjects().Single(o => o.Name == "toast_pill").GetComponent<UiRect>()!.ScreenRect;
        var ui = UiSystem.Current!;
        var hits = new List<Vector2>();
        // Nine columns by five rows give 45 points, with the pill's edges included: i = 0 is the
        // left edge and i = 8 the right.
        for (int i = 0; i <= 8; i++)
            for (int j = 0; j <= 4; j++)
            {
                var p = new Vector2(pill.X + pill.Width * i / 8f, pill.Y + pill.Height * j / 4f);
                if (ui.ButtonAt(p) is not null) hits.Add(p);
            }
        return hits;
    }

    [Theory]
    [InlineData("front screen")]
    [InlineData("shop")]
    [InlineData("shop, coin tab")]
    [InlineData("level select")]
    [InlineData("settings")]
    [InlineData("quit panel")]
    [InlineData("loss panel")]
    public void A_toast_covers_no_button(string screen)
    {
        using var game = new GameHarness(prepare: s => s.SetInt(UserData.KeyCoin, 500));
        game.Settle();
        game.RunGameSeconds(Menu_Ui.FramesDelay + 0.1); // the front screen's buttons are up
        // "front screen" matches no case and stays where it is.
        switch (screen)
        {
            case "shop": game.TapOn(game.Named("Shop_btn")); break;
            case "shop, coin tab": game.TapOn(game.Named("Shop_btn")); game.TapOn(game.Named("shop_tab_1")); break;
            case "level select": game.TapOn(game.Named("LevelSelect_btn")); break;
            case "settings": game.TapOn(game.Named("Setting_btn")); break;
            case "quit panel": game.Host.Back(); break;
            case "loss panel":
                game.LoseOnObstacle();
                Assert.True(game.RunUntil(() => game.LossPanelShown, 5f));
                break;
        }
        game.Host.RunSeconds(0.6f);
        Toast.Show("Achievement unlocked: Ball collection x 3");
        // The toast gets two frames before its rectangle is read.
        game.Host.RunFrames(2);
        Assert.Empty(PressablePointsUnder(game));
    }
}
