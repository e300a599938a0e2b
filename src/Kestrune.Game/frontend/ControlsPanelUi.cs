using System.Numerics;
using Kestrune.Engine;
using Kestrune.Game.Look;
using static Kestrune.Game.Look.UiBuilder;

namespace Kestrune.Game.Frontend;

/// <summary>The CONTROLS sheet on the 1080 × 1920 canvas: a box over a dimmed screen, a row per action with its two
/// slots, the line that says what a press did, the single-switch rows and DEFAULTS; drawn over the settings, pause
/// and accessibility panels.</summary>
public static class ControlsPanelUi
{
    private static readonly ColorF White = ColorF.White;
    private static readonly ColorF Caption = new(0.9f, 0.91f, 0.94f, 1f);
    private static readonly ColorF Quiet = new(0.25f, 0.27f, 0.34f, 1f);
    private static readonly ColorF Notice = new(1f, 0.85f, 0.55f, 1f);

    public static ControlsPanel Build(Transform root)
    {
        var panel = GameUi.Backdrop("ControlsPanel", root, 1f, true);
        // The logic stays awake while the sheet is closed: it puts the bindings into effect and the panels reach it.
        var holder = new GameObject("ControlsMenu");
        var logic = holder.AddComponent<ControlsPanel>();
        logic.panel = panel;
        var box = Flow(Node("controls_box", panel.Transform, Centre, Vector2.Zero, new Vector2(960f, 1120f)));
        Image(box, GameAtlas.Get("panel"), new ColorF(0.08f, 0.09f, 0.13f, 0.98f));
        var b = box.Transform;
        Label("controls_title", b, Top, new Vector2(0f, -90f), new Vector2(700f, 110f), "CONTROLS", 70f, White).Bold = true;
        var close = Button("controls_close", b, TopRight, new Vector2(-40f, -40f), new Vector2(120f, 120f), GameAtlas.Get("circle"),
            new ColorF(1f, 1f, 1f, 0.15f), "✕", 56f, White, logic.Close);
        logic.keys = Panel(panel, null, close);

        Slots("controls_lanes", b, -250f, "SWITCH LANES", logic.laneSlots, logic.OnClickLaneSlot);
        Slots("controls_pause", b, -380f, "PAUSE", logic.pauseSlots, logic.OnClickPauseSlot);
        logic.message = Label("controls_message", b, Top, new Vector2(0f, -510f), new Vector2(880f, 100f), "", 38f, Notice);
        logic.message.Wrap = true;

        Label("controls_single_caption", b, Top, new Vector2(-210f, -640f), new Vector2(440f, 110f), "SINGLE SWITCH", 46f, Caption,
            TextAnchor.MiddleLeft);
        var single = Button("controls_single", b, Top, new Vector2(220f, -640f), new Vector2(400f, 110f), GameAtlas.Get("button"), Quiet, "",
            44f, White, logic.OnClickSingleSwitch);
        logic.singleText = single.GameObject.GetComponentsInChildren<UiText>()[0];
        logic.scanText = AccessibilityPanelUi.Slider("controls_scan", b, -770f, "SCAN TIME", logic.OnClickScanDown, logic.OnClickScanUp);

        Button("controls_defaults", b, Bottom, new Vector2(0f, 60f), new Vector2(480f, 120f), GameAtlas.Get("button"), GameLook.Accent,
            "DEFAULTS", 50f, CaptionOn(GameLook.Accent), logic.OnClickDefaults);
        panel.SetActive(false);
        return logic;
    }

    /// <summary>An action's caption and its slots (<c>name_0</c>, <c>name_1</c>), each a button naming what it holds.</summary>
    private static void Slots(string name, Transform parent, float y, string caption, UiText?[] texts, Action<int> click)
    {
        Label(name + "_caption", parent, Top, new Vector2(-285f, y), new Vector2(350f, 110f), caption, 44f, Caption, TextAnchor.MiddleLeft);
        for (int i = 0; i < texts.Length; i++)
        {
            int slot = i;
            var button = Button($"{name}_{i}", parent, Top, new Vector2(45f + 280f * i, y), new Vector2(270f, 110f), GameAtlas.Get("button"),
                Quiet, "", 36f, White, () => click(slot));
            texts[i] = button.GameObject.GetComponentsInChildren<UiText>()[0];
        }
    }
}
