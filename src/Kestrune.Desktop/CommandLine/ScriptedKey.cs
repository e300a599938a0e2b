using Kestrune.Engine;

namespace Kestrune.Desktop;

/// <summary>A key a script presses (<c>--key-at FRAME:KEY</c>): a key by its name (space, enter, escape, a letter,
/// or any other of <see cref="InputButton"/>: f5, padA, mouseRight), pressed as the window would report it so the
/// player's bindings decide what it does; or "back" and "pause", the back and pause keys whatever is bound.</summary>
public readonly record struct ScriptedKey(InputButton Button, bool Back, bool Pause)
{
    /// <summary>The key or button named, "back" or "pause"; null for anything else.</summary>
    public static ScriptedKey? Parse(string name)
    {
        string n = name.Trim().ToLowerInvariant();
        return n switch
        {
            "back" => new ScriptedKey(InputButton.None, true, false),
            "pause" => new ScriptedKey(InputButton.None, false, true),
            _ when InputButtons.TryParse(n, out var b) => new ScriptedKey(b, false, false),
            _ => null,
        };
    }

    public void ApplyTo(RawInputState raw)
    {
        raw.BackPressed |= Back;
        raw.PausePressed |= Pause;
        if (Button == InputButton.None) return;
        raw.ButtonsDown.Add(Button);
        raw.ButtonsHeld.Add(Button);
        if (Button is >= InputButton.A and <= InputButton.Z) raw.Keys.Add(Key.A + (Button - InputButton.A));
    }
}
