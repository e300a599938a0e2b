namespace Kestrune.Desktop;

/// <summary>
/// Decides when the app pauses for focus: when the window loses focus it had, and resumes when focus comes back.
/// A window that never had focus (an X server without a window manager) never pauses.
/// </summary>
public sealed class FocusTracker
{
    private bool _seenFocus;

    public bool Paused { get; private set; }

    /// <summary>Feeds this frame's focus; returns true when <see cref="Paused"/> changed.</summary>
    public bool Update(bool focused)
    {
        if (focused) _seenFocus = true;
        bool pause = _seenFocus && !focused;
        if (pause == Paused) return false;
        Paused = pause;
        return true;
    }
}
