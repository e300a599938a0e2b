namespace Kestrune.Engine;

/// <summary>What the player last pressed something with, so captions can name the right button.</summary>
public enum InputDevice
{
    /// <summary>The mouse, a touch, or the keyboard (the desktop's own; the default before anything was pressed).</summary>
    KeyboardAndMouse,
    /// <summary>A gamepad's buttons.</summary>
    Gamepad,
}
