using System.Numerics;
using Kestrune.Engine;
using Kestrune.Game.Look;
using static Kestrune.Game.Look.UiBuilder;

namespace Kestrune.Game.Frontend;

/// <summary>The ACCESSIBILITY sheet on the 1080 × 1920 canvas: a box over a dimmed screen with one row per option
/// (caption on the left, its value on a button or between − and +), drawn over the settings and pause panels.</summary>
public static class AccessibilityPanelUi
{
    private static readonly ColorF White = ColorF.White;
    private static readonly ColorF Caption = new(0.9f, 0.91f, 0.94f, 1f);
    private static readonly ColorF Quiet = new(0.25f, 0.27f, 0.34f, 1f);

    public static AccessibilityPanel Build(Transform root)
    {
        var panel = GameUi.Backdrop("AccessibilityPanel", root, 1f, true);
        // The logic stays awake while the sheet is closed, so the settings and pause panels can reach it.
        var holder = new GameObject("AccessibilityMenu");
        var logic = holder.AddComponent<AccessibilityPanel>();
        holder.AddComponent<MenuNarration>();
        logic.panel = panel;
        var box = Flow(Node("a11y_box", panel.Transform, Centre, Vector2.Zero, new Vector2(960f, 1600f)));
        Image(box, GameAtlas.Get("panel"), new ColorF(0.08f, 0.09f, 0.13f, 0.98f));
        var b = box.Transform;
        Label("a11y_title", b, Top, new Vector2(0f, -90f), new Vector2(700f, 110f), "ACCESSIBILITY", 70f, White).Bold = true;
        var close = Button("a11y_close", b, TopRight, new Vector2(-40f, -40f), new Vector2(120f, 120f), GameAtlas.Get("circle"),
            new ColorF(1f, 1f, 1f, 0.15f), "✕", 56f, White, logic.Close);
        Panel(panel, null, close);

        logic.paletteText = Row("a11y_palette", b, -250f, "COLOURS", logic.OnClickPalette, logic.OnClickPaletteBack);
        logic.speedText = Row("a11y_speed", b, -380f, "GAME SPEED", logic.OnClickGameSpeed, logic.OnClickGameSpeedBack);
        logic.motionText = Row("a11y_motion", b, -510f, "REDUCE MOTION", logic.OnClickReduceMotion);
        logic.effectsText = Slider("a11y_effects", b, -640f, "EFFECTS", logic.OnClickEffectsDown, logic.OnClickEffectsUp);
        logic.musicText = Slider("a11y_music", b, -770f, "MUSIC", logic.OnClickMusicDown, logic.OnClickMusicUp);
        logic.narrationText = Row("a11y_narration", b, -900f, "NARRATION", logic.OnClickNarration);
        logic.releaseText = Row("a11y_release", b, -1030f, "SWITCH LANES", logic.OnClickSwitchOnRelease);
        logic.guidesText = Row("a11y_guides", b, -1160f, "TIMING GUIDES", logic.OnClickTimingGuides);
        logic.uiScaleText = Slider("a11y_uiscale", b, -1290f, "TEXT SIZE", logic.OnClickUiScaleDown, logic.OnClickUiScaleUp);
        logic.helpOffersText = Row("a11y_help", b, -1420f, "HELP OFFERS", logic.OnClickHelpOffers);
        panel.SetActive(false);
        return logic;
    }

    /// <summary>A caption and a button that moves its choice on (Left and Right step it: <paramref name="back"/> one
    /// step back, or the button again for a switch).</summary>
    private static UiText Row(string name, Transform parent, float y, string caption, Action click, Action? back = null)
    {
        Label(name + "_caption", parent, Top, new Vector2(-210f, y), new Vector2(440f, 110f), caption, 46f, Caption, TextAnchor.MiddleLeft);
        var button = Choice(Button(name, parent, Top, new Vector2(220f, y), new Vector2(400f, 110f), GameAtlas.Get("button"), Quiet, "", 44f, White, click), back);
        return button.GameObject.GetComponentsInChildren<UiText>()[0];
    }

    internal static UiText Slider(string name, Transform parent, float y, string caption, Action down, Action up)
    {
        Label(name + "_caption", parent, Top, new Vector2(-210f, y), new Vector2(440f, 110f), caption, 46f, Caption, TextAnchor.MiddleLeft);
        var less = Button(name + "_down", parent, Top, new Vector2(80f, y), new Vector2(110f, 110f), GameAtlas.Get("circle"), Quiet, "−", 60f, White, down);
        var value = Label(name, parent, Top, new Vector2(220f, y), new Vector2(160f, 110f), "", 44f, White);
        var more = Button(name + "_up", parent, Top, new Vector2(360f, y), new Vector2(110f, 110f), GameAtlas.Get("circle"), Quiet, "+", 56f, White, up);
        return Stepper(value, less, more);
    }
}
