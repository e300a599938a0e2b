using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Game.Look;

/// <summary>
/// The small prompts on a panel's buttons that a key or pad button presses: the tap's binding on the default
/// button ("Space", or "A" after a gamepad), the back key on the cancel button ("Esc" or "B"), and a letter shortcut
/// on its button (keyboard only, and not where the caption is that letter already). Each names the device used last
/// and follows the player's bindings; a badge sits inside its button's lower right corner and takes no pointer.
/// </summary>
public sealed class ButtonPrompts : Behaviour
{
    private static readonly ColorF Pill = new(0f, 0f, 0f, 0.78f);

    private readonly List<(UiButton Button, GameObject Badge, UiText Text)> _badges = new();
    private UiPanel? _panel;
    private InputDevice _device;
    private InputBindings? _bindings;

    protected override void OnFirstFrame()
    {
        _panel = GameObject.GetComponent<UiPanel>();
        if (_panel is null) return;
        Add(_panel.DefaultButton);
        Add(_panel.CancelButton);
        foreach (var (_, button) in _panel.Shortcuts) Add(button);
        Show();
    }

    protected override void OnFrame() => Show();

    private void Add(UiButton? button)
    {
        if (button is null || button.IsDestroyed) return;
        foreach (var b in _badges)
            if (b.Button == button) return;
        var badge = UiBuilder.Node(button.GameObject.Name + "_prompt", button.Transform, new Vector2(1f, 0f), new Vector2(-8f, 8f), new Vector2(60f, 36f));
        UiBuilder.Image(badge, GameAtlas.Get("button"), Pill, raycastTarget: false);
        var text = UiBuilder.Text(UiBuilder.Fill(badge.Name + "_text", badge.Transform), "", 24f, ColorF.White);
        text.RaycastTarget = false;
        _badges.Add((button, badge, text));
    }

    private void Show()
    {
        if (_panel is null) return;
        var device = Input.LastDevice;
        var bindings = Input.Bindings;
        // Laid out again only when the device or the bindings changed: most frames touch nothing.
        if (device == _device && ReferenceEquals(bindings, _bindings)) return;
        _device = device;
        _bindings = bindings;
        foreach (var (button, badge, text) in _badges)
        {
            if (button.IsDestroyed) continue;
            string words = PromptOf(button, device, bindings);
            if (badge.ActiveSelf != (words.Length > 0)) badge.SetActive(words.Length > 0);
            if (words.Length == 0) continue;
            text.Text = words;
            var face = button.GameObject.GetComponent<UiRect>()!;
            float h = Math.Clamp(face.SizeDelta.Y * 0.3f, 30f, 50f);
            var rect = badge.GetComponent<UiRect>()!;
            rect.SizeDelta = new Vector2(MathF.Min(face.SizeDelta.X - 16f, h * (0.8f + 0.5f * words.Length)), h);
            text.FontSize = h * 0.62f;
        }
    }

    private string PromptOf(UiButton button, InputDevice device, InputBindings bindings)
    {
        var parts = new List<string>(2);
        if (button == _panel!.DefaultButton && InputBindings.FirstOf(bindings.Tap, device) is var tap and not InputButton.None)
            parts.Add(InputButtons.Prompt(tap));
        if (button == _panel.CancelButton) parts.Add(device == InputDevice.Gamepad ? "B" : "Esc");
        if (device != InputDevice.Gamepad)
        {
            string caption = button.GameObject.GetComponentsInChildren<UiText>().FirstOrDefault()?.Text ?? "";
            foreach (var (key, b) in _panel.Shortcuts)
                if (b == button && !string.Equals(caption, key.ToString(), StringComparison.OrdinalIgnoreCase))
                    parts.Add(key.ToString());
        }
        return string.Join(" / ", parts);
    }
}
