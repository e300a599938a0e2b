using System.Numerics;

namespace Kestrune.Engine;

/// <summary>
/// What a host saw in one frame, before mapping: pointer contacts in window pixels by id (a mouse's left button
/// is contact 0), the mouse position, and the keys and buttons pressed this frame. The window fills it from the
/// device, the headless host from its script; it is reused between frames.
/// </summary>
public sealed class RawInputState
{
    public readonly List<(int Id, Vector2 Position)> Contacts = new();
    public Vector2 MousePosition;

    /// <summary>Space, Enter or a gamepad's A went down this frame.</summary>
    public bool TapPressed;

    /// <summary>Escape, Backspace or a gamepad's B went down this frame.</summary>
    public bool BackPressed;

    /// <summary>Mouse wheel notches turned this frame (positive: away from the player, which scrolls up).</summary>
    public float Wheel;

    /// <summary>Clears the contacts and key presses; the mouse stays where it was.</summary>
    public void Clear()
    {
        Contacts.Clear();
        TapPressed = BackPressed = false;
        Wheel = 0f;
    }
}
