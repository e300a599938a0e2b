/*
 * Assembles the statistics screen and the yes/no question box from UiBuilder nodes, wires their
 * buttons to StatsScreen and ConfirmPanel, and returns those components with their panels hidden.
 * In both builders the component is added before the buttons, because the click handlers are
 * methods of that instance. Chart makes the titled frames whose inner areas StatsScreen later
 * draws in.
 */
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Game.Look;
using static Kestrune.Game.Look.UiBuilder;

namespace Kestrune.Game.Frontend;

/// <summary>Builds the STATS screen over everything (the settings panel opens it too) and the front screen's button to it.</summary>
public static class StatsScreenUi
{
    private static readonly ColorF White = ColorF.White;
    private static readonly ColorF Dim = new(1f, 1f, 1f, 0.7f);

    public static StatsScreen Build(Transform root, Transform frontScreen)
    {
        var panel = Layer("StatsPanel", root);
        // The backdrop carries no button of its own, so a tap beside the sheet does not close the
        // screen.
        Image(panel, null, new ColorF(0.02f, 0.03f, 0.06f, 0.92f));
        var screen = panel.AddComponent<StatsScreen>();
        var sheet = Flow(Node("StatsSheet", panel.Transform, Centre, Vector2.Zero, new Vector2(1000f, 1840f)));
        Image(sheet, GameAtlas.Get("panel"), new ColorF(0.08f, 0.09f, 0.13f, 0.97f));
        var t = sheet.Transform;
        Label("stats_title", t, Top, new Vector2(0f, -90f), new Vector2(700f, 110f), "STATS", 76f, White).Bold = true;
        var close = Button("stats_close", t, TopRight, new Vector2(-40f, -40f), new Vector2(120f, 120f), GameAtlas.Get("circle"),
            new ColorF(1f, 1f, 1f, 0.15f), "✕", 56f, White, screen.Close);
        // No button is given for confirming; the back key works the close button.
        Panel(panel, null, close);

        // Both columns share top, height and font size, which keeps line n of the captions level
        // with line n of the values. Across, they span -430 to 130 and 150 to 450, so they do not
        // overlap.
        screen.labels = Label("stats_labels", t, Top, new Vector2(-150f, -200f), new Vector2(560f, 360f), "", 30f, Dim, TextAnchor.MiddleLeft);
        screen.values = Label("stats_values", t, Top, new Vector2(300f, -200f), new Vector2(300f, 360f), "", 30f, White, TextAnchor.MiddleRight);
        // Charts repeat every 350 units: the title sits at y, the frame starts 60 lower and is 240
        // high, leaving 50 before the next title. A change to the chart height must move these
        // offsets too.
        screen.levelChart = Chart(t, -610f, "LAST 20 LEVELS: ATTEMPTS (GREY) AND CLEARS (GREEN)");
        screen.scoreChart = Chart(t, -960f, "SCORE OF THE LAST 30 RUNS");
        screen.dailyChart = Chart(t, -1310f, "DAILY BESTS, LAST 30 DAYS (GOLD: CLEARED)");
        panel.SetActive(false);

        // Hangs on the front screen, not on the panel, so it stays available while the panel is
        // hidden. It sits 20 units below the settings button, which ends at -560.
        Button("Stats_btn", frontScreen, TopRight, new Vector2(-36f, -580f), new Vector2(140f, 140f), GameAtlas.Get("circle"),
            new ColorF(0f, 0f, 0f, 0.35f), "STATS", 30f, White, screen.Open);
        return screen;
    }

    /// <summary>The question panel (IMPORT, the cloud copy) over everything.</summary>
    public static ConfirmPanel BuildConfirm(Transform root)
    {
        var panel = Layer("ConfirmPanel", root);
        Image(panel, null, new ColorF(0.02f, 0.03f, 0.06f, 0.75f));
        var box = Flow(Node("confirm_box", panel.Transform, Centre, Vector2.Zero, new Vector2(940f, 600f)));
        Image(box, GameAtlas.Get("panel"), new ColorF(0.1f, 0.11f, 0.16f, 0.98f));
        var confirm = panel.AddComponent<ConfirmPanel>();
        var q = Label("confirm_question", box.Transform, Top, new Vector2(0f, -170f), new Vector2(840f, 280f), "", 44f, White);
        // The question is filled in later and its length is not known here, so it wraps within the
        // 840 width.
        q.Wrap = true;
        confirm.question = q;
        var no = Button("confirm_no", box.Transform, Bottom, new Vector2(-210f, 110f), new Vector2(380f, 130f), GameAtlas.Get("button"),
            new ColorF(0.4f, 0.42f, 0.5f, 1f), "NO", 50f, White, confirm.No);
        var yes = Button("confirm_yes", box.Transform, Bottom, new Vector2(210f, 110f), new Vector2(380f, 130f), GameAtlas.Get("button"),
            GameLook.Positive, "YES", 50f, White, confirm.Yes);
        // YES answers the confirm key and NO the back key, so backing out counts as a refusal.
        Panel(panel, yes, no);
        panel.SetActive(false);
        return confirm;
    }

    private static Transform Chart(Transform sheet, float y, string title)
    {
        // Top-anchored nodes hang from their top edge: the frame starts under its title.
        Label("chart_title", sheet, Top, new Vector2(0f, y), new Vector2(860f, 50f), title, 32f, GameLook.Accent, TextAnchor.MiddleLeft);
        var frame = Node("chart_frame", sheet, Top, new Vector2(0f, y - 60f), new Vector2(StatsScreen.ChartWidth + 40f, StatsScreen.ChartHeight + 40f));
        Image(frame, GameAtlas.Get("button"), new ColorF(1f, 1f, 1f, 0.06f), raycastTarget: false);
        // Only this inner area is handed out, 20 units inside the frame on all sides. StatsScreen
        // destroys its children on a redraw, so the title and frame must stay outside it.
        return Node("chart_area", frame.Transform, Centre, Vector2.Zero, new Vector2(StatsScreen.ChartWidth, StatsScreen.ChartHeight)).Transform;
    }
}
