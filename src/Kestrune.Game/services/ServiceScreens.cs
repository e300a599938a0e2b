/*
 * Builds two full-window screens out of UI nodes at the moment they are opened. Either open method
 * first calls Frame, which closes any screen still open and lays out the canvas, backdrop, sheet
 * and close button, then attaches the ServiceScreen component that registers the new root as the
 * current one, and last fills a body node on the sheet. Signed out, the body holds a single line
 * of text. Leaderboards keep working after opening: a tab press runs ShowBoard, which reads that
 * board and rebuilds the list through Row. Achievements are drawn once and stay as they were when
 * opened.
 */
using System.Globalization;
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Game.Platform;
using Kestrune.Game.Look;
using static Kestrune.Game.Look.UiBuilder;

namespace Kestrune.Game.Services;

/// <summary>
/// The standard screens of the local game services, drawn over the game on a canvas of their own: the leaderboards
/// screen (a tab per board, the top 10 and the player's own row) and the achievements screen (all 20, locked or
/// unlocked with the date). One is open at a time; its close button, the back key or the tap key closes it.
/// The local game services hand over what they show (<see cref="IServiceDisplay"/>).
/// </summary>
public static class ServiceScreens
{
    /// <summary>
    /// Lower than Toast.SortOrder (200), so a toast still shows over an open screen.
    /// </summary>
    public const int SortOrder = 40;
    public const string RootName = "GameServicesScreen";

    /// <summary>Opaque: the screens open over the settings sheet, whose options must not show through.</summary>
    public static readonly ColorF Sheet = new(0.1f, 0.12f, 0.17f, 1f);
    /// <summary>
    /// A faint fill rather than a stroke: the background of unselected tabs, other players' rows,
    /// locked achievements and the close button.
    /// </summary>
    public static readonly ColorF Line = new(1f, 1f, 1f, 0.06f);
    /// <summary>
    /// Marks more than the player's own row: the selected tab and unlocked achievements use it too.
    /// </summary>
    public static readonly ColorF Mine = new(0.3f, 0.55f, 1f, 0.3f);
    public static readonly ColorF Muted = new(1f, 1f, 1f, 0.65f);
    public static readonly ColorF Gold = new(1f, 0.8f, 0.25f, 1f);

    private static readonly Sprite Panel = new("services_panel", SpriteShape.RoundedRect) { CornerRadius = 0.04f };
    private static readonly Sprite Pill = new("services_pill", SpriteShape.RoundedRect) { CornerRadius = 0.5f };
    private static readonly Sprite Disc = new("services_disc", SpriteShape.Circle);
    private static readonly Sprite Unlocked = new("services_unlocked", SpriteShape.Star) { InnerRatio = 0.45f };
    private static readonly Sprite Locked = new("services_locked", SpriteShape.Circle) { Glyph = "?", GlyphScale = 0.55f };

    public static void OpenLeaderboards(bool signedIn, IReadOnlyList<LeaderboardTab> boards)
    {
        var (root, sheet) = Frame("Leaderboards");
        // The close button set up in Frame looks for this component when pressed; without it the
        // press would do nothing and Current would not point to this screen.
        root.AddComponent<ServiceScreen>();
        var body = Flow(Node("leaderboards_body", sheet, Centre, new Vector2(0f, -60f), new Vector2(940f, 1480f)));
        // Signed out, the boards are not touched, so the list may be empty here; the title and
        // close button from Frame remain usable.
        if (!signedIn)
        {
            Label("leaderboards_signed_out", body.Transform, Centre, Vector2.Zero, new Vector2(900f, 200f),
                "Sign in to see the leaderboards.", 44f, Muted).Wrap = true;
            return;
        }
        var tabs = new List<UiImage>();
        for (int i = 0; i < boards.Count; i++)
        {
            // A for loop has one variable for all its passes, so a lambda capturing i would see
            // its final value, boards.Count, and index past the end. The copy gives each tab its
            // own number.
            int index = i;
            // The tabs share the sheet's width, however many boards there are.
            float width = 930f / boards.Count;
            // With three boards the width is 310, so the tabs sit at x = -310, 0 and 310 and, at
            // 298 wide, leave gaps of 12.
            var tab = Button("leaderboards_tab_" + boards[i].Name, body.Transform, Top, new Vector2(-465f + width * (i + 0.5f), -40f), new Vector2(width - 12f, 96f),
                Pill, Line, boards[i].Title, boards.Count > 3 ? 36f : 40f, ColorF.White, () => ShowBoard(body.Transform, boards, tabs, index));
            // Added in board order, because ShowBoard matches a tab to its board by position. The
            // lambdas share this list and see it complete by the time a tab can be pressed.
            tabs.Add((UiImage)tab.TargetGraphic!);
        }
        // Signed in, at least one board is required, since the first is shown straight away.
        ShowBoard(body.Transform, boards, tabs, 0);
    }

    private static void ShowBoard(Transform body, IReadOnlyList<LeaderboardTab> boards, List<UiImage> tabs, int index)
    {
        // Repaints every tab, which also clears the highlight of the one selected before.
        for (int i = 0; i < tabs.Count; i++) tabs[i].Color = i == index ? Mine : Line;
        // The list is found by name among the body's children, so the tabs beside it survive. It
        // has to go before its successor of the same name is added; on the first call there is
        // none.
        var old = body.Children.FirstOrDefault(c => c.GameObject.Name == "leaderboards_list");
        if (old is not null) EngineObject.DestroyImmediate(old.GameObject);
        var list = Flow(Node("leaderboards_list", body, Top, new Vector2(0f, -120f), new Vector2(940f, 1360f)));
        var t = list.Transform;
        var board = boards[index];
        // Read on each switch rather than once at opening.
        var (top, mine) = board.Read();
        Label("leaderboards_caption", t, Top, new Vector2(0f, -20f), new Vector2(900f, 60f),
            board.Title + ": " + board.Description, 34f, Muted);
        if (top.Count == 0)
            Label("leaderboards_empty", t, Top, new Vector2(0f, -200f), new Vector2(900f, 80f), "No scores yet.", 44f, Muted);
        // Rows are 92 high at a step of 100: the first starts at -110, the tenth at -1010 and ends
        // at -1102, just above the "YOU" heading. An eleventh would run into it. The player's own
        // entry is tinted here as well as repeated below.
        for (int i = 0; i < top.Count; i++)
            Row(t, "leaderboards_row_" + i, -110f - 100f * i, top[i], top[i].Own);
        Label("leaderboards_you", t, Top, new Vector2(0f, -1140f), new Vector2(900f, 50f), "YOU", 30f, Muted);
        if (mine is not null) Row(t, "leaderboards_own", -1200f, mine, true);
        else Label("leaderboards_own_none", t, Top, new Vector2(0f, -1200f), new Vector2(900f, 90f), "No score yet.", 40f, Muted);
    }

    private static void Row(Transform parent, string name, float y, LeaderboardRow entry, bool own)
    {
        // With the pivot at the top, y is the row's upper edge, which the callers' spacing relies
        // on.
        var row = Flow(Node(name, parent, Top, new Vector2(0f, y), new Vector2(900f, 92f), pivot: Top));
        Image(row, Pill, own ? Mine : Line, raycastTarget: false);
        var r = row.Transform;
        Label(name + "_rank", r, Left, new Vector2(20f, 0f), new Vector2(110f, 80f), entry.Rank.ToString(CultureInfo.InvariantCulture), 42f,
            ColorF.White, TextAnchor.MiddleLeft).Bold = true;
        var picture = Node(name + "_picture", r, Left, new Vector2(140f, 0f), new Vector2(70f, 70f), pivot: Left);
        // The picture is a coloured disc with the name's first letter, so "anna" gives "A" and an
        // empty name gives "?".
        var face = new Sprite("services_face_" + entry.ProfileId, SpriteShape.Circle)
        {
            Color = entry.PictureColor,
            Glyph = entry.Name.Length > 0 ? entry.Name[..1].ToUpperInvariant() : "?",
            GlyphScale = 0.55f,
        };
        Image(picture, face, ColorF.White, raycastTarget: false);
        Label(name + "_name", r, Left, new Vector2(235f, 0f), new Vector2(420f, 80f), entry.Name, 40f, ColorF.White, TextAnchor.MiddleLeft);
        Label(name + "_score", r, TopRight, new Vector2(-24f, -6f), new Vector2(240f, 80f), entry.Value.ToString(CultureInfo.InvariantCulture), 42f,
            ColorF.White, TextAnchor.MiddleRight).Bold = true;
    }

    public static void OpenAchievements(bool signedIn, IReadOnlyList<AchievementRow> achievements)
    {
        var (root, sheet) = Frame("Achievements");
        root.AddComponent<ServiceScreen>();
        var body = Flow(Node("achievements_body", sheet, Centre, new Vector2(0f, -60f), new Vector2(940f, 1500f)));
        var t = body.Transform;
        if (!signedIn)
        {
            Label("achievements_signed_out", t, Centre, Vector2.Zero, new Vector2(900f, 200f), "Sign in to see the achievements.", 44f, Muted).Wrap = true;
            return;
        }
        // A null Unlocked means still locked; any date counts as unlocked.
        int unlocked = achievements.Count(a => a.Unlocked is not null);
        Label("achievements_count", t, Top, new Vector2(0f, -10f), new Vector2(900f, 60f),
            string.Format(CultureInfo.InvariantCulture, "{0} of {1} unlocked", unlocked, achievements.Count), 36f, Muted);
        for (int i = 0; i < achievements.Count; i++)
        {
            var a = achievements[i];
            var at = a.Unlocked;
            // Twenty rows fit the 1500-high body: the last starts at -80 - 70 * 19 = -1410 and
            // ends at -1474.
            var row = Flow(Node("achievement_" + a.Name, t, Top, new Vector2(0f, -80f - 70f * i), new Vector2(920f, 64f), pivot: Top));
            Image(row, Pill, at is null ? Line : Mine, raycastTarget: false);
            var r = row.Transform;
            Image(Node("achievement_icon_" + i, r, Left, new Vector2(16f, 0f), new Vector2(48f, 48f), pivot: Left),
                at is null ? Locked : Unlocked, at is null ? Muted : Gold, raycastTarget: false);
            Label("achievement_title_" + i, r, Left, new Vector2(84f, 0f), new Vector2(250f, 60f), a.Title, 34f,
                at is null ? Muted : ColorF.White, TextAnchor.MiddleLeft).Bold = true;
            Label("achievement_text_" + i, r, Left, new Vector2(330f, 0f), new Vector2(330f, 60f), a.Description, 28f,
                Muted, TextAnchor.MiddleLeft);
            // Shown as the player's local day: an unlock at 23:30 UTC reads as the next day in a
            // UTC+2 zone.
            Label("achievement_date_" + i, r, TopRight, new Vector2(-20f, -2f), new Vector2(260f, 60f),
                at is { } when ? when.ToLocalTime().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) : "locked", 28f,
                at is null ? Muted : Gold, TextAnchor.MiddleRight);
        }
    }

    /// <summary>The screen's canvas, a backdrop that takes every touch, the sheet with its title and close button.
    /// An open screen is replaced.</summary>
    private static (GameObject Root, Transform Sheet) Frame(string title)
    {
        // Must come before the new root is built, so that two screens never overlap and Current is
        // free for the component the caller adds.
        if (ServiceScreen.Current.Alive()) ServiceScreen.Current.Close();
        var root = new GameObject(RootName) { Layer = 5 };
        root.AddComponent<Canvas>().SortOrder = SortOrder;
        Flow(root);
        // The screen outlives a scene load, so it stays until Close destroys its root.
        SceneManager.DontDestroyOnLoad(root);
        // The panels' own backdrop, across the whole window.
        Dim("services_backdrop", root.Transform, GameLook.PanelDim);
        var sheet = Flow(Node("services_sheet", root.Transform, Centre, Vector2.Zero, new Vector2(1000f, 1760f)));
        Image(sheet, Panel, Sheet);
        Label("services_title", sheet.Transform, Top, new Vector2(0f, -70f), new Vector2(700f, 100f), title, 64f, ColorF.White).Bold = true;
        // The component is looked up at press time because the caller adds it only after Frame has
        // returned.
        var close = Button("services_close", sheet.Transform, TopRight, new Vector2(-40f, -40f), new Vector2(100f, 100f), Disc, Line, "✕", 48f,
            ColorF.White, () => root.GetComponent<ServiceScreen>()?.Close());
        // While open the screen owns the keys: Space, Enter and the back key close it, and none reaches the game.
        Panel(root, close, close);
        return (root, sheet.Transform);
    }
}
