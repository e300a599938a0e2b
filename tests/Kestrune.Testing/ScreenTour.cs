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
        // Space starts the run: at a large UI scale the front screen may have no open space left to tap.
        host.KeyTap();
        host.RunSeconds(0.5f); at("run");
        host.PauseKey(); host.RunSeconds(0.2f); at("pause");
        Open(host, "pause_accessibility", 0.2f); at("accessibility over pause"); Back(host);
        host.PauseKey(); host.RunSeconds(0.2f);
        host.RunUntil(() => Player.Player_alter is { Enabled: false }, 60 * 30);
        host.RunSeconds(2.5f); at("loss");
    }

    /// <summary>The screens off the main path, each reached as a player reaches it: the rankings panel (TOP), the
    /// stats, and from the settings panel the display options, the name editor, the leaderboards and the
    /// achievements.</summary>
    public static void VisitMore(HeadlessHost host, Action<string> at)
    {
        host.RunSeconds(0.7f);
        Open(host, "Rank_btn", 0.5f); at("rankings"); Back(host);
        Open(host, "Stats_btn", 0.5f); at("stats"); Back(host);
        Open(host, "Setting_btn", 0.5f);
        Open(host, "Setting_display", 0.3f); at("display"); Back(host);
        Open(host, "Setting_profile_button", 0.3f); at("name editor"); Back(host);
        Open(host, "Setting_leaderboard", 0.5f); at("leaderboards"); Back(host);
        Open(host, "Setting_achievement", 0.5f); at("achievements"); Back(host);
        Back(host);
    }

    /// <summary>A run lost and the loss panel's reward button tapped: the line that waits for the video, then the
    /// video's screen (<c>at("ad")</c>) or, when none comes, the notice that says so (<c>at("no video")</c>).</summary>
    public static void RewardAd(HeadlessHost host, Action<string> at)
    {
        host.RunSeconds(0.7f);
        host.KeyTap();
        host.RunFrames(2);
        host.RunUntil(() => Player.Player_alter is { Enabled: false }, 60 * 30);
        host.RunSeconds(2.5f);
        Open(host, "GameOverReward", 0.1f);
        if (Shown("loading")) at("waiting for an ad");
        host.RunUntil(() => Shown("HouseAd") || Shown("noAdsPop"), 60 * 10);
        host.RunSeconds(0.5f);
        at(Shown("HouseAd") ? "ad" : "no video");
    }

    /// <summary>Three runs lost in a row (each retried with Space from the loss panel): the help offered after the
    /// third (<c>at("help offer")</c>), then PRACTICE tapped and the practice run under way (<c>at("practice")</c>).</summary>
    public static void HelpOffer(HeadlessHost host, Action<string> at)
    {
        host.RunSeconds(0.7f);
        // Space retries on the loss panel and starts the run on the front screen, whichever a retry leads to.
        for (int press = 0; press < 8 && !Shown("help_offer"); press++)
        {
            host.KeyTap();
            host.RunSeconds(0.5f);
            if (Player.Player_alter is not { Enabled: true }) continue;
            host.RunUntil(() => Player.Player_alter is { Enabled: false }, 60 * 30);
            host.RunSeconds(2.5f);
        }
        at("help offer");
        Open(host, "help_offer_practice", 0.5f);
        host.KeyTap();
        host.RunSeconds(0.5f);
        at("practice");
    }

    private static bool Shown(string name) =>
        World.Current!.AllObjects().Any(o => o.Name == name && o.ActiveInHierarchy && !o.IsDestroyed);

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
        ScrollIntoView(host, target);
        var r = target.GetComponent<UiRect>()!.ScreenRect;
        host.Tap(new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f));
        host.RunFrames(2);
        host.RunSeconds(settle);
    }

    /// <summary>On a screen enlarged past the window, turns the mouse wheel over its column until
    /// <paramref name="target"/>'s centre is in the window, as a player scrolls to a button.</summary>
    public static void ScrollIntoView(HeadlessHost host, GameObject target)
    {
        var flow = target.GetComponentInParent<FlowLayout>();
        while (flow is not null && flow.Overflow <= 0f)
            flow = flow.Transform.Parent?.GameObject.GetComponentInParent<FlowLayout>();
        if (flow is null) return;
        for (int step = 0; step < 60; step++)
        {
            var c = target.GetComponent<UiRect>()!.ScreenRect.Center;
            // In view: inside the window and inside the column's clip (a notice's band at an edge is not).
            var drawn = UiSystem.Current!.DrawList.FirstOrDefault(d => d.Graphic.GameObject == target);
            if (c.Y >= 0f && c.Y < Screen.Height && (drawn.Graphic is null || !drawn.HasClip || drawn.ClipRect.Contains(c))) return;
            // At the window's left edge the wheel reaches the screen's column, not a list inside it.
            host.Wheel(new Vector2(2f, Screen.Height / 2f), c.Y >= Screen.Height ? -1f : 1f);
            host.RunFrames(2);
        }
    }

    private static void Back(HeadlessHost host)
    {
        host.Back();
        host.RunSeconds(0.4f);
    }
}
