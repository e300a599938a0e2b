using System.Numerics;
using Kestrune.Engine;
using Kestrune.Game.Look;
using static Kestrune.Game.Look.UiBuilder;

namespace Kestrune.Game.Frontend;

/// <summary>
/// The settings panel of "Game" on the 1080 × 1920 canvas: a sheet that slides in from the right over a dimmed
/// screen (a tap on the dim part closes it), with the two persistent switches, the desktop options, the player's
/// name, the link and game-services buttons (the "android" button group) and the version line; and the round
/// button on the front screen that opens it.
/// </summary>
public static class SettingsPanelUi
{
    private static readonly ColorF White = ColorF.White;
    private static readonly ColorF Dim = new(1f, 1f, 1f, 0.7f);
    private static readonly ColorF Quiet = new(0.25f, 0.27f, 0.34f, 1f);

    public static Setting Build(Transform root, Transform frontScreen)
    {
        var panel = Layer("SettingPanel", root);
        var group = Group(panel, 0f, false);
        var setting = panel.AddComponent<Setting>();
        setting.animator = Slide(panel, group);

        var (backdrop, dim) = Dim("setting_backdrop", panel.Transform, new ColorF(0.02f, 0.03f, 0.06f, 0.55f));
        var close = backdrop.AddComponent<UiButton>();
        close.TargetGraphic = dim;
        close.OnClick.AddListener(setting.OnClickSettingButton);

        var sheet = Flow(Node("SettingSheet", panel.Transform, Centre, new Vector2(SheetOut, 0f), new Vector2(960f, 1840f)));
        Image(sheet, GameAtlas.Get("panel"), new ColorF(0.08f, 0.09f, 0.13f, 0.97f));
        var t = sheet.Transform;
        Label("setting_title", t, Top, new Vector2(0f, -100f), new Vector2(700f, 110f), "SETTINGS", 76f, White).Bold = true;
        var closeButton = Button("setting_close", t, TopRight, new Vector2(-40f, -40f), new Vector2(120f, 120f), GameAtlas.Get("circle"),
            new ColorF(1f, 1f, 1f, 0.15f), "✕", 56f, White, setting.OnClickSettingButton);
        // Open while its group takes the pointer: the keys are the panel's; the back key closes it, Space does nothing.
        Panel(panel, null, closeButton);

        setting.soundImage = Switch("Setting_sound", t, new Vector2(-190f, -250f), "SOUND", "Sound", setting.OnClickSoundButton);
        setting.musicImage = Switch("Setting_music", t, new Vector2(190f, -250f), "MUSIC", "Music", setting.OnClickMusicButton);

        // The two sheets of the player's needs side by side: what the game looks and sounds like, and how it is played.
        Button("Setting_accessibility", t, Top, new Vector2(-205f, -590f), new Vector2(420f, RowHeight), GameAtlas.Get("button"), Quiet,
            "ACCESSIBILITY", 44f, White, setting.OnClickAccessibilityButton);
        Button("Setting_controls", t, Top, new Vector2(230f, -590f), new Vector2(300f, RowHeight), GameAtlas.Get("button"), Quiet,
            "CONTROLS", 44f, White, setting.OnClickControlsButton);
        setting.fullscreenText = OptionRow("Setting_fullscreen", t, -690f, "FULLSCREEN", setting.OnClickFullscreenButton);
        setting.qualityText = OptionRow("Setting_quality", t, -790f, "GRAPHICS", setting.OnClickQualityButton, setting.OnClickQualityBack);
        setting.displayText = OptionRow("Setting_display", t, -890f, "DISPLAY", setting.OnClickDisplayButton, choice: false);
        setting.volumeText = ValueRow("Setting_volume", t, -990f, "VOLUME", setting.OnClickVolumeDown, setting.OnClickVolumeUp);
        Label("Setting_profile_caption", t, Top, new Vector2(-200f, -1090f), new Vector2(420f, 100f), "PLAYER", 46f, Dim, TextAnchor.MiddleLeft);
        var rename = Button("Setting_profile_button", t, Top, new Vector2(200f, -1090f), new Vector2(420f, RowHeight), GameAtlas.Get("button"),
            Quiet, null, 0f, White, () => { });
        setting.profileText = Text(Fill("Setting_profile", rename.Transform), "", 46f, White);
        var editor = NameEditorUi(root, setting);
        rename.OnClick.AddListener(editor.Open);
        setting.displayPanel = DisplayUi(root, setting);

        var android = Node("androidSet", t, Top, new Vector2(0f, -1180f), new Vector2(860f, 560f));
        // The player's own progress sits with the links: statistics, a file to carry, the cloud saved game.
        var saves = android.AddComponent<SaveButtons>();
        var links = new (string Name, string Caption, Action Click)[]
        {
            ("Setting_share", "SHARE", setting.OnClickShareButton),
            ("Setting_market", "RATE IT", setting.OnClickMarketButton),
            ("Setting_leaderboard", "RANKINGS", setting.OnClickLeaderBoardButton),
            ("Setting_achievement", "ACHIEVEMENTS", setting.OnClickAcheaveButton),
            ("Setting_moregame", "MORE GAMES", setting.OnClickMoreGameButton),
            ("Setting_facebook", "SOCIAL PAGE", setting.OnClickFacebookButton),
            ("Setting_homepage", "WEB SITE", setting.OnClickHompageButton),
            ("Setting_stats", "STATS", saves.OnClickStats),
            ("Setting_export", "EXPORT", saves.OnClickExport),
            ("Setting_import", "IMPORT", saves.OnClickImport),
            ("Setting_cloud", "CLOUD SAVE", saves.OnClickCloudSave),
            ("Setting_autocloud", "AUTO SAVE", saves.OnClickAuto),
        };
        for (int i = 0; i < links.Length; i++)
        {
            var (name, caption, click) = links[i];
            var position = new Vector2(-290f + 290f * (i % 3), 230f - 100f * (i / 3));
            var button = Button(name, android.Transform, Centre, position, new Vector2(278f, 90f), GameAtlas.Get("button"),
                i < 2 ? GameLook.Accent : Quiet, caption, 34f, i < 2 ? GameLook.Ink : White, click);
            if (name == "Setting_autocloud") saves.autoText = button.GameObject.GetComponentsInChildren<UiText>()[0];
        }
        setting.androidSet = android;
        setting.iosSet = Node("iosSet", t, Top, new Vector2(0f, -1180f), new Vector2(860f, 560f));


        setting.versionText = Label("versionText", t, Bottom, new Vector2(0f, 30f), new Vector2(600f, 70f), "Ver.", 40f, Dim);

        Button("Setting_btn", frontScreen, TopRight, new Vector2(-36f, -420f), new Vector2(140f, 140f), GameAtlas.Get("circle"),
            new ColorF(0f, 0f, 0f, 0.35f), "⚙", 80f, White, setting.OnClickSettingButton);
        return setting;
    }

    private const float SheetOut = 1100f;
    private const float RowHeight = 88f;

    /// <summary>The display box over the settings panel: VSync, the frame cap, the render scale, and DONE (the back
    /// key too) to close it. Each press applies at once.</summary>
    private static GameObject DisplayUi(Transform root, Setting setting)
    {
        var panel = Layer("DisplayPanel", root);
        var dim = Image(panel, null, new ColorF(0.02f, 0.03f, 0.06f, 0.7f));
        var outside = panel.AddComponent<UiButton>();
        outside.TargetGraphic = dim;
        outside.OnClick.AddListener(setting.OnClickDisplayDone);
        Group(panel, 1f, true);
        var box = Flow(Node("display_box", panel.Transform, Centre, Vector2.Zero, new Vector2(960f, 700f)));
        Image(box, GameAtlas.Get("panel"), new ColorF(0.1f, 0.11f, 0.16f, 0.98f));
        var b = box.Transform;
        Label("display_title", b, Top, new Vector2(0f, -40f), new Vector2(800f, 90f), "DISPLAY", 58f, White).Bold = true;
        setting.vsyncText = OptionRow("Setting_vsync", b, -170f, "VSYNC", setting.OnClickVSyncButton);
        setting.frameCapText = OptionRow("Setting_frame_cap", b, -270f, "FRAME CAP", setting.OnClickFrameCapButton, setting.OnClickFrameCapBack);
        setting.renderScaleText = ValueRow("Setting_render_scale", b, -370f, "RENDER SCALE", setting.OnClickRenderScaleDown, setting.OnClickRenderScaleUp);
        var done = Button("display_done", b, Bottom, new Vector2(0f, 50f), new Vector2(380f, 120f), GameAtlas.Get("button"),
            GameLook.Positive, "DONE", 50f, CaptionOn(GameLook.Positive), setting.OnClickDisplayDone);
        Panel(panel, done, done);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>The name editor over the settings panel: the draft, a keyboard of letters with space and delete, CANCEL and OK.</summary>
    private static NameEditor NameEditorUi(Transform root, Setting setting)
    {
        var (panel, _) = Dim("NamePanel", root, new ColorF(0.02f, 0.03f, 0.06f, 0.7f));
        Group(panel, 1f, true);
        var editor = panel.AddComponent<NameEditor>();
        editor.renamed = _ => setting.RefreshOptions();
        var box = Flow(Node("name_box", panel.Transform, Centre, Vector2.Zero, new Vector2(1000f, 1100f)));
        Image(box, GameAtlas.Get("panel"), new ColorF(0.1f, 0.11f, 0.16f, 0.98f));
        var b = box.Transform;
        Label("name_title", b, Top, new Vector2(0f, -40f), new Vector2(800f, 90f), "PLAYER NAME", 58f, White).Bold = true;
        editor.draftText = Label("name_draft", b, Top, new Vector2(-50f, -150f), new Vector2(760f, 110f), "_", 64f, GameLook.Accent);
        editor.hintText = Label("name_hint", b, Top, new Vector2(0f, -262f), new Vector2(900f, 70f), "", 42f, new ColorF(1f, 0.62f, 0.45f, 1f));
        editor.hintText.GameObject.SetActive(false);

        var keys = new List<(Key Key, UiButton Button)>();
        for (int i = 0; i < 26; i++)
        {
            char c = (char)('A' + i);
            var position = new Vector2(-390f + 130f * (i % 7), 130f - 125f * (i / 7));
            var key = Button("name_key_" + c, b, Centre, position, new Vector2(115f, 110f), GameAtlas.Get("button"), Quiet,
                c.ToString(), 50f, White, () => editor.Type(c));
            keys.Add(((Key)i, key));
        }
        Button("name_key_space", b, Centre, new Vector2(325f, -245f), new Vector2(245f, 110f), GameAtlas.Get("button"), Quiet,
            "SPACE", 40f, White, () => editor.Type(' '));
        Button("name_key_delete", b, Top, new Vector2(410f, -150f), new Vector2(115f, 110f), GameAtlas.Get("button"), Quiet,
            "←", 50f, White, editor.Delete);
        var cancel = Button("name_cancel", b, Centre, new Vector2(-210f, -420f), new Vector2(380f, 130f), GameAtlas.Get("button"),
            new ColorF(0.4f, 0.42f, 0.5f, 1f), "CANCEL", 50f, White, editor.Cancel);
        var ok = Button("name_ok", b, Centre, new Vector2(210f, -420f), new Vector2(380f, 130f), GameAtlas.Get("button"),
            GameLook.Positive, "OK", 50f, CaptionOn(GameLook.Positive), editor.Ok);
        var keysPanel = Panel(panel, ok, cancel);
        foreach (var (key, button) in keys) keysPanel.AddShortcut(key, button);
        // The keyboard's own typing, with Backspace deleting here rather than closing the editor.
        keysPanel.TypeText = editor.Type;
        keysPanel.DeleteText = editor.Delete;
        panel.SetActive(false);
        return editor;
    }

    /// <summary>"SettingPanelOn" slides the sheet in and fades the dim in, then takes input; "SettingPanelOff"
    /// gives input up at once and slides it out.</summary>
    private static Animator Slide(GameObject panel, CanvasGroup group)
    {
        var anim = panel.AddComponent<Animator>();
        // The pause panel opens it with game time stopped: its slide, and the events that give it the input, run then too.
        anim.UpdateWhilePaused = true;
        anim.AddState("SettingPanelIdle", new AnimationClip("SettingPanelIdle"));
        var on = new AnimationClip(Setting.OnState) { Alpha = Curve.Linear((0f, 0f), (0.2f, 1f)) };
        on.Child("SettingSheet").Position = Curve3.Smooth((0f, new Vector3(SheetOut, 0f, 0f)), (0.3f, Vector3.Zero));
        on.AddEvent(0f, _ => { group.BlocksRaycasts = true; group.Interactable = true; });
        var off = new AnimationClip(Setting.OffState) { Alpha = Curve.Linear((0f, 1f), (0.25f, 0f)) };
        off.Child("SettingSheet").Position = Curve3.Smooth((0f, Vector3.Zero), (0.25f, new Vector3(SheetOut, 0f, 0f)));
        off.AddEvent(0f, _ => { group.BlocksRaycasts = false; group.Interactable = false; });
        anim.AddState(Setting.OnState, on);
        anim.AddState(Setting.OffState, off);
        anim.DefaultState = "SettingPanelIdle";
        return anim;
    }

    /// <summary>A round switch with its faces: even indices shown when on (the filled disc, the word ON), odd ones
    /// when off (the struck ring, the word OFF).</summary>
    private static UiImage?[] Switch(string name, Transform parent, Vector2 position, string caption, string sprite, Action click)
    {
        var button = Button(name, parent, Top, position, new Vector2(220f, 220f), null, new ColorF(1f, 1f, 1f, 0f), null, 0f, White, click);
        var on = Image(Fill(name + "_on", button.Transform), GameAtlas.Get(sprite + "_on"), White, raycastTarget: false);
        var off = Image(Fill(name + "_off", button.Transform), GameAtlas.Get(sprite + "_off"), White, raycastTarget: false);
        var onWord = Image(StateBadge(name + "_on_word", button.Transform), GameAtlas.Get("switch_on"), White, raycastTarget: false);
        var offWord = Image(StateBadge(name + "_off_word", button.Transform), GameAtlas.Get("switch_off"), White, raycastTarget: false);
        Label(name + "_caption", parent, Top, position + new Vector2(0f, -230f), new Vector2(300f, 70f), caption, 42f, Dim);
        return new UiImage?[] { on, off, onWord, offWord };
    }

    /// <summary>Where a switch says ON or OFF: a pill over the lower edge of its face.</summary>
    internal static GameObject StateBadge(string name, Transform button) =>
        Node(name, button, Bottom, new Vector2(0f, -18f), new Vector2(120f, 60f));

    /// <summary>A caption and a button; a choice (unless said otherwise) that Left and Right step while the keys'
    /// focus is on it (<paramref name="back"/> one step back, or the button again for a switch).</summary>
    private static UiText OptionRow(string name, Transform parent, float y, string caption, Action click, Action? back = null, bool choice = true)
    {
        Label(name + "_caption", parent, Top, new Vector2(-200f, y), new Vector2(420f, 100f), caption, 46f, Dim, TextAnchor.MiddleLeft);
        var button = Button(name, parent, Top, new Vector2(230f, y), new Vector2(300f, RowHeight), GameAtlas.Get("button"), Quiet, "", 44f, White, click);
        if (choice) Choice(button, back);
        return button.GameObject.GetComponentsInChildren<UiText>()[0];
    }

    /// <summary>A value between a − and a + button (<c>name_down</c>, <c>name</c>, <c>name_up</c>).</summary>
    private static UiText ValueRow(string name, Transform parent, float y, string caption, Action down, Action up)
    {
        Label(name + "_caption", parent, Top, new Vector2(-200f, y), new Vector2(420f, 100f), caption, 46f, Dim, TextAnchor.MiddleLeft);
        var less = Button(name + "_down", parent, Top, new Vector2(110f, y), new Vector2(RowHeight, RowHeight), GameAtlas.Get("circle"), Quiet, "−", 60f, White, down);
        var value = Label(name, parent, Top, new Vector2(230f, y), new Vector2(140f, RowHeight), "", 44f, White);
        var more = Button(name + "_up", parent, Top, new Vector2(350f, y), new Vector2(RowHeight, RowHeight), GameAtlas.Get("circle"), Quiet, "+", 56f, White, up);
        return Stepper(value, less, more);
    }
}
