using System.Numerics;

namespace Kestrune.Engine;

/// <summary>
/// What a host saw in one frame, before mapping: pointer contacts in window pixels by id (a mouse's left button
/// is contact 0), the mouse position, and the keys and buttons pressed this frame. The window fills it from the
/// device, the headless host from its script; it is reused between frames.
/// <see cref="Clicks"/> are presses that went down and up again since the last frame (a touchpad's tap-to-click
/// does that): they never show among the contacts, and the mapper makes a whole tap of each.
/// </summary>
public sealed class RawInputState
{
    public readonly List<(int Id, Vector2 Position)> Contacts = new();

    /// <summary>Contacts pressed and released again within this frame, in window pixels.</summary>
    public readonly List<(int Id, Vector2 Position)> Clicks = new();

    /// <summary>Letter keys that went down this frame.</summary>
    public readonly List<Key> Keys = new();

    public Vector2 MousePosition;

    /// <summary>Keys, mouse buttons and pad buttons that went down this frame, as they are (the mapper decides which
    /// make the tap and the pause key, from its <see cref="InputMapper.Bindings"/>).</summary>
    public readonly List<InputButton> ButtonsDown = new();

    /// <summary>Keys, mouse buttons and pad buttons held down at this frame (those that went down too).</summary>
    public readonly List<InputButton> ButtonsHeld = new();

    /// <summary>Arrow keys, Tab and pad directions held long enough to repeat this frame (the keyboard's own repeat,
    /// the host's for a pad): menus move by them, and no binding takes them (a held lane switch never repeats).</summary>
    public readonly List<InputButton> ButtonsRepeated = new();

    /// <summary>The tap key went down this frame, as the host decided it (a script); a window reports its buttons
    /// instead and the bindings decide.</summary>
    public bool TapPressed;

    /// <summary>Escape, Backspace or a gamepad's B went down this frame.</summary>
    public bool BackPressed;

    /// <summary>Backspace went down this frame (<see cref="BackPressed"/> is set with it: outside a text field it is
    /// the back key).</summary>
    public bool DeletePressed;

    /// <summary>This frame's presses came from a gamepad's buttons.</summary>
    public bool PadPressed;

    /// <summary>Characters the keyboard typed this frame, as its layout and shift made them.</summary>
    public readonly List<char> Text = new();

    /// <summary>The pause key went down this frame, as the host decided it (a script); see <see cref="TapPressed"/>.</summary>
    public bool PausePressed;

    /// <summary>Mouse wheel notches turned this frame (positive: away from the player, which scrolls up).</summary>
    public float Wheel;

    /// <summary>Clears the contacts and key presses; the mouse stays where it was.</summary>
    public void Clear()
    {
        Contacts.Clear();
        Clicks.Clear();
        Keys.Clear();
        Text.Clear();
        ButtonsDown.Clear();
        ButtonsHeld.Clear();
        ButtonsRepeated.Clear();
        TapPressed = BackPressed = PausePressed = DeletePressed = PadPressed = false;
        Wheel = 0f;
    }
}
