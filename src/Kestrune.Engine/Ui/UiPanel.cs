namespace Kestrune.Engine;

/// <summary>
/// Marks a UI subtree as a panel that owns the player's input while it is open. A panel is open while its object is
/// active in the hierarchy, the component is enabled, and its canvas groups let it catch the pointer (so a panel
/// that fades in through a <see cref="CanvasGroup"/> opens when its group starts to block raycasts). While any
/// panel that <see cref="BlocksInput"/> is open, nothing of the keyboard reaches the game and every touch that
/// begins is taken by the UI (it does not steer, it does not start a run); the topmost open panel — the one drawn
/// last — gets the keys:
/// <list type="bullet">
/// <item>the tap key (Space and pad A unless bound otherwise) and Enter press <see cref="DefaultButton"/>;</item>
/// <item>the back key (Escape, Backspace, pad B) presses <see cref="CancelButton"/>, or, without one, closes the
///   panel (deactivates its object) when <see cref="ClosesOnBack"/>, else does nothing;</item>
/// <item>the pause key (P, pad Start) does what the back key does when <see cref="PauseKeyCancels"/>;</item>
/// <item>a letter key presses the button given to it with <see cref="AddShortcut"/>;</item>
/// <item>on a panel with a text field (<see cref="TypeText"/>), typed characters go to the field instead of the
///   shortcuts, and Backspace deletes (<see cref="DeleteText"/>) instead of acting as the back key.</item>
/// </list>
/// A press goes through <see cref="UiButton.Click"/>: a button that is not interactable now ignores it. The panel
/// takes one key action a frame.
/// The UI handles all of this right after input is sampled, also while the world is paused.
/// </summary>
public sealed class UiPanel : Behaviour
{
    private readonly List<(Key Key, UiButton Button)> _shortcuts = new();

    /// <summary>While open, the keyboard and new touches belong to the UI (true unless set otherwise).</summary>
    public bool BlocksInput { get; set; } = true;

    /// <summary>What Space or Enter presses (null: nothing).</summary>
    public UiButton? DefaultButton { get; set; }

    /// <summary>What the back key presses (null: <see cref="ClosesOnBack"/> decides).</summary>
    public UiButton? CancelButton { get; set; }

    /// <summary>Without a cancel button, the back key deactivates the panel's object (true unless set otherwise).
    /// Panels that only go away by their own buttons (the end of a run) set it false.</summary>
    public bool ClosesOnBack { get; set; } = true;

    /// <summary>The pause key acts as the back key on this panel (the pause panel: P pauses and P resumes).</summary>
    public bool PauseKeyCancels { get; set; }

    /// <summary>The panel's text field: takes each character typed while the panel is the topmost one.</summary>
    public Action<char>? TypeText { get; set; }

    /// <summary>What Backspace does in the panel's text field (its back key meaning is then off).</summary>
    public Action? DeleteText { get; set; }

    /// <summary>A control of the panel listens for the next input (a binding being chosen): the panel takes no key
    /// action, the back key included, and leaves the keys to it (<see cref="Input.ButtonsDown"/>). The game still
    /// gets none of them.</summary>
    public bool Listening { get; set; }

    /// <summary>Whether the panel is open and blocks input, as of this frame's layout.</summary>
    public bool IsOpen { get; internal set; }

    public IReadOnlyList<(Key Key, UiButton Button)> Shortcuts => _shortcuts;

    /// <summary>A letter key that presses <paramref name="button"/> while this panel is the topmost one.</summary>
    public UiPanel AddShortcut(Key key, UiButton button)
    {
        _shortcuts.Add((key, button));
        return this;
    }

    /// <summary>Handles this frame's keys as the topmost open panel: one action a frame (the back key first, then
    /// the default, then shortcuts), so Space and R pressed together retry once. True when it acted.</summary>
    internal bool HandleKeys()
    {
        if (Listening) return false;
        if (DeleteText is not null && Input.DeleteKeyDown)
        {
            DeleteText();
            return true;
        }
        if (TypeText is not null && Input.TypedText.Count > 0 && !Input.BackKeyDown)
        {
            // A typed space is text here, not the tap key that presses the default button.
            foreach (char c in Input.TypedText) TypeText(c);
            return true;
        }
        if (Input.BackKeyDown || (PauseKeyCancels && Input.PauseKeyDown))
        {
            if (CancelButton is not null) return CancelButton.Click();
            if (!ClosesOnBack) return false;
            GameObject.SetActive(false);
            return true;
        }
        if ((Input.KeyTapDown || Input.ConfirmKeyDown) && DefaultButton is not null) return DefaultButton.Click();
        foreach (var (key, button) in _shortcuts)
            if (Input.GetKeyDown(key) && button.Click()) return true;
        return false;
    }
}
