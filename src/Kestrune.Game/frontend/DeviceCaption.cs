using Kestrune.Engine;

namespace Kestrune.Game.Frontend;

/// <summary>
/// A caption that names the button of the device the player used last: the desktop's words ("CLICK OR PRESS
/// SPACE") until a gamepad's button is pressed, the pad's ("PRESS A TO PLAY") from then until the mouse or the
/// keyboard is used again.
/// </summary>
public sealed class DeviceCaption : Behaviour
{
    public UiText? text;
    public string desktop = "";
    public string pad = "";

    protected override void OnFirstFrame() => Show();

    protected override void OnFrame() => Show();

    private void Show()
    {
        if (text.Alive()) text.Text = Input.LastDevice == InputDevice.Gamepad ? pad : desktop;
    }

    /// <summary>Puts a caption that follows the device on <paramref name="label"/>, showing the desktop's words first.</summary>
    public static DeviceCaption On(UiText label, string desktop, string pad)
    {
        var caption = label.GameObject.AddComponent<DeviceCaption>();
        caption.text = label;
        caption.desktop = desktop;
        caption.pad = pad;
        label.Text = desktop;
        return caption;
    }
}
