using Kestrune.Engine;

namespace Kestrune.Desktop;

/// <summary>A key a script presses (<c>--key-at FRAME:KEY</c>): the tap key, the back key, the pause key, a letter,
/// or a notch of the mouse wheel (<see cref="Wheel"/>: +1 up, −1 down) at the window's top-left corner, where it
/// scrolls an enlarged screen's column rather than a list inside it.</summary>
public readonly record struct ScriptedKey(bool Tap, bool Back, bool Pause, Key? Letter, float Wheel = 0f)
{
    /// <summary>space or enter (the tap key), escape or back, pause, wheel-up, wheel-down, or a letter a–z (p is also
    /// the pause key); null for anything else.</summary>
    public static ScriptedKey? Parse(string name)
    {
        string n = name.Trim().ToLowerInvariant();
        return n switch
        {
            "space" or "enter" => new ScriptedKey(true, false, false, null),
            "escape" or "back" => new ScriptedKey(false, true, false, null),
            "pause" => new ScriptedKey(false, false, true, null),
            "wheel-up" => new ScriptedKey(false, false, false, null, 1f),
            "wheel-down" => new ScriptedKey(false, false, false, null, -1f),
            { Length: 1 } when n[0] is >= 'a' and <= 'z' => new ScriptedKey(false, false, n == "p", Key.A + (n[0] - 'a')),
            _ => null,
        };
    }

    public void ApplyTo(RawInputState raw)
    {
        raw.TapPressed |= Tap;
        raw.BackPressed |= Back;
        raw.PausePressed |= Pause;
        if (Letter is { } k) raw.Keys.Add(k);
        if (Wheel != 0f)
        {
            raw.MousePosition = new System.Numerics.Vector2(1f, 1f);
            raw.Wheel += Wheel;
        }
    }
}
