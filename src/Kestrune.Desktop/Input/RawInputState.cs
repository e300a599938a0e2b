using System.Numerics;

namespace Kestrune.Desktop;

/// <summary>
/// What the window reported in one frame, before mapping: pointer contacts in window pixels by id
/// (the mouse's left button is contact 0), the mouse position, and the keys and buttons pressed this frame.
/// Filled by <see cref="RaylibInputSource"/> or by a script; reused between frames.
/// </summary>
public sealed class RawInputState
{
    public readonly List<(int Id, Vector2 Position)> Contacts = new();
    public Vector2 MousePosition;

    /// <summary>Space, Enter or a gamepad's A went down this frame.</summary>
    public bool TapPressed;

    /// <summary>Escape, Backspace or a gamepad's B went down this frame.</summary>
    public bool BackPressed;

    public void Clear()
    {
        Contacts.Clear();
        TapPressed = BackPressed = false;
    }
}
