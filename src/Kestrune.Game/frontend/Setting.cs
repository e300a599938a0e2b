using System.Globalization;
using Kestrune.Engine;
using Kestrune.Game.Platform;
using Kestrune.Game.Run;
using Kestrune.Game.Services;

namespace Kestrune.Game.Frontend;

/// <summary>
/// The settings panel: persistent sound and music switches ("IsSoundPlaying", "IsMusicPlaying"; only 1 is on),
/// the version line, share, the store and the maker's pages, the game services' standard screens, and the desktop
/// options (fullscreen, graphics quality, master volume, and in the display box VSync, the frame cap and the render
/// scale) with the player's name. It slides in and out with the
/// animation states "SettingPanelOn" and "SettingPanelOff"; while open it takes every touch, and the menu's back key
/// closes it first (<see cref="Menu_Ui.CloseTopPanel"/>). The pause panel opens it too (<see cref="PauseMenu.OpenSettings"/>):
/// its slide plays while the game is paused, and closing it leaves the pause panel up.
/// Its first frame, at every load of "Game", reapplies the stored switches to the sound manager and sets <see cref="link"/>.
/// </summary>
public sealed class Setting : Behaviour
{
    public static Setting? instance;

    public bool setting;
    public GameObject? androidSet;
    public GameObject? iosSet;
    public Animator? animator;
    public UiText? versionText;
    public UiImage?[] soundImage = Array.Empty<UiImage?>();
    public UiImage?[] musicImage = Array.Empty<UiImage?>();

    /// <summary>The desktop options' captions, refreshed whenever one changes.</summary>
    public UiText? fullscreenText;
    public UiText? qualityText;
    public UiText? volumeText;
    public UiText? profileText;

    /// <summary>The display box over the panel (VSync, frame cap, render scale), its row's summary and its captions.</summary>
    public GameObject? displayPanel;
    public UiText? displayText;
    public UiText? vsyncText;
    public UiText? frameCapText;
    public UiText? renderScaleText;

    public static string title = "Kestrune";

    /// <summary>This app's page in the app store; set on the panel's first frame (the review prompt uses it too).</summary>
    public static string link = "";

    private static readonly WorldLocal<LinkConfig> LinksValue = new(LinkConfig.Default);
    private static readonly WorldLocal<IPlayerOptions?> OptionsValue = new(null);

    /// <summary>The link addresses, from the player's settings.</summary>
    public static LinkConfig Links { get => LinksValue.Value; set => LinksValue.Value = value; }

    /// <summary>The platform's player options; null where there are none (their rows then say so).</summary>
    public static IPlayerOptions? Options { get => OptionsValue.Value; set => OptionsValue.Value = value; }

    /// <summary>The panel is open (it takes the screen's touches and the back key).</summary>
    public static bool IsOpen => instance.Alive() && instance.setting;

    public const string OnState = "SettingPanelOn";
    public const string OffState = "SettingPanelOff";

    protected override void OnWake()
    {
        instance = this;
        setting = false;
    }

    protected override void OnFirstFrame()
    {
        if (androidSet.Alive()) androidSet.SetActive(true);
        if (iosSet.Alive()) iosSet.SetActive(false);
        link = Links.AppPage(App.PackageId);
        if (versionText.Alive()) versionText.Text = string.Format(CultureInfo.InvariantCulture, "Ver. {0}", App.Version);
        bool sound = Store.GetInt(UserData.KeySoundPlaying, 1) == 1;
        bool music = Store.GetInt(UserData.KeyMusicPlaying, 1) == 1;
        MusicImageSet(music);
        SoundImageSet(sound);
        var manager = SoundManager.instance;
        if (manager.Alive())
        {
            manager.EffectSet(sound);
            manager.MusicSet(music);
            manager.ApplyVolumes();
        }
        RefreshOptions();
    }

    public void OnClickSettingButton()
    {
        animator?.Play(setting ? OffState : OnState);
        setting = !setting;
        if (setting) RefreshOptions();
    }

    /// <summary>A persistent switch: 1 turns off, anything else (0, or a value no switch writes) turns on.</summary>
    public void OnClickSoundButton() => SetSound(Store.GetInt(UserData.KeySoundPlaying, 1) != 1);

    public void OnClickMusicButton() => SetMusic(Store.GetInt(UserData.KeyMusicPlaying, 1) != 1);

    /// <summary>The game's one sound state, whichever switch set it: stored, applied to the sound manager, and shown
    /// on the settings' faces and the menu's drop-down alike.</summary>
    public static void SetSound(bool on)
    {
        Store.SetInt(UserData.KeySoundPlaying, on ? 1 : 0);
        if (instance.Alive()) instance.SoundImageSet(on);
        if (SoundManager.instance.Alive()) SoundManager.instance.EffectSet(on);
        if (Menu_Ui.menu_ui_alter.Alive()) Menu_Ui.menu_ui_alter.ShowSound(on);
    }

    /// <summary>The game's one music state, as <see cref="SetSound"/>.</summary>
    public static void SetMusic(bool on)
    {
        Store.SetInt(UserData.KeyMusicPlaying, on ? 1 : 0);
        if (instance.Alive()) instance.MusicImageSet(on);
        if (SoundManager.instance.Alive()) SoundManager.instance.MusicSet(on);
        if (Menu_Ui.menu_ui_alter.Alive()) Menu_Ui.menu_ui_alter.ShowMusic(on);
    }

    public void SoundImageSet(bool sound) => SetFaces(soundImage, sound);

    public void MusicImageSet(bool music) => SetFaces(musicImage, music);

    /// <summary>Image i shows exactly when on XOR (i is odd): even faces show on, odd faces show off.</summary>
    private static void SetFaces(UiImage?[] faces, bool on)
    {
        for (int i = 0; i < faces.Length; i++)
            if (faces[i].Alive()) faces[i]!.Enabled = on ^ (i % 2 == 1);
    }

    public void OnClickShareButton()
    {
        try
        {
            ShareManager.ShareAndroidText(title, link);
        }
        catch (BridgeException e)
        {
            // A failed share ends the handler; the player sees nothing, the log keeps the reason.
            Log.Info("share: " + e.Message);
        }
    }

    public void OnClickLeaderBoardButton()
    {
        if (SocialManager.instance.Alive()) SocialManager.instance.ShowLeaderboard();
    }

    public void OnClickAcheaveButton()
    {
        if (SocialManager.instance.Alive()) SocialManager.instance.ShowAchievement();
    }

    public void OnClickMarketButton() => UrlOpener.Open(link);

    public void OnClickFacebookButton() => UrlOpener.Open(Links.SocialPage);

    public void OnClickMoreGameButton() => UrlOpener.Open(Links.MoreGames);

    public void OnClickHompageButton() => UrlOpener.Open(Links.WebSite);

    // ---------------------------------------------------------------- desktop options

    /// <summary>The accessibility sheet (palettes, game speed, reduce motion, volumes) over this panel.</summary>
    public void OnClickAccessibilityButton()
    {
        var sheet = AccessibilityPanel.instance;
        if (sheet.Alive()) sheet.Open();
    }

    /// <summary>The controls sheet (bindings, single-switch mode) over this panel.</summary>
    public void OnClickControlsButton()
    {
        var sheet = ControlsPanel.instance;
        if (sheet.Alive()) sheet.Open();
    }

    public void OnClickFullscreenButton()
    {
        if (Options is { } o) o.Fullscreen = !o.Fullscreen;
        RefreshOptions();
    }

    /// <summary>Automatic → 1 → 2 → automatic (back the other way); the preset applies at once.</summary>
    public void OnClickQualityButton() => StepQuality(+1);
    public void OnClickQualityBack() => StepQuality(-1);

    private void StepQuality(int step)
    {
        if (Options is { } o)
        {
            o.QualityPreset = ((o.QualityPreset + step) % 3 + 3) % 3;
            RenderSettings.QualityLevel = Menu_Ui.PresetFor(o.QualityPreset, RenderSettings.GraphicsMemoryMb);
        }
        RefreshOptions();
    }

    /// <summary>Opens the display box (its DONE button and the back key close it).</summary>
    public void OnClickDisplayButton()
    {
        RefreshOptions();
        if (displayPanel.Alive()) displayPanel.SetActive(true);
    }

    public void OnClickDisplayDone()
    {
        if (displayPanel.Alive()) displayPanel.SetActive(false);
        RefreshOptions();
    }

    public void OnClickVSyncButton()
    {
        if (Options is { } o) o.VSync = !o.VSync;
        RefreshOptions();
    }

    /// <summary>30 → 60 → 120 → 144 → no cap → 30 (back the other way); a value no press gives goes to 60.</summary>
    public void OnClickFrameCapButton() => StepFrameCap(+1);
    public void OnClickFrameCapBack() => StepFrameCap(-1);

    private void StepFrameCap(int step)
    {
        if (Options is { } o)
        {
            var caps = DisplayLimits.FrameCaps;
            int i = -1;
            for (int k = 0; k < caps.Count; k++)
                if (caps[k] == o.FrameCap) i = k;
            o.FrameCap = i < 0 ? DisplayLimits.DefaultFrameCap : caps[(i + step + caps.Count) % caps.Count];
        }
        RefreshOptions();
    }

    /// <summary>Render scale steps of 10 per cent between 50 and 100.</summary>
    public const int RenderScaleStep = 10;

    public void OnClickRenderScaleDown() => StepRenderScale(up: false);

    public void OnClickRenderScaleUp() => StepRenderScale(up: true);

    /// <summary>To the next step above or below; a value between steps (from the file) goes to the nearest step
    /// in the direction pressed.</summary>
    private void StepRenderScale(bool up)
    {
        if (Options is { } o)
        {
            int v = o.RenderScale, step = RenderScaleStep;
            int next = up ? (v / step + 1) * step : ((v + step - 1) / step - 1) * step;
            o.RenderScale = Math.Clamp(next, DisplayLimits.MinRenderScale, DisplayLimits.MaxRenderScale);
        }
        RefreshOptions();
    }

    public void OnClickVolumeDown() => StepVolume(-0.1f);

    public void OnClickVolumeUp() => StepVolume(+0.1f);

    private void StepVolume(float step)
    {
        if (Options is { } o) o.MasterVolume = MathF.Round(Math.Clamp(o.MasterVolume + step, 0f, 1f) * 10f) / 10f;
        RefreshOptions();
    }

    private static string CapCaption(int cap) => cap > 0 ? cap.ToString(CultureInfo.InvariantCulture) + " FPS" : "NO CAP";

    /// <summary>Writes the options' current values into their captions.</summary>
    public void RefreshOptions()
    {
        var o = Options;
        if (fullscreenText.Alive()) fullscreenText.Text = o is null ? "—" : o.Fullscreen ? "ON" : "OFF";
        if (qualityText.Alive())
            qualityText.Text = o is null ? "—" : o.QualityPreset switch { 1 => "LOW", 2 => "HIGH", _ => "AUTO" };
        if (volumeText.Alive())
            volumeText.Text = o is null ? "—" : string.Format(CultureInfo.InvariantCulture, "{0:0}%", o.MasterVolume * 100f);
        if (vsyncText.Alive()) vsyncText.Text = o is null ? "—" : o.VSync ? "ON" : "OFF";
        if (frameCapText.Alive()) frameCapText.Text = o is null ? "—" : CapCaption(o.FrameCap);
        if (renderScaleText.Alive())
            renderScaleText.Text = o is null ? "—" : string.Format(CultureInfo.InvariantCulture, "{0}%", o.RenderScale);
        if (displayText.Alive())
            displayText.Text = o is null ? "—" : string.Format(CultureInfo.InvariantCulture, "{0} · {1}%", CapCaption(o.FrameCap), o.RenderScale);
        if (profileText.Alive())
        {
            var social = SocialManager.instance;
            string name = social.Alive() ? social.GetUserName() : "";
            profileText.Text = name.Length > 0 ? name : "not signed in";
        }
    }
}
