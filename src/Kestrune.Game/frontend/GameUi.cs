using System.Globalization;
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Game.Look;
using Kestrune.Game.Run;
using Kestrune.Game.Services;
using Kestrune.Game.ShopAndTables;
using PathgeneratorNS;
using static Kestrune.Game.Look.UiBuilder;

namespace Kestrune.Game.Frontend;

/// <summary>The UI of the scene "Game" on a 1080 × 1920 canvas: the front screen, the in-run HUD,
/// the loss and win panels, the quit and review panels.</summary>
public sealed class GameUi
{
    public required GameObject Canvas { get; init; }
    public required Menu_Ui Menu { get; init; }

    private static readonly ColorF White = ColorF.White;

    /// <summary>How to switch sides, on the desktop and with a gamepad.</summary>
    internal const string SwitchHint = "click or press {key} to switch sides";
    internal const string PadSwitchHint = "press {key} to switch sides";

    public static GameUi Build(PathGenerator run)
    {
        var canvasObject = new GameObject("Canvas") { Layer = 5 };
        canvasObject.AddComponent<Canvas>();
        Flow(canvasObject);
        var root = canvasObject.Transform;

        var menuObject = new GameObject("Menu");
        var menu = menuObject.AddComponent<Menu_Ui>();
        menu.uiAtlas = GameAtlas.Ui;
        menu.Sound_on = GameAtlas.Get("Sound_on");
        menu.Sound_off = GameAtlas.Get("Sound_off");
        menu.Music_on = GameAtlas.Get("Music_on");
        menu.Music_off = GameAtlas.Get("Music_off");
        menu.Word_on = GameAtlas.Get("switch_on");
        menu.Word_off = GameAtlas.Get("switch_off");
        // The menu's switches start from the persistent ones of the settings panel, so a player who muted there
        // hears nothing after the next load, and the menu's first frame does not unmute it again.
        menu.snd = PersistentSwitch(UserData.KeySoundPlaying);
        menu.msc = PersistentSwitch(UserData.KeyMusicPlaying);
        BuildFrontScreen(root, menu);
        BuildHud(root, menu, run);
        BuildLossPanel(root, menu, run);
        BuildWinPanel(root, menu, run);
        BuildHelpOffer(root, menu);
        menu.levelSelectWindow = LevelSelectUi.Build(root);
        menu.shop = ShopUi.Build(root, menu, run.Transform);
        BuildSmallPanels(root, menu);
        RankingsPanel.Build(root, menu.Taptoplay!.Transform);
        SettingsPanelUi.Build(root, menu.Taptoplay!.Transform);
        StatsScreenUi.Build(root, menu.Taptoplay!.Transform);
        StatsScreenUi.BuildConfirm(root);
        // Last, so it is drawn over the settings and pause panels that open it and owns the keys while open.
        AccessibilityPanelUi.Build(root);
        ControlsPanelUi.Build(root);
        Accessibility.ApplyUiScale();
        return new GameUi { Canvas = canvasObject, Menu = menu };
    }

    private static Animator Pulse(GameObject go, string state, float amount, float period)
    {
        var anim = go.AddComponent<Animator>();
        anim.AddState(state, new AnimationClip(state, loop: true)
        {
            Scale = Curve3.Smooth((0f, Vector3.One), (period / 2f, new Vector3(1f + amount)), (period, Vector3.One)),
        });
        anim.DefaultState = state;
        return anim;
    }

    private static void BuildFrontScreen(Transform root, Menu_Ui menu)
    {
        // The front screen's prompt and level caption live under "Taptoplay", which the run's start hides.
        var front = Layer("Taptoplay", root);
        menu.Taptoplay = front;
        var tap = Label("Taptoplay_prompt", front.Transform, Bottom, new Vector2(0f, 330f), new Vector2(1000f, 130f), "", 86f, White);
        tap.Bold = true;
        OnWorld(tap);
        DeviceCaption.On(tap, "CLICK OR PRESS {KEY}", "PRESS {KEY} TO PLAY");
        // With one switch, the focus stops on the prompt too, and the switch pressed there starts the run; the quit
        // question, which only the back key opens otherwise, gets a button of its own.
        tap.GameObject.AddComponent<UiScanStop>();
        var quit = Button("Front_quit", front.Transform, TopRight, new Vector2(-36f, -750f), new Vector2(140f, 140f), GameAtlas.Get("circle"),
            new ColorF(0f, 0f, 0f, 0.35f), "QUIT", 34f, White, menu.AskToQuit);
        front.AddComponent<SingleSwitchOnly>().target = quit.GameObject;
        quit.GameObject.SetActive(false);
        Pulse(tap.GameObject, "tap_pulse", 0.07f, 1.2f);
        // The hint sits on a dark pill so it reads on every theme, the palest included.
        var hintPill = Node("Taptoplay_hint_pill", front.Transform, Bottom, new Vector2(0f, 250f), new Vector2(820f, 76f));
        Image(hintPill, GameAtlas.Get("button"), new ColorF(0f, 0f, 0f, 0.5f), raycastTarget: false);
        DeviceCaption.On(Text(Fill("Taptoplay_hint", hintPill.Transform), "", 36f, White), SwitchHint, PadSwitchHint);

        // The game's name over the level, and what the player has to spend (the shop's prices are in both).
        var title = Label("Title", front.Transform, Top, new Vector2(0f, -250f), new Vector2(1000f, 150f), "KESTRUNE", 120f, White);
        title.Bold = true;
        OnWorld(title);
        var counters = Node("Front_counters", front.Transform, Top, new Vector2(0f, -560f), new Vector2(560f, 100f));
        Image(counters, GameAtlas.Get("button"), new ColorF(0f, 0f, 0f, 0.4f), raycastTarget: false);
        Image(Node("Front_coin_icon", counters.Transform, Left, new Vector2(40f, 0f), new Vector2(64f, 64f)), GameAtlas.Get("coin"), White, raycastTarget: false);
        var coins = Text(Node("Front_coin_text", counters.Transform, Left, new Vector2(120f, 0f), new Vector2(160f, 90f), pivot: Left), "0", 56f, White, TextAnchor.MiddleLeft);
        Image(Node("Front_star_icon", counters.Transform, Left, new Vector2(300f, 0f), new Vector2(70f, 70f)), GameAtlas.Get("star"), White, raycastTarget: false);
        var stars = Text(Node("Front_star_text", counters.Transform, Left, new Vector2(380f, 0f), new Vector2(160f, 90f), pivot: Left), "0", 56f, White, TextAnchor.MiddleLeft);
        coins.Bold = stars.Bold = true;
        var shown = counters.AddComponent<BalanceCounters>();
        shown.coinText = coins;
        shown.starText = stars;

        // The shop (with its new-skin badge) and the level grid, either side of the prompt.
        var shopButton = Button("Shop_btn", front.Transform, Bottom, new Vector2(-330f, 560f), new Vector2(200f, 200f), GameAtlas.Get("circle"),
            new ColorF(0f, 0f, 0f, 0.35f), null, 0f, White, menu.Select_Charactor);
        Image(Node("Shop_btn_icon", shopButton.Transform, Centre, new Vector2(0f, 22f), new Vector2(100f, 100f)), GameAtlas.Get("circle"),
            GameLook.Accent, raycastTarget: false);
        Label("Shop_btn_label", shopButton.Transform, Bottom, new Vector2(0f, 22f), new Vector2(200f, 50f), "SKINS", 36f, White);
        menu.newIcon = Node("newIcon", shopButton.Transform, TopRight, new Vector2(0f, 0f), new Vector2(64f, 64f));
        Image(menu.newIcon, GameAtlas.Get("badge_dot"), White, raycastTarget: false);
        menu.newIcon.SetActive(false);
        var levelsButton = Button("LevelSelect_btn", front.Transform, Bottom, new Vector2(330f, 560f), new Vector2(200f, 200f), GameAtlas.Get("circle"),
            new ColorF(0f, 0f, 0f, 0.35f), null, 0f, White, menu.LevelSelectButton);
        Image(Node("LevelSelect_btn_icon", levelsButton.Transform, Centre, new Vector2(0f, 22f), new Vector2(110f, 110f)), GameAtlas.Get("icon_star"),
            White, raycastTarget: false);
        Label("LevelSelect_btn_label", levelsButton.Transform, Bottom, new Vector2(0f, 22f), new Vector2(200f, 50f), "LEVELS", 36f, White);
        // The daily track between them: its day, today's best and the streak.
        var dailyButton = Button("Daily_btn", front.Transform, Bottom, new Vector2(0f, 560f), new Vector2(380f, 200f), GameAtlas.Get("button"),
            new ColorF(0f, 0f, 0f, 0.35f), null, 0f, White, menu.DailyButton);
        var dailyTitle = Label("Daily_btn_label", dailyButton.Transform, Top, new Vector2(0f, -42f), new Vector2(360f, 60f), "DAILY", 48f, White);
        dailyTitle.Bold = true;
        var dailyDay = Label("Daily_btn_day", dailyButton.Transform, Centre, new Vector2(0f, -12f), new Vector2(360f, 44f), "", 30f, White);
        var dailyBest = Label("Daily_btn_best", dailyButton.Transform, Bottom, new Vector2(0f, 38f), new Vector2(360f, 44f), "", 28f,
            new ColorF(1f, 0.92f, 0.6f, 1f));
        var dailyFace = dailyButton.GameObject.AddComponent<DailyButtonFace>();
        dailyFace.title = dailyTitle;
        dailyFace.dayText = dailyDay;
        dailyFace.bestText = dailyBest;
        // The three are the menu's character frames: hidden and closed to taps until the menu shows them.
        foreach (var frame in new[] { shopButton.GameObject, levelsButton.GameObject, dailyButton.GameObject })
        {
            frame.Tag = "frame";
            Group(frame, 0f, false).Interactable = true;
        }

        // Shown only when a file of the data folder could not be read or saved.
        var notice = Label("DataNotice", front.Transform, Top, new Vector2(0f, -470f), new Vector2(940f, 150f), "", 32f,
            new ColorF(1f, 0.92f, 0.6f, 1f));
        notice.Wrap = true;
        notice.GameObject.AddComponent<DataNotice>().text = notice;

        menu.selectLevelText = Label("selectLevelText", front.Transform, Top, new Vector2(0f, -410f), new Vector2(700f, 120f), "Lv 1", 84f, White);
        menu.selectLevelText.Bold = true;
        OnWorld(menu.selectLevelText);

        // The option strip: a toggle and, below it, the sound and music switches that slide in and out.
        // The strip is as tall as its toggle: the switches hang below it only while it is open.
        var strip = Node("Options_btn", root, TopLeft, new Vector2(36f, -44f), new Vector2(150f, 140f));
        var items = Node("Options_items", strip.Transform, TopLeft, new Vector2(0f, -160f), new Vector2(150f, 320f));
        var itemsGroup = Group(items, 0f, false);
        var stripAnim = strip.AddComponent<Animator>();
        stripAnim.AddState("options_idle", new AnimationClip("options_idle"));
        var open = new AnimationClip("options_new_anim");
        open.Child("Options_items").Active = Curve.Step((0f, 1f));
        open.Child("Options_items").Alpha = Curve.Linear((0f, 0f), (0.2f, 1f));
        open.Child("Options_items").Position = Curve3.Smooth((0f, new Vector3(0f, -120f, 0f)), (0.2f, new Vector3(0f, -160f, 0f)));
        open.AddEvent(0.2f, _ => { itemsGroup.BlocksRaycasts = true; itemsGroup.Interactable = true; });
        var back = new AnimationClip("options_new_anim_back");
        back.Child("Options_items").Alpha = Curve.Linear((0f, 1f), (0.15f, 0f));
        back.AddEvent(0f, _ => { itemsGroup.BlocksRaycasts = false; itemsGroup.Interactable = false; });
        back.Child("Options_items").Active = Curve.Step((0f, 1f), (0.15f, 0f));
        stripAnim.AddState("options_new_anim", open);
        stripAnim.AddState("options_new_anim_back", back);
        stripAnim.DefaultState = "options_idle";
        Button("Options", strip.Transform, TopLeft, Vector2.Zero, new Vector2(140f, 140f), GameAtlas.Get("circle"),
            new ColorF(0f, 0f, 0f, 0.35f), "•••", 54f, White, menu.options_close_open);
        var sound = Button("Sound_btn", items.Transform, TopLeft, new Vector2(0f, 0f), new Vector2(140f, 140f),
            GameAtlas.Get("Sound_on"), White, null, 0f, White, menu.Sound_on_off);
        var music = Button("Music_btn", items.Transform, TopLeft, new Vector2(0f, -170f), new Vector2(140f, 140f),
            GameAtlas.Get("Music_on"), White, null, 0f, White, menu.Music_on_off);
        menu.Sound = sound.GameObject;
        menu.Music = music.GameObject;
        menu.soundWord = Image(SettingsPanelUi.StateBadge("Sound_btn_word", sound.Transform), menu.Word_on, White, raycastTarget: false);
        menu.musicWord = Image(SettingsPanelUi.StateBadge("Music_btn_word", music.Transform), menu.Word_on, White, raycastTarget: false);
    }

    private static void BuildHud(Transform root, Menu_Ui menu, PathGenerator run)
    {
        var bar = Node("progress", root, Top, new Vector2(40f, -120f), new Vector2(500f, 30f));
        Image(bar, GameAtlas.Get("bar"), new ColorF(0f, 0f, 0f, 0.3f), raycastTarget: false);
        var barAnim = bar.AddComponent<Animator>();
        barAnim.AddState("progress_idle", new AnimationClip("progress_idle"));
        barAnim.AddState("Progress_animation", new AnimationClip("Progress_animation")
        {
            Scale = Curve3.Smooth((0f, new Vector3(0.85f)), (0.18f, new Vector3(1.08f)), (0.3f, Vector3.One)),
        });
        barAnim.DefaultState = "progress_idle";
        var fill = Node("progress_anim", bar.Transform, Left, Vector2.Zero, new Vector2(0f, 30f), pivot: Left);
        Image(fill, GameAtlas.Get("bar"), White, raycastTarget: false);
        menu.progress = bar;

        GameObject LevelBadge(string name, float x, ColorF fillColor, ColorF textColor, out UiText text)
        {
            var badge = Node(name + "_badge", bar.Transform, Centre, new Vector2(x, 0f), new Vector2(96f, 96f));
            Image(badge, GameAtlas.Get("circle"), fillColor, raycastTarget: false);
            text = Text(Fill(name, badge.Transform), "1", 48f, textColor);
            text.Bold = true;
            return badge;
        }
        LevelBadge("cur_lvl_txt", -300f, White, GameLook.Ink, out var cur);
        LevelBadge("nxt_lvl_txt", 300f, new ColorF(0f, 0f, 0f, 0.35f), White, out var next);
        run.cur_lvl_txt_obj = cur;
        run.nxt_lvl_txt_obj = next;

        var score = Node("internal_score", root, Top, new Vector2(0f, -240f), new Vector2(500f, 150f));
        var crown = Node("Score_anim", score.Transform, Centre, Vector2.Zero, new Vector2(500f, 150f));
        var crownText = Text(Fill("Score_text", crown.Transform), "0", 120f, White);
        crownText.Bold = true;
        OnWorld(crownText);
        var crownAnim = crown.AddComponent<Animator>();
        crownAnim.AddState("Score_idle", new AnimationClip("Score_idle"));
        crownAnim.AddState("Score_crown", new AnimationClip("Score_crown")
        {
            Scale = Curve3.Smooth((0f, new Vector3(1.35f)), (0.25f, Vector3.One)),
        });
        crownAnim.DefaultState = "Score_idle";
        score.SetActive(false);
        menu.internal_score = score;
        run.Score_anim = crown;

        // Practice says so where the score would stand, and counts its restarts; a line under it while the ball
        // waits at a checkpoint.
        if (run.GetComponent<PracticeRun>() is { } practice)
        {
            var pill = Node("practice_badge", root, Top, new Vector2(0f, -250f), new Vector2(760f, 110f));
            Image(pill, GameAtlas.Get("button"), new ColorF(0f, 0f, 0f, 0.5f), raycastTarget: false);
            practice.badgeText = Text(Fill("practice_badge_text", pill.Transform), PracticeRun.BadgeLine(0), 56f, White);
            practice.badgeText.Bold = true;
            pill.SetActive(Practice.IsActive);
            // The checkpoint on the progress bar: a notch in the track band's green, rimmed dark so it reads on the
            // bar's white fill and on its dark groove alike.
            var tick = Node("practice_checkpoint_tick", bar.Transform, Left, Vector2.Zero, new Vector2(18f, 58f), pivot: Centre);
            Image(tick, GameAtlas.Get("bar"), new ColorF(0f, 0f, 0f, 0.55f), raycastTarget: false);
            Image(Node("practice_checkpoint_tick_face", tick.Transform, Centre, Vector2.Zero, new Vector2(10f, 50f)), GameAtlas.Get("bar"),
                PracticeRun.CheckpointColor, raycastTarget: false);
            tick.SetActive(false);
            practice.tick = tick.GetComponent<UiRect>();
            practice.readyText = Label("practice_ready", root, Centre, new Vector2(0f, 300f), new Vector2(900f, 120f), "GET READY", 84f, White);
            practice.readyText.Bold = true;
            OnWorld(practice.readyText);
            practice.readyText.GameObject.SetActive(false);
        }

        // The feedback widget: a small sparkle that pops at every jump and landing.
        var emoji = Node("emoji", root, Centre, new Vector2(0f, 420f), new Vector2(120f, 120f));
        Image(emoji, GameAtlas.Get("star"), new ColorF(1f, 1f, 1f, 0.9f), raycastTarget: false);
        Group(emoji, 0f, false);
        var emojiAnim = emoji.AddComponent<Animator>();
        emojiAnim.AddState("emoji_pop", new AnimationClip("emoji_pop")
        {
            Scale = Curve3.Smooth((0f, new Vector3(0.2f)), (0.15f, new Vector3(1.1f)), (0.5f, new Vector3(0.6f))),
            Alpha = Curve.Linear((0f, 0f), (0.1f, 0.8f), (0.5f, 0f)),
        });
        // The pop is what a restart plays, and it ends transparent. The animator stays off (the widget transparent)
        // until the first jump turns it on, so the scene does not open with a pop.
        emojiAnim.AddState(PathGenerator.FadeState, new AnimationClip(PathGenerator.FadeState)
        {
            Scale = Curve3.Smooth((0f, new Vector3(0.8f)), (0.5f, new Vector3(0.8f))),
            Alpha = Curve.Linear((0f, 0f), (0.15f, 0.8f), (0.5f, 0f)),
        });
        emojiAnim.DefaultState = PathGenerator.PopState;
        emojiAnim.Enabled = false;
        run.emoji = emoji;
    }

    /// <summary>A stored switch of the settings panel as the menu's 1 or 0: on only when it is exactly 1 (the default).</summary>
    private static int PersistentSwitch(string key) => Store.GetInt(key, 1) == 1 ? 1 : 0;

    internal static GameObject Backdrop(string name, Transform root, float alpha, bool blocks)
    {
        var (panel, _) = Dim(name, root, GameLook.PanelDim);
        Group(panel, alpha, blocks);
        return panel;
    }

    /// <summary>A full-screen window over a backdrop that owns the input while open: its box, a title, a close button
    /// (also the back key's) and the star and coin balances, as the shop and the level grid share them. Returns the
    /// panel, the box and the balance texts.</summary>
    internal static (GameObject Panel, Transform Box, UiText Stars, UiText Coins) BalanceWindow(string name, Transform root, Vector2 size,
        string title, Action close)
    {
        var panel = Backdrop(name, root, 1f, true);
        var box = Flow(Node(name + "_box", panel.Transform, Centre, Vector2.Zero, size));
        Image(box, GameAtlas.Get("panel"), GameLook.Panel.WithAlpha(0.97f));
        var b = box.Transform;
        Label(name + "_title", b, Top, new Vector2(0f, -80f), new Vector2(600f, 110f), title, 84f, White).Bold = true;
        var closeButton = Button(name + "_close", b, TopRight, new Vector2(-30f, -30f), new Vector2(120f, 120f), GameAtlas.Get("circle"),
            new ColorF(1f, 1f, 1f, 0.15f), "✕", 60f, White, close);
        // While open it owns the keys: the back key presses the close button.
        Panel(panel, null, closeButton);
        Image(Node(name + "_star_icon", b, Top, new Vector2(-300f, -190f), new Vector2(70f, 70f)), GameAtlas.Get("icon_star"), White, raycastTarget: false);
        var stars = Text(Node(name + "_star_text", b, Top, new Vector2(-170f, -190f), new Vector2(180f, 80f)), "0", 56f, White, TextAnchor.MiddleLeft);
        Image(Node(name + "_coin_icon", b, Top, new Vector2(90f, -190f), new Vector2(64f, 64f)), GameAtlas.Get("icon_coin"), White, raycastTarget: false);
        var coins = Text(Node(name + "_coin_text", b, Top, new Vector2(230f, -190f), new Vector2(200f, 80f)), "0", 56f, White, TextAnchor.MiddleLeft);
        return (panel, b, stars, coins);
    }

    internal static UiButton BigButton(string name, Transform parent, Vector2 position, string caption, ColorF color, Action onClick, float width = 560f) =>
        Button(name, parent, Centre, position, new Vector2(width, 150f), GameAtlas.Get("button"), color, caption, 60f, CaptionOn(color), onClick);

    private static void BuildLossPanel(Transform root, Menu_Ui menu, PathGenerator run)
    {
        var panel = Backdrop("Retry_menu", root, 0f, false);
        var t = panel.Transform;
        Label("Retry_title", t, Centre, new Vector2(0f, 480f), new Vector2(900f, 140f), "OUCH!", 110f, White).Bold = true;
        Label("Retry_score_caption", t, Centre, new Vector2(0f, 300f), new Vector2(600f, 70f), "SCORE", 48f, new ColorF(1f, 1f, 1f, 0.7f));
        var current = Label("Retry_current_Score_txt", t, Centre, new Vector2(0f, 200f), new Vector2(600f, 140f), "0", 120f, White);
        current.Bold = true;
        var best = Label("Retry_best_Score_txt", t, Centre, new Vector2(0f, 80f), new Vector2(800f, 80f),
            Menu_Ui.TotalLine(Store.GetInt(UserData.KeyBestRecord, 0)), 50f, new ColorF(1f, 1f, 1f, 0.7f));
        run.Retry_current_Score_txt = current.GameObject;
        run.Retry_best_Score_txt = best.GameObject;
        var buttons = ButtonColumn("Retry_buttons", t, -45f);
        var reward = BigButton("GameOverReward", buttons, Vector2.Zero, "▶ x3 COINS", GameLook.Accent, menu.GameOverRewardButton);
        var retry = BigButton("Retry", buttons, Vector2.Zero, "RETRY", GameLook.Positive, menu.Retry);
        // Practice of the level just lost; not on the daily track, which is the same test for everyone.
        // Under the column and the WATCH button (-490) that the replays put on this panel.
        var practise = BigButton("Retry_practice", t, new Vector2(0f, -680f), "PRACTICE", new ColorF(0.3f, 0.45f, 0.75f, 1f), menu.PracticeButton, 360f);
        practise.GameObject.SetActive(!DailyTrack.IsActive);
        // The run is over: Space, Enter and R retry; the back key has nothing to close.
        var keys = Panel(panel, retry, null, closesOnBack: false).AddShortcut(Key.R, retry);
        var reveal = panel.AddComponent<LossReveal>();
        reveal.panelGroup = panel.GetComponent<CanvasGroup>();
        reveal.revealGroup = panel.AddComponent<CanvasGroup>();
        reveal.revealGroup.Alpha = 0f;
        reveal.panel = keys;
        run.Retry_menu = panel;
        menu.rewardAdButtons = menu.rewardAdButtons.Append(reward.GameObject).ToArray();
    }

    /// <summary>A column of the panels' big buttons from <paramref name="top"/> down, 50 apart: a button that hides
    /// (the reward, once taken) leaves no gap, the ones below move up.</summary>
    private static Transform ButtonColumn(string name, Transform panel, float top)
    {
        var column = Node(name, panel, Centre, new Vector2(0f, top), new Vector2(560f, 350f), pivot: Top);
        var layout = column.AddComponent<GridLayout>();
        layout.Columns = 1;
        layout.CellSize = new Vector2(560f, 150f);
        layout.Spacing = new Vector2(0f, 50f);
        return column.Transform;
    }

    private static void BuildWinPanel(Transform root, Menu_Ui menu, PathGenerator run)
    {
        var panel = Backdrop("CompeleteLevel", root, 0f, false);
        panel.AddComponent<PanelGate>();
        var t = panel.Transform;
        var anim = panel.AddComponent<Animator>();
        anim.AddState("Comp_hidden", new AnimationClip("Comp_hidden") { Alpha = Curve.Constant(0f) });
        anim.AddState("Comp_lvl", new AnimationClip("Comp_lvl")
        {
            Alpha = Curve.Linear((0f, 0f), (0.35f, 1f)),
            Scale = Curve3.Smooth((0f, new Vector3(0.8f)), (0.3f, new Vector3(1.04f)), (0.45f, Vector3.One)),
        });
        anim.DefaultState = "Comp_hidden";
        run.CompeleteLevel = panel;

        var level = Label("Compelet_best_rec", t, Centre, new Vector2(0f, 520f), new Vector2(900f, 120f), "LEVEL 01", 96f, White);
        level.Bold = true;
        run.Compelet_best_rec = level;
        var caption = Label("Complete_caption", t, Centre, new Vector2(0f, 410f), new Vector2(900f, 80f), "COMPLETED!", 64f, GameLook.Accent);
        caption.Bold = true;
        var star = Node("wonStarImage", t, Centre, new Vector2(0f, 250f), new Vector2(480f, 160f));
        menu.wonStarImage = Image(star, GameAtlas.Get("icon_star_01"), White, raycastTarget: false);
        menu.wonStarHint = Label("wonStarHint", t, Centre, new Vector2(0f, 160f), new Vector2(900f, 60f), "", 40f, new ColorF(1f, 1f, 1f, 0.85f));
        var coins = Node("won_coins", t, Centre, new Vector2(0f, 80f), new Vector2(500f, 120f));
        Image(Node("won_coin_icon", coins.Transform, Left, new Vector2(40f, 0f), new Vector2(90f, 90f)), GameAtlas.Get("coin"), White, raycastTarget: false);
        menu.wonCoinText = Text(Node("wonCoinText", coins.Transform, Left, new Vector2(160f, 0f), new Vector2(300f, 120f), pivot: Left),
            "0", 96f, White, TextAnchor.MiddleLeft);
        var buttons = ButtonColumn("CompeleteLevel_buttons", t, -45f);
        var reward = BigButton("GameClearReward", buttons, Vector2.Zero, "▶ x3 COINS", GameLook.Accent, menu.GameClearRewardButton);
        var next = Node("restart_Game", buttons, Centre, Vector2.Zero, new Vector2(560f, 150f));
        Group(next, 0f, false);
        var nextLevel = BigButton("NextLevel", next.Transform, Vector2.Zero, "NEXT LEVEL", GameLook.Positive, menu.load_game);
        var practiceFace = panel.AddComponent<PracticeFinish>();
        practiceFace.caption = caption;
        practiceFace.starHint = menu.wonStarHint;
        practiceFace.nextCaption = nextLevel.GameObject.GetComponentInChildren<UiText>(true);
        practiceFace.stars = star;
        practiceFace.coins = coins;
        practiceFace.reward = reward.GameObject;
        // Space and Enter press NEXT LEVEL once it is offered (its group turns interactable after 2 s).
        Panel(panel, nextLevel, null, closesOnBack: false);
        menu.rewardAdButtons = menu.rewardAdButtons.Append(reward.GameObject).ToArray();
    }

    /// <summary>The help offered after three losses in a row, over the loss panel; it starts closed.</summary>
    private static void BuildHelpOffer(Transform root, Menu_Ui menu)
    {
        var logic = menu.GameObject.AddComponent<HelpOffer>();
        var offer = Backdrop("help_offer", root, 1f, true);
        var box = Flow(Node("help_offer_box", offer.Transform, Centre, Vector2.Zero, new Vector2(900f, 1120f)));
        Image(box, GameAtlas.Get("panel"), GameLook.Panel.WithAlpha(0.97f));
        var b = box.Transform;
        Label("help_offer_title", b, Top, new Vector2(0f, -110f), new Vector2(820f, 110f), "A TOUGH ONE?", 84f, White).Bold = true;
        var text = Label("help_offer_text", b, Top, new Vector2(0f, -240f), new Vector2(800f, 150f),
            "Practise it with a checkpoint on every tile, or play it slower.", 44f, GameLook.Soft);
        text.Wrap = true;
        BigButton("help_offer_practice", b, new Vector2(0f, 40f), "PRACTICE", GameLook.Positive, logic.Practise, 700f);
        var slower = BigButton("help_offer_slower", b, new Vector2(0f, -145f), HelpOffer.SlowerCaption(HelpOffer.FirstSlower),
            new ColorF(0.3f, 0.45f, 0.75f, 1f), logic.Slower, 700f);
        var no = BigButton("help_offer_no", b, new Vector2(0f, -330f), "NO, THANKS", new ColorF(0.4f, 0.42f, 0.5f, 1f), logic.Decline, 700f);
        Label("help_offer_note", b, Bottom, new Vector2(0f, 70f), new Vector2(800f, 60f), "it will not be offered again", 34f,
            new ColorF(1f, 1f, 1f, 0.7f));
        // Space presses nothing here: a key hammered at the crash does not choose. The back key says no.
        Panel(offer, null, no);
        offer.SetActive(false);
        logic.panel = offer;
        logic.slowerButton = slower.GameObject;
        logic.slowerCaption = slower.GameObject.GetComponentInChildren<UiText>(true);
    }

    private static void BuildSmallPanels(Transform root, Menu_Ui menu)
    {
        var escape = Backdrop("escapePanel", root, 1f, true);
        var escapeLogic = escape.AddComponent<EscapePanel>();
        var box = Flow(Node("escape_box", escape.Transform, Centre, Vector2.Zero, new Vector2(860f, 1300f)));
        Image(box, GameAtlas.Get("panel"), GameLook.Panel);
        CarouselUi.Build(box.Transform, new Vector2(0f, 300f));
        Label("escape_text", box.Transform, Centre, new Vector2(0f, -90f), new Vector2(780f, 140f), "Quit the game?", 70f, White);
        var cancel = BigButton("escape_cancel", box.Transform, new Vector2(-200f, -270f), "CANCEL", new ColorF(0.4f, 0.42f, 0.5f, 1f), escapeLogic.OnClickCancel, 340f);
        BigButton("escape_ok", box.Transform, new Vector2(200f, -270f), "QUIT", new ColorF(0.78f, 0.18f, 0.2f, 1f), escapeLogic.OnClickOk, 340f);
        BigButton("escape_moregame", box.Transform, new Vector2(0f, -460f), "MORE GAMES", GameLook.Accent, escapeLogic.MoreGameButton, 740f);
        // Enter keeps playing: a Space meant to start a run never quits the game.
        Panel(escape, cancel, cancel);
        escape.SetActive(false);
        menu.escapePanel = escape;

        var review = Backdrop("reviewPanel", root, 1f, true);
        var reviewLogic = review.AddComponent<ReviewCanvas>();
        var rbox = Flow(Node("review_box", review.Transform, Centre, Vector2.Zero, new Vector2(860f, 760f)));
        Image(rbox, GameAtlas.Get("panel"), GameLook.Panel);
        Label("review_text", rbox.Transform, Centre, new Vector2(0f, 250f), new Vector2(780f, 140f), "Enjoying Kestrune?", 66f, White);
        var rate = BigButton("review_ok", rbox.Transform, new Vector2(0f, 70f), "RATE IT", GameLook.Accent, reviewLogic.OkButton);
        var later = BigButton("review_later", rbox.Transform, new Vector2(0f, -110f), "LATER", new ColorF(0.4f, 0.42f, 0.5f, 1f), reviewLogic.LaterButton);
        Panel(review, rate, later);
        BigButton("review_cancel", rbox.Transform, new Vector2(0f, -280f), "NO, THANKS", new ColorF(0.3f, 0.31f, 0.36f, 1f), reviewLogic.CancelButton);
        review.SetActive(false);
        menu.reviewPanel = review;

        BuildPausePanel(root, menu);
    }

    /// <summary>The pause panel: Escape, P or a pad's Start during a run (or the window losing focus) opens it.</summary>
    private static void BuildPausePanel(Transform root, Menu_Ui menu)
    {
        var pause = Backdrop("pausePanel", root, 1f, true);
        var logic = menu.GameObject.AddComponent<PauseMenu>();
        logic.panel = pause;
        var box = Flow(Node("pause_box", pause.Transform, Centre, Vector2.Zero, new Vector2(860f, 1020f)));
        Image(box, GameAtlas.Get("panel"), GameLook.Panel);
        Label("pause_title", box.Transform, Centre, new Vector2(0f, 390f), new Vector2(780f, 140f), "PAUSED", 90f, White).Bold = true;
        var resume = BigButton("pause_resume", box.Transform, new Vector2(0f, 200f), "RESUME", GameLook.Positive, logic.Resume);
        // The settings panel is built after this one, so it is drawn over it and owns the keys while open.
        BigButton("pause_settings", box.Transform, new Vector2(0f, 10f), "SETTINGS", new ColorF(0.3f, 0.45f, 0.75f, 1f), logic.OpenSettings);
        BigButton("pause_accessibility", box.Transform, new Vector2(-145f, -180f), "ACCESSIBILITY", new ColorF(0.3f, 0.45f, 0.75f, 1f),
            logic.OpenAccessibility, 410f).GameObject.GetComponentsInChildren<UiText>()[0].FontSize = 44f;
        BigButton("pause_controls", box.Transform, new Vector2(215f, -180f), "CONTROLS", new ColorF(0.3f, 0.45f, 0.75f, 1f),
            logic.OpenControls, 290f).GameObject.GetComponentsInChildren<UiText>()[0].FontSize = 44f;
        BigButton("pause_quit", box.Transform, new Vector2(0f, -370f), "QUIT TO MENU", new ColorF(0.4f, 0.42f, 0.5f, 1f), logic.QuitToMenu);
        Panel(pause, resume, resume).PauseKeyCancels = true;
        pause.SetActive(false);
        BuildResumeCountdown(root, logic);
    }

    /// <summary>The 3-2-1 after RESUME: a light dim with a large number, over the world still stopped. The whole
    /// screen is its skip button, and so are the panel's keys; its steps run on real time while the world is paused.</summary>
    private static void BuildResumeCountdown(Transform root, PauseMenu logic)
    {
        var count = Layer("pause_countdown", root);
        count.GetComponent<UiRect>()!.ReachesScreenSides = true;
        var dim = Image(count, null, new ColorF(0.05f, 0.06f, 0.1f, 0.25f));
        var skip = count.AddComponent<UiButton>();
        skip.TargetGraphic = dim;
        skip.PressedColor = ColorF.White;
        skip.OnClick.AddListener(logic.GoOn);
        Group(count, 1f, true);
        Panel(count, skip, skip).PauseKeyCancels = true;
        var number = Label("pause_count_text", count.Transform, Centre, new Vector2(0f, 120f), new Vector2(400f, 360f), "3", 300f, White);
        number.Bold = true;
        OnWorld(number);
        OnWorld(Label("pause_count_hint", count.Transform, Centre, new Vector2(0f, -110f), new Vector2(900f, 70f), "GET READY", 52f,
            new ColorF(1f, 1f, 1f, 0.8f)));
        var anim = count.AddComponent<Animator>();
        anim.UpdateWhilePaused = true;
        var clip = new AnimationClip(PauseMenu.CountdownState);
        var pop = new List<(float, Vector3)>();
        for (int i = 0; i < PauseMenu.CountFrom; i++)
        {
            int shown = PauseMenu.CountFrom - i;
            float at = i * PauseMenu.CountStepSeconds;
            clip.AddEvent(at, _ => logic.ShowCount(shown));
            pop.Add((at, new Vector3(1.35f)));
            pop.Add((at + 0.2f, Vector3.One));
            pop.Add((at + PauseMenu.CountStepSeconds - 0.01f, new Vector3(0.92f)));
        }
        clip.Child("pause_count_text").Scale = Curve3.Smooth(pop.ToArray());
        clip.AddEvent(PauseMenu.CountdownSeconds, _ => logic.GoOn());
        anim.AddState(PauseMenu.CountdownState, clip);
        anim.DefaultState = PauseMenu.CountdownState;
        logic.countdown = count;
        logic.countdownText = number;
        logic.countdownAnimator = anim;
        count.SetActive(false);
    }
}
