using System.Globalization;
using Kestrune.Engine;
using Kestrune.Game.Platform;
using Kestrune.Game.Run;
using PathgeneratorNS;

namespace Kestrune.Game.Frontend;

/// <summary>
/// The ACCESSIBILITY sheet, opened from the settings panel and from the pause panel: colour palette, game speed,
/// reduce motion, effects and music volumes, menu narration, lane switch on press or release, timing guides, text size,
/// the offer of help after losses. Each press keeps the choice (the player's settings file, the game speed
/// with the progress) and applies it at once; the back key or the close button closes the sheet.
/// </summary>
public sealed class AccessibilityPanel : Behaviour
{
    public static AccessibilityPanel? instance;

    public GameObject? panel;
    public UiText? paletteText, speedText, motionText, effectsText, musicText, narrationText, releaseText, guidesText, uiScaleText, helpOffersText;

    public bool IsOpen => panel.Alive() && panel.ActiveSelf;

    protected override void OnWake() => instance = this;

    public void Open()
    {
        if (!panel.Alive()) return;
        panel.SetActive(true);
        Refresh();
    }

    public void Close()
    {
        if (panel.Alive()) panel.SetActive(false);
    }

    /// <summary>Default → protan → deutan → tritan → high contrast → default (back the other way).</summary>
    public void OnClickPalette() => StepPalette(+1);
    public void OnClickPaletteBack() => StepPalette(-1);

    private void StepPalette(int step)
    {
        var names = AccessibilityOptions.Palettes;
        Accessibility.Change(o => o.Palette = names[(Array.IndexOf(names, o.Palette) + step + names.Length) % names.Length]);
        Log.Info("accessibility: palette " + Accessibility.Options.Palette);
        Refresh();
    }

    /// <summary>100 → 90 → … → 50 → 100 %. Kept with the progress; it sets the pace at once on the front screen, and
    /// during a run from now on, where a run that was slowed once stays marked as assisted.</summary>
    public void OnClickGameSpeed() => StepGameSpeed(+1);
    public void OnClickGameSpeedBack() => StepGameSpeed(-1);

    private void StepGameSpeed(int step)
    {
        var speeds = UserData.GameSpeeds;
        int i = Array.IndexOf(speeds, UserData.gameSpeed);
        UserData.GameSpeed = i < 0 ? speeds[0] : speeds[(i + step + speeds.Length) % speeds.Length];
        var run = PathGenerator.alter_addpath;
        if (run.Alive()) run.ApplyGameSpeed();
        Log.Info(string.Format(CultureInfo.InvariantCulture, "accessibility: game speed {0}%", UserData.gameSpeed));
        Refresh();
    }

    public void OnClickReduceMotion()
    {
        Accessibility.Change(o => o.ReduceMotion = !o.ReduceMotion);
        Refresh();
    }

    /// <summary>Menu narration through the desktop's speech service; without one, one line says so.</summary>
    public void OnClickNarration()
    {
        Accessibility.Change(o => o.Narration = !o.Narration);
        if (Accessibility.Options.Narration && MenuNarration.Narrator is null) Log.Info("narration: no speech service here, so nothing is spoken");
        Refresh();
    }

    /// <summary>Lanes switch when the input goes down (the design's) or when it is let go.</summary>
    public void OnClickSwitchOnRelease()
    {
        Accessibility.Change(o => o.SwitchOnRelease = !o.SwitchOnRelease);
        Refresh();
    }

    /// <summary>The UI's text and buttons 100 to 200 % in steps of 25; every screen reflows at once.</summary>
    public void OnClickUiScaleDown() => StepUiScale(-AccessibilityOptions.UiScaleStep);
    public void OnClickUiScaleUp() => StepUiScale(+AccessibilityOptions.UiScaleStep);

    private void StepUiScale(int step)
    {
        Accessibility.Change(o => o.UiScale = AccessibilityOptions.NearestScale(o.UiScale + step));
        Log.Info(string.Format(CultureInfo.InvariantCulture, "accessibility: UI scale {0}%", Accessibility.Options.UiScale));
        Refresh();
    }

    /// <summary>The timing guides' marks on the track (practice runs show them whatever this says).</summary>
    public void OnClickTimingGuides()
    {
        Accessibility.Change(o => o.TimingGuides = !o.TimingGuides);
        Refresh();
    }

    /// <summary>The offer of practice and a slower game after losses in a row: a player who declined it for good
    /// turns it on again here (and off without waiting for it).</summary>
    public void OnClickHelpOffers()
    {
        Accessibility.Change(o => o.HelpOfferDeclined = !o.HelpOfferDeclined);
        Log.Info("accessibility: help offers " + (Accessibility.Options.HelpOfferDeclined ? "off" : "on"));
        Refresh();
    }

    public void OnClickEffectsDown() => StepVolume(effects: true, -10);
    public void OnClickEffectsUp() => StepVolume(effects: true, +10);
    public void OnClickMusicDown() => StepVolume(effects: false, -10);
    public void OnClickMusicUp() => StepVolume(effects: false, +10);

    private void StepVolume(bool effects, int step)
    {
        Accessibility.Change(o =>
        {
            if (effects) o.EffectsVolume = Math.Clamp(o.EffectsVolume + step, 0, 100);
            else o.MusicVolume = Math.Clamp(o.MusicVolume + step, 0, 100);
        });
        Refresh();
    }

    public void Refresh()
    {
        var o = Accessibility.Options;
        if (paletteText.Alive()) paletteText.Text = PaletteCaption(o.Palette);
        if (speedText.Alive()) speedText.Text = Percent(GameOptions.GameSpeed);
        if (motionText.Alive()) motionText.Text = o.ReduceMotion ? "ON" : "OFF";
        if (effectsText.Alive()) effectsText.Text = Percent(o.EffectsVolume);
        if (musicText.Alive()) musicText.Text = Percent(o.MusicVolume);
        if (narrationText.Alive()) narrationText.Text = o.Narration ? "ON" : "OFF";
        if (releaseText.Alive()) releaseText.Text = o.SwitchOnRelease ? "ON RELEASE" : "ON PRESS";
        if (guidesText.Alive()) guidesText.Text = o.TimingGuides ? "ON" : "OFF";
        if (uiScaleText.Alive()) uiScaleText.Text = Percent(o.UiScale);
        if (helpOffersText.Alive()) helpOffersText.Text = o.HelpOfferDeclined ? "OFF" : "ON";
    }

    public static string PaletteCaption(string palette) => palette switch
    {
        "protan" => "PROTAN",
        "deutan" => "DEUTAN",
        "tritan" => "TRITAN",
        "high-contrast" => "HIGH CONTRAST",
        _ => "DEFAULT",
    };

    private static string Percent(int value) => string.Format(CultureInfo.InvariantCulture, "{0}%", value);
}
