using Kestrune.Engine;

namespace Kestrune.Desktop;

/// <summary>A key a script presses (<c>--key-at FRAME:KEY</c>): a key by its name (space, enter, escape, a letter,
/// or any other of <see cref="InputButton"/>: f5, padA, mouseRight), pressed as the window would report it so the
/// player's bindings decide what it does; "back" and "pause", the back and pause keys whatever is bound; or
/// "wheel-up" and "wheel-down", a notch of the mouse wheel (<see cref="Wheel"/>: +1 up, −1 down) at the window's
/// top-left corner, where it scrolls an enlarged screen's column rather than a list inside it.</summary>
public readonly record struct ScriptedKey(InputButton Button, bool Back, bool Pause, float Wheel = 0f)
{
    /// <summary>The key or button named, "back", "pause", "wheel-up" or "wheel-down"; null for anything else.</summary>
    public static ScriptedKey? Parse(string name)
    {
        string n = name.Trim().ToLowerInvariant();
        return n switch
        {
            "back" => new ScriptedKey(InputButton.None, true, false),
            "pause" => new ScriptedKey(InputButton.None, false, true),
            "wheel-up" => new ScriptedKey(InputButton.None, false, false, 1f),
            "wheel-down" => new ScriptedKey(InputButton.None, false, false, -1f),
            _ when InputButtons.TryParse(n, out var b) => new ScriptedKey(b, false, false),
            _ => null,
        };
    }

    public void ApplyTo(RawInputState raw)
    {
        raw.BackPressed |= Back;
        raw.PausePressed |= Pause;
        if (Wheel != 0f)
        {
            raw.MousePosition = new System.Numerics.Vector2(1f, 1f);
            raw.Wheel += Wheel;
        }
        if (Button == InputButton.None) return;
        raw.ButtonsDown.Add(Button);
        raw.ButtonsHeld.Add(Button);
        if (Button is >= InputButton.A and <= InputButton.Z) raw.Keys.Add(Key.A + (Button - InputButton.A));
    }
}
