/*
 * Builds the rankings panel, its notice and the button that opens them, all in code. Build creates
 * panel and notice side by side under one root, hides both, and hands the RankUiSet component its
 * list, texts, row template and notice. Nothing is filled here: the ranking is read by RankUiSet
 * on the panel's first frame, after the button has first shown it. That component then clones the
 * row template once per entry, or hides the panel and shows the notice. The button's handler reads
 * the component's flag to choose which of the two a press shows.
 */
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Game.Frontend;
using Kestrune.Game.Look;
using static Kestrune.Game.Look.UiBuilder;

namespace Kestrune.Game.Services;

/// <summary>
/// The rankings panel of the scene "Game" (<see cref="RankUiSet"/>) with its row template, its notice for when no
/// ranking is loaded (outside the panel, which hides itself then), and the front screen's button that opens them.
/// </summary>
public static class RankingsPanel
{
    public const string ButtonName = "Rank_btn";
    public const string PanelName = "RankUiSet";
    public const string NoticeName = "rank_fail";
    public const string ListName = "rankingsParent";

    private static readonly WorldLocal<GameObject?> RowMade = new(null);

    /// <summary>The row template: rank, name and score in a pill.</summary>
    public static GameObject Row => RowMade.Get(MakeRow)!;

    /// <summary>
    /// The panel and the notice become children of root, the button a child of front. The returned
    /// component sits on a panel that is still inactive, so its texts are empty and FoundNoRanking
    /// is false until the first opening.
    /// </summary>
    public static RankUiSet Build(Transform root, Transform front)
    {
        var panel = GameUi.Backdrop(PanelName, root, 1f, true);
        var box = Flow(Node("rank_box", panel.Transform, Centre, Vector2.Zero, new Vector2(940f, 1700f)));
        Image(box, GameAtlas.Get("panel"), GameLook.Panel);
        var t = box.Transform;
        Label("rank_title", t, Top, new Vector2(0f, -50f), new Vector2(700f, 110f), "RANKINGS", 80f, ColorF.White).Bold = true;
        // The audience is read once, while building; a change of services afterwards does not
        // alter the caption.
        Label("rank_caption", t, Top, new Vector2(0f, -160f), new Vector2(800f, 60f), "best stage, " + (SocialManager.Services?.Audience ?? "everyone on this machine"), 36f,
            new ColorF(1f, 1f, 1f, 0.65f));
        var list = Node(ListName, t, Top, new Vector2(0f, -240f), new Vector2(840f, 960f));
        // A row takes 88 plus a gap of 8, so ten rows need 10 * 88 + 9 * 8 = 952 and fit the
        // list's height of 960.
        var grid = list.AddComponent<GridLayout>();
        grid.Columns = 1;
        grid.CellSize = new Vector2(840f, 88f);
        grid.Spacing = new Vector2(0f, 8f);

        // The offset is from the box's centre: 850 + 430 puts this row's middle 1280 below the
        // top, so it spans 1225 to 1335, clear of the list that ends at 240 + 960 = 1200.
        var own = Node("rank_own", t, Centre, new Vector2(0f, -430f), new Vector2(840f, 110f));
        Image(own, GameAtlas.Get("button"), GameLook.Accent.WithAlpha(0.3f), raycastTarget: false);
        var rankSet = panel.AddComponent<RankUiSet>();
        rankSet.rankingsParent = list.Transform;
        rankSet.ranakUiPrefab = Row;
        rankSet.myRnakText = Label("myRnakText", own.Transform, Left, new Vector2(30f, 0f), new Vector2(120f, 100f), "", 50f, ColorF.White, TextAnchor.MiddleLeft);
        rankSet.myRnakText.Bold = true;
        rankSet.myNickText = Label("myNickText", own.Transform, Left, new Vector2(160f, 0f), new Vector2(420f, 100f), "", 46f, ColorF.White, TextAnchor.MiddleLeft);
        // The anchor is the top right corner, not the middle, so the -5 centres a text 100 high in
        // the row of 110.
        rankSet.myScoreText = Label("myScoreText", own.Transform, TopRight, new Vector2(-30f, -5f), new Vector2(260f, 100f), "", 50f, ColorF.White,
            TextAnchor.MiddleRight);
        rankSet.myScoreText.Bold = true;
        // Must come before the close button, which looks this component up to get its handler.
        panel.AddComponent<ClosePopUp>();
        ScreenButtons("rank", t, -590f);
        var closeButton = GameUi.BigButton("rank_close", t, new Vector2(0f, -760f), "CLOSE", GameLook.Positive, panel.GetComponent<ClosePopUp>()!.ClosePop, 400f);
        Panel(panel, closeButton, closeButton);
        // Hidden before its first frame, so RankUiSet reads the ranking when the player opens the
        // panel, not when the scene is built.
        panel.SetActive(false);

        var notice = GameUi.Backdrop(NoticeName, root, 1f, true);
        var nbox = Flow(Node("rank_fail_box", notice.Transform, Centre, Vector2.Zero, new Vector2(860f, 700f)));
        Image(nbox, GameAtlas.Get("panel"), GameLook.Panel);
        // These words are only a start value: ShowNotice sets them again from the sign-in state
        // each time before the notice appears.
        rankSet.failText = Label("rank_fail_text", nbox.Transform, Centre, new Vector2(0f, 170f), new Vector2(780f, 220f),
            RankUiSet.SignedOutNotice, 52f, ColorF.White);
        rankSet.failText.Wrap = true;
        var close = notice.AddComponent<ClosePopUp>();
        ScreenButtons("rank_fail", nbox.Transform, -60f);
        var ok = GameUi.BigButton("rank_fail_ok", nbox.Transform, new Vector2(0f, -230f), "OK", GameLook.Positive, close.ClosePop, 340f);
        Panel(notice, ok, ok);
        notice.SetActive(false);
        // Without this link ShowNotice returns at once, and a panel that found no ranking would
        // vanish with nothing in its place.
        rankSet.failTextObj = notice;

        // A panel that found nothing stays hidden for this load of the scene; the button then shows the notice.
        Button(ButtonName, front, TopRight, new Vector2(-36f, -250f), new Vector2(140f, 140f), GameAtlas.Get("circle"),
            new ColorF(0f, 0f, 0f, 0.35f), "TOP", 40f, ColorF.White, () =>
            {
                // The flag is still false at the first press, so the panel opens even with no
                // ranking and its first frame swaps it for the notice. Later presses must go
                // straight to the notice: the fill runs only once, so reopening the panel would
                // show it empty.
                if (rankSet.FoundNoRanking) rankSet.ShowNotice();
                else panel.SetActive(true);
            });
        return rankSet;
    }

    /// <summary>The two buttons that open the game services' own screens: every leaderboard, every achievement.</summary>
    private static void ScreenButtons(string prefix, Transform parent, float y)
    {
        var face = GameAtlas.Get("button");
        var color = new ColorF(0.4f, 0.42f, 0.5f, 1f);
        // The manager is looked up at each press, so one that appears after building still works,
        // and without one the press does nothing. Centres at -215 and 215 with a width of 400
        // leave a gap of 30.
        Button(prefix + "_boards", parent, Centre, new Vector2(-215f, y), new Vector2(400f, 140f), face, color, "BOARDS", 48f, ColorF.White,
            () => { if (SocialManager.instance.Alive()) SocialManager.instance.ShowLeaderboard(); });
        Button(prefix + "_achievements", parent, Centre, new Vector2(215f, y), new Vector2(400f, 140f), face, color, "ACHIEVEMENTS", 44f, ColorF.White,
            () => { if (SocialManager.instance.Alive()) SocialManager.instance.ShowAchievement(); });
    }

    /// <summary>A child of a template, laid out like <see cref="UiBuilder.Node"/>.</summary>
    private static GameObject Part(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = GameObject.CreateTemplate(name);
        go.Layer = 5;
        go.Transform.SetParent(parent, keepWorld: false);
        var rect = go.AddComponent<UiRect>();
        // One point serves as both anchors and pivot, so the size is absolute and the position
        // runs from the parent's edge to the same edge of the part: Left with x 30 and width 120
        // covers 30 to 150.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = anchor;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return go;
    }

    /// <summary>
    /// The size equals the grid's cell, and the columns start at the same offsets as the player's
    /// own row (30, 160 and -30 from the right), so both line up; change them together.
    /// </summary>
    private static GameObject MakeRow()
    {
        var row = GameObject.CreateTemplate("rank_row");
        row.Layer = 5;
        var rect = row.AddComponent<UiRect>();
        rect.SizeDelta = new Vector2(840f, 88f);
        Image(row, GameAtlas.Get("button"), new ColorF(1f, 1f, 1f, 0.08f), raycastTarget: false);
        // RankUiSet finds the texts of each clone through this component and skips a field left
        // null without an error, so all three must be set here.
        var slot = row.AddComponent<RankSlot>();
        slot.rank = Text(Part("rank", row.Transform, Left, new Vector2(30f, 0f), new Vector2(120f, 80f)), "", 44f, ColorF.White, TextAnchor.MiddleLeft);
        slot.rank.Bold = true;
        slot.nick = Text(Part("nick", row.Transform, Left, new Vector2(160f, 0f), new Vector2(420f, 80f)), "", 42f, ColorF.White, TextAnchor.MiddleLeft);
        slot.score = Text(Part("score", row.Transform, TopRight, new Vector2(-30f, -4f), new Vector2(260f, 80f)), "", 44f, ColorF.White,
            TextAnchor.MiddleRight);
        return row;
    }
}
