namespace Kestrune.Engine;

/// <summary>
/// What can be said of an <see cref="InputButton"/>: its name in a settings file (and the way back from one), the
/// words a screen shows for it (a caption, a short prompt), and the device it belongs to.
/// </summary>
public static class InputButtons
{
    private static readonly Dictionary<string, InputButton> ByName = BuildNames();

    private static Dictionary<string, InputButton> BuildNames()
    {
        var names = new Dictionary<string, InputButton>(StringComparer.OrdinalIgnoreCase);
        foreach (var b in Enum.GetValues<InputButton>())
            if (b != InputButton.None) names[b.ToString()] = b;
        return names;
    }

    /// <summary>The name a settings file holds.</summary>
    public static string Name(InputButton button) => button.ToString();

    /// <summary>The button a name stands for, in any letter case (numbers and unknown names are none).</summary>
    public static bool TryParse(string? name, out InputButton button)
    {
        button = InputButton.None;
        return name is not null && ByName.TryGetValue(name.Trim(), out button);
    }

    public static bool IsMouse(InputButton b) => b is >= InputButton.MouseLeft and <= InputButton.MouseBack;

    public static bool IsPad(InputButton b) => b is >= InputButton.PadA and <= InputButton.PadStickRight;

    public static bool IsKey(InputButton b) => b != InputButton.None && !IsMouse(b) && !IsPad(b);

    /// <summary>Whether the button belongs to <paramref name="device"/> (keys and mouse buttons to the desktop's).</summary>
    public static bool IsOf(InputButton b, InputDevice device) =>
        b != InputButton.None && IsPad(b) == (device == InputDevice.Gamepad);

    /// <summary>How a sheet names it: "SPACE", "RIGHT CLICK", "PAD A".</summary>
    public static string Caption(InputButton b) => b switch
    {
        InputButton.None => "—",
        >= InputButton.Digit0 and <= InputButton.Digit9 => ((char)('0' + (b - InputButton.Digit0))).ToString(),
        >= InputButton.Keypad0 and <= InputButton.Keypad9 => "KEYPAD " + (char)('0' + (b - InputButton.Keypad0)),
        InputButton.MouseLeft => "LEFT CLICK",
        InputButton.MouseRight => "RIGHT CLICK",
        InputButton.MouseMiddle => "MIDDLE CLICK",
        _ when IsMouse(b) => "MOUSE " + Spaced(b.ToString()[5..]),
        _ when IsPad(b) => "PAD " + Spaced(b.ToString()[3..]),
        InputButton.Escape => "ESC",
        InputButton.Grave => "`",
        InputButton.Minus => "-",
        InputButton.Equal => "=",
        InputButton.Comma => ",",
        InputButton.Period => ".",
        InputButton.Slash => "/",
        InputButton.Semicolon => ";",
        InputButton.Apostrophe => "'",
        InputButton.LeftBracket => "[",
        InputButton.RightBracket => "]",
        InputButton.Backslash => "\\",
        _ => Spaced(b.ToString()),
    };

    /// <summary>The short prompt a button wears: "Space", "Esc", "A", "Start", "RMB".</summary>
    public static string Prompt(InputButton b) => b switch
    {
        InputButton.Escape => "Esc",
        InputButton.Backspace => "Bksp",
        InputButton.Enter or InputButton.KeypadEnter => "Enter",
        InputButton.Space => "Space",
        InputButton.MouseLeft => "LMB",
        InputButton.MouseRight => "RMB",
        InputButton.MouseMiddle => "MMB",
        InputButton.PadLeftBumper => "LB",
        InputButton.PadRightBumper => "RB",
        InputButton.PadLeftTrigger => "LT",
        InputButton.PadRightTrigger => "RT",
        InputButton.PadLeftStick => "LS",
        InputButton.PadRightStick => "RS",
        InputButton.PadStickUp => "LS Up",
        InputButton.PadStickDown => "LS Down",
        InputButton.PadStickLeft => "LS Left",
        InputButton.PadStickRight => "LS Right",
        _ when IsPad(b) => b.ToString()[3..],
        _ when IsMouse(b) => Caption(b),
        _ => Caption(b) is { Length: > 1 } long_ ? char.ToUpperInvariant(long_[0]) + long_[1..].ToLowerInvariant() : Caption(b),
    };

    /// <summary>"LeftShift" → "LEFT SHIFT".</summary>
    private static string Spaced(string name)
    {
        var sb = new System.Text.StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i]) && !char.IsUpper(name[i - 1])) sb.Append(' ');
            sb.Append(char.ToUpperInvariant(name[i]));
        }
        return sb.ToString();
    }
}
