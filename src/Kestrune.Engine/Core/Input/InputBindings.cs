namespace Kestrune.Engine;

/// <summary>
/// Which buttons make the tap (what presses a panel's default button and, in a game, its main action) and which the
/// pause key: up to <see cref="PerAction"/> each, none shared between the two. The input mapper turns a press of
/// one into <see cref="Input.KeyTapDown"/> or <see cref="Input.PauseKeyDown"/>. A few buttons keep their fixed
/// meanings and are never bound (<see cref="IsReserved"/>): the back keys, so a player can always leave a screen,
/// and the left mouse button, which is the pointer. Immutable: a change is a new set.
/// </summary>
public sealed class InputBindings
{
    public const int PerAction = 2;

    public static readonly InputBindings Default = new(new[] { InputButton.Space, InputButton.PadA }, new[] { InputButton.P, InputButton.PadStart });

    private readonly InputButton[] _tap, _pause;

    public InputBindings(IEnumerable<InputButton> tap, IEnumerable<InputButton> pause)
    {
        _tap = Clean(tap, Array.Empty<InputButton>());
        _pause = Clean(pause, _tap);
    }

    /// <summary>Drops none, reserved and repeated buttons, those the other action has, and any past the limit.</summary>
    private static InputButton[] Clean(IEnumerable<InputButton> buttons, InputButton[] taken)
    {
        var kept = new List<InputButton>(PerAction);
        foreach (var b in buttons)
            if (b != InputButton.None && !IsReserved(b) && !kept.Contains(b) && Array.IndexOf(taken, b) < 0 && kept.Count < PerAction)
                kept.Add(b);
        return kept.ToArray();
    }

    public IReadOnlyList<InputButton> Tap => _tap;
    public IReadOnlyList<InputButton> Pause => _pause;

    public bool IsTap(InputButton b) => Array.IndexOf(_tap, b) >= 0;
    public bool IsPause(InputButton b) => Array.IndexOf(_pause, b) >= 0;

    /// <summary>The back keys (Escape, Backspace, a pad's B) and the pointer's button keep their meanings.</summary>
    public static bool IsReserved(InputButton b) =>
        b is InputButton.Escape or InputButton.Backspace or InputButton.PadB or InputButton.MouseLeft;

    /// <summary>The first of <paramref name="buttons"/> that belongs to <paramref name="device"/>, or none.</summary>
    public static InputButton FirstOf(IReadOnlyList<InputButton> buttons, InputDevice device)
    {
        for (int i = 0; i < buttons.Count; i++)
            if (InputButtons.IsOf(buttons[i], device)) return buttons[i];
        return InputButton.None;
    }
}
