using Kestrune.Engine;

namespace Kestrune.Game.Frontend;

/// <summary>
/// A caption that names the button of the device the player used last: the desktop's words ("CLICK OR PRESS
/// SPACE") until a gamepad's button is pressed, the pad's ("PRESS A TO PLAY") from then until the mouse or the
/// keyboard is used again. <c>{KEY}</c> and <c>{key}</c> in the words stand for the tap's binding on that device
/// ("SPACE" and "Space"), so a player who bound another button reads that one.
/// </summary>
public sealed class DeviceCaption : Behaviour
{
    public UiText? text;
    public string desktop = "";
    public string pad = "";

    private InputDevice _shownDevice;
    private InputButton _shownButton = (InputButton)(-1);

    protected override void OnFirstFrame() => Show();

    protected override void OnFrame() => Show();

    private void Show()
    {
        if (!text.Alive()) return;
        var device = Input.LastDevice;
        var button = TapButton(device);
        // Built again only when what it names changed: most frames write nothing.
        if (device == _shownDevice && button == _shownButton) return;
        _shownDevice = device;
        _shownButton = button;
        text.Text = Fill(device == InputDevice.Gamepad ? pad : desktop, button);
    }

    /// <summary>The tap's first binding on <paramref name="device"/>, or its first binding of all.</summary>
    public static InputButton TapButton(InputDevice device)
    {
        var tap = Input.Bindings.Tap;
        var own = InputBindings.FirstOf(tap, device);
        return own != InputButton.None || tap.Count == 0 ? own : tap[0];
    }

    private static string Fill(string words, InputButton button)
    {
        if (!words.Contains('{')) return words;
        string prompt = InputButtons.Prompt(button);
        return words.Replace("{KEY}", prompt.ToUpperInvariant(), StringComparison.Ordinal).Replace("{key}", prompt, StringComparison.Ordinal);
    }

    /// <summary>Puts a caption that follows the device on <paramref name="label"/>, showing the desktop's words first.</summary>
    public static DeviceCaption On(UiText label, string desktop, string pad)
    {
        var caption = label.GameObject.AddComponent<DeviceCaption>();
        caption.text = label;
        caption.desktop = desktop;
        caption.pad = pad;
        label.Text = desktop.Replace("{KEY}", "SPACE", StringComparison.Ordinal).Replace("{key}", "Space", StringComparison.Ordinal);
        return caption;
    }
}
