using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Game.Look;

/// <summary>
/// The small prompts on the buttons of open panels that a key or pad button presses: the tap's binding on the
/// default button ("Space", or "A" after a gamepad), the back key on the cancel button ("Esc" or "B"), and a letter
/// shortcut on its button (keyboard only, and not where the caption is that letter already). Each names the device
/// used last and follows the player's bindings; a badge sits inside its button's lower right corner and takes no
/// pointer. A frame system, so it also runs while the world is paused (the pause panel has prompts too); it lays
/// anything out again only when a panel opens for the first time or the device or the bindings change.
/// </summary>
public sealed class PromptBadges : IFrameSystem
{
    private static readonly ColorF Pill = new(0f, 0f, 0f, 0.78f);

    private readonly World _world;
    private readonly Dictionary<UiPanel, List<(UiButton Button, GameObject Badge, UiText Text)>> _panels = new(ReferenceEqualityComparer.Instance);
    private InputDevice _device;
    private InputBindings? _bindings;

    private PromptBadges(World world) => _world = world;

    /// <summary>Adds the badges to <paramref name="world"/> unless it has them.</summary>
    public static void Install(World world)
    {
        if (world.GetSystem<PromptBadges>() is null) world.AddSystem(new PromptBadges(world));
    }

    void IFrameSystem.OnInputSampled()
    {
        var device = Input.LastDevice;
        var bindings = Input.Bindings;
        bool changed = device != _device || !ReferenceEquals(bindings, _bindings);
        _device = device;
        _bindings = bindings;
        var open = UiSystem.For(_world).OpenPanels;
        for (int i = 0; i < open.Count; i++)
        {
            var panel = open[i];
            if (!_panels.TryGetValue(panel, out var badges))
            {
                _panels[panel] = badges = Build(panel);
                Show(panel, badges);
            }
            else if (changed) Show(panel, badges);
        }
        if (!changed) return;
        // A panel that is closed now shows its prompts as they stand when it next opens.
        foreach (var (panel, badges) in _panels)
            if (!panel.IsOpen && !panel.IsDestroyed) Show(panel, badges);
    }

    void IFrameSystem.OnSceneUnloading() => _panels.Clear();

    private static List<(UiButton, GameObject, UiText)> Build(UiPanel panel)
    {
        var badges = new List<(UiButton, GameObject, UiText)>();
        void Add(UiButton? button)
        {
            if (button is null || button.IsDestroyed || badges.Exists(b => b.Item1 == button)) return;
            var badge = UiBuilder.Node(button.GameObject.Name + "_prompt", button.Transform, new Vector2(1f, 0f), Vector2.Zero,
                new Vector2(60f, 36f), pivot: new Vector2(1f, 0.5f));
            UiBuilder.Image(badge, GameAtlas.Get("button"), Pill, raycastTarget: false);
            var text = UiBuilder.Text(UiBuilder.Fill(badge.Name + "_text", badge.Transform), "", 24f, ColorF.White);
            text.RaycastTarget = false;
            badges.Add((button, badge, text));
        }
        Add(panel.DefaultButton);
        Add(panel.CancelButton);
        foreach (var (_, button) in panel.Shortcuts) Add(button);
        return badges;
    }

    private void Show(UiPanel panel, List<(UiButton Button, GameObject Badge, UiText Text)> badges)
    {
        foreach (var (button, badge, text) in badges)
        {
            if (button.IsDestroyed || badge.IsDestroyed) continue;
            string words = PromptOf(panel, button);
            if (badge.ActiveSelf != (words.Length > 0)) badge.SetActive(words.Length > 0);
            if (words.Length == 0) continue;
            text.Text = words;
            var face = button.GameObject.GetComponent<UiRect>()!;
            // Sized to its words (about a third of its height a character) and kept in from the face's rounded end.
            float h = Math.Clamp(face.SizeDelta.Y * 0.26f, 28f, 40f);
            var rect = badge.GetComponent<UiRect>()!;
            rect.SizeDelta = new Vector2(MathF.Min(face.SizeDelta.X * 0.6f, h * (0.9f + 0.36f * words.Length)), h);
            rect.AnchoredPosition = new Vector2(-MathF.Min(h, face.SizeDelta.X * 0.1f), 0f);
            text.FontSize = h * 0.6f;
        }
    }

    private string PromptOf(UiPanel panel, UiButton button)
    {
        var parts = new List<string>(2);
        if (button == panel.DefaultButton && InputBindings.FirstOf(_bindings!.Tap, _device) is var tap and not InputButton.None)
            parts.Add(InputButtons.Prompt(tap));
        if (button == panel.CancelButton) parts.Add(_device == InputDevice.Gamepad ? "B" : "Esc");
        if (_device != InputDevice.Gamepad)
        {
            string caption = button.GameObject.GetComponentsInChildren<UiText>().FirstOrDefault()?.Text ?? "";
            foreach (var (key, b) in panel.Shortcuts)
                if (b == button && !string.Equals(caption, key.ToString(), StringComparison.OrdinalIgnoreCase))
                    parts.Add(key.ToString());
        }
        return string.Join(" / ", parts);
    }
}
