using System.Numerics;
using Kestrune.Engine;
using Kestrune.Game.Run;
using PathgeneratorNS;

namespace Kestrune.Testing;

/// <summary>
/// Walks a freshly started game (scene "Game" up, the front screen showing) through every screen a player meets, as a
/// player would (taps on named buttons, the back and pause keys), and calls <c>at</c> on each one: the front screen,
/// the shop, the level grid, settings, the accessibility and controls sheets, the quit question, the run's HUD, the pause panel,
/// the sheet over it and the loss panel. The win panel needs a bot, so <see cref="WinScreen"/> is a tour of its own.
/// </summary>
public static class ScreenTour
{
    public static void Visit(HeadlessHost host, Action<string> at)
    {
        host.RunSeconds(0.7f);
        at("front");
        Open(host, "Shop_btn", 0.5f); at("shop"); Back(host);
        Open(host, "LevelSelect_btn", 0.5f); at("level select"); Back(host);
        Open(host, "Setting_btn", 0.5f); at("settings");
        Open(host, "Setting_accessibility", 0.2f); at("accessibility"); Back(host); Back(host);
        Open(host, "Setting_btn", 0.5f); Open(host, "Setting_controls", 0.2f); at("controls"); Back(host); Back(host);
        host.Back(); host.RunSeconds(0.3f); at("quit question"); Open(host, "escape_cancel", 0.2f);
        host.Tap(new Vector2(Screen.Width / 2f, Screen.Height * 0.55f));
        host.RunSeconds(0.5f); at("run");
        host.PauseKey(); host.RunSeconds(0.2f); at("pause");
        Open(host, "pause_accessibility", 0.2f); at("accessibility over pause"); Back(host);
        host.PauseKey(); host.RunSeconds(0.2f);
        host.RunUntil(() => Player.Player_alter is { Enabled: false }, 60 * 30);
        host.RunSeconds(2.5f); at("loss");
    }

    /// <summary>For a game the bot plays: waits for the win panel with its next-level control and calls <c>at</c>.</summary>
    public static void WinScreen(HeadlessHost host, Action<string> at)
    {
        host.RunUntil(() => PathGenerator.alter_addpath is { LevelFinished: true }, 60 * 120);
        host.RunSeconds(2.5f);
        at("win");
    }

    private static void Open(HeadlessHost host, string button, float settle)
    {
        var target = host.World.AllObjects().First(o => o.Name == button && o.ActiveInHierarchy);
        var r = target.GetComponent<UiRect>()!.ScreenRect;
        host.Tap(new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f));
        host.RunFrames(2);
        host.RunSeconds(settle);
    }

    private static void Back(HeadlessHost host)
    {
        host.Back();
        host.RunSeconds(0.4f);
    }
}
