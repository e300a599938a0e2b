/*
 * Translates raylib's keys, mouse buttons and gamepad buttons into the engine's buttons through
 * fixed tables of pairs. The read methods run once a frame from RaylibInputSource.Read: they walk
 * a table, ask raylib about each entry and append the matches to the caller's lists, which they
 * never empty. Key presses take another path: Read pulls them from raylib's queue and translates
 * them one at a time with FromKey. The tables hold no per-frame state; what a gamepad must
 * remember between frames sits in a PadState that the caller keeps for each pad.
 */
using Kestrune.Engine;
using Raylib_cs;

namespace Kestrune.Desktop;

/// <summary>The window's keys, mouse buttons and gamepad buttons as the engine's <see cref="InputButton"/>s.</summary>
internal static class RaylibButtons
{
    /// <summary>
    /// Must stay above ByKey and NavigationKeys: static initialisers run in textual order, so a
    /// table derived from this one would otherwise be built from null and the type would fail to
    /// load.
    /// </summary>
    private static readonly (InputButton Button, KeyboardKey Key)[] Keys = BuildKeys();

    private static readonly (InputButton Button, MouseButton Mouse)[] Mice =
    {
        (InputButton.MouseLeft, MouseButton.Left), (InputButton.MouseRight, MouseButton.Right),
        (InputButton.MouseMiddle, MouseButton.Middle), (InputButton.MouseSide, MouseButton.Side),
        (InputButton.MouseExtra, MouseButton.Extra), (InputButton.MouseForward, MouseButton.Forward),
        (InputButton.MouseBack, MouseButton.Back),
    };

    /// <summary>
    /// raylib names pad buttons by position, so the lower button of the right-hand cluster is A and
    /// the right one B. Trigger1 is the bumper and Trigger2 the trigger below it, read here as
    /// plain on/off. PadDirections is filtered from this table and has to follow it.
    /// </summary>
    private static readonly (InputButton Button, GamepadButton Pad)[] Pads =
    {
        (InputButton.PadA, GamepadButton.RightFaceDown), (InputButton.PadB, GamepadButton.RightFaceRight),
        (InputButton.PadX, GamepadButton.RightFaceLeft), (InputButton.PadY, GamepadButton.RightFaceUp),
        (InputButton.PadUp, GamepadButton.LeftFaceUp), (InputButton.PadDown, GamepadButton.LeftFaceDown),
        (InputButton.PadLeft, GamepadButton.LeftFaceLeft), (InputButton.PadRight, GamepadButton.LeftFaceRight),
        (InputButton.PadLeftBumper, GamepadButton.LeftTrigger1), (InputButton.PadRightBumper, GamepadButton.RightTrigger1),
        (InputButton.PadLeftTrigger, GamepadButton.LeftTrigger2), (InputButton.PadRightTrigger, GamepadButton.RightTrigger2),
        (InputButton.PadSelect, GamepadButton.MiddleLeft), (InputButton.PadStart, GamepadButton.MiddleRight),
        (InputButton.PadLeftStick, GamepadButton.LeftThumb), (InputButton.PadRightStick, GamepadButton.RightThumb),
    };

    /// <summary>
    /// ToDictionary throws on a repeated key, so a KeyboardKey may appear in Keys once at most.
    /// </summary>
    private static readonly Dictionary<KeyboardKey, InputButton> ByKey = Keys.ToDictionary(k => k.Key, k => k.Button);

    private static (InputButton, KeyboardKey)[] BuildKeys()
    {
        var keys = new List<(InputButton, KeyboardKey)>();
        // The four loops count through both enums in step, so each run must be contiguous and in
        // the same order on both sides: i = 2 pairs C with C, and i = 11 in the last loop pairs
        // F12 with F12.
        for (int i = 0; i < 26; i++) keys.Add((InputButton.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) keys.Add((InputButton.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 10; i++) keys.Add((InputButton.Keypad0 + i, KeyboardKey.Kp0 + i));
        for (int i = 0; i < 12; i++) keys.Add((InputButton.F1 + i, KeyboardKey.F1 + i));
        keys.AddRange(new (InputButton, KeyboardKey)[]
        {
            (InputButton.Space, KeyboardKey.Space), (InputButton.Enter, KeyboardKey.Enter), (InputButton.Tab, KeyboardKey.Tab),
            (InputButton.Escape, KeyboardKey.Escape), (InputButton.Backspace, KeyboardKey.Backspace),
            (InputButton.Insert, KeyboardKey.Insert), (InputButton.Delete, KeyboardKey.Delete), (InputButton.Home, KeyboardKey.Home),
            (InputButton.End, KeyboardKey.End), (InputButton.PageUp, KeyboardKey.PageUp), (InputButton.PageDown, KeyboardKey.PageDown),
            (InputButton.Up, KeyboardKey.Up), (InputButton.Down, KeyboardKey.Down), (InputButton.Left, KeyboardKey.Left),
            (InputButton.Right, KeyboardKey.Right),
            (InputButton.LeftShift, KeyboardKey.LeftShift), (InputButton.RightShift, KeyboardKey.RightShift),
            (InputButton.LeftControl, KeyboardKey.LeftControl), (InputButton.RightControl, KeyboardKey.RightControl),
            (InputButton.LeftAlt, KeyboardKey.LeftAlt), (InputButton.RightAlt, KeyboardKey.RightAlt),
            (InputButton.Minus, KeyboardKey.Minus), (InputButton.Equal, KeyboardKey.Equal), (InputButton.Comma, KeyboardKey.Comma),
            (InputButton.Period, KeyboardKey.Period), (InputButton.Slash, KeyboardKey.Slash), (InputButton.Semicolon, KeyboardKey.Semicolon),
            (InputButton.Apostrophe, KeyboardKey.Apostrophe), (InputButton.LeftBracket, KeyboardKey.LeftBracket),
            (InputButton.RightBracket, KeyboardKey.RightBracket), (InputButton.Backslash, KeyboardKey.Backslash),
            (InputButton.Grave, KeyboardKey.Grave), (InputButton.KeypadEnter, KeyboardKey.KpEnter),
            (InputButton.KeypadAdd, KeyboardKey.KpAdd), (InputButton.KeypadSubtract, KeyboardKey.KpSubtract),
            (InputButton.KeypadMultiply, KeyboardKey.KpMultiply), (InputButton.KeypadDivide, KeyboardKey.KpDivide),
            (InputButton.KeypadDecimal, KeyboardKey.KpDecimal),
        });
        return keys.ToArray();
    }

    /// <summary>
    /// A key missing from the table gives the enum's zero value; Read compares the result with
    /// InputButton.None to skip such keys.
    /// </summary>
    public static InputButton FromKey(KeyboardKey key) => ByKey.GetValueOrDefault(key);

    /// <summary>Every key and mouse button held now.</summary>
    public static void ReadHeld(List<InputButton> held)
    {
        foreach (var (button, key) in Keys)
            if (Raylib.IsKeyDown(key)) held.Add(button);
        foreach (var (button, mouse) in Mice)
            if (Raylib.IsMouseButtonDown(mouse)) held.Add(button);
    }

    /// <summary>The mouse buttons that went down this frame.</summary>
    public static void ReadMousePresses(List<InputButton> down)
    {
        foreach (var (button, mouse) in Mice)
            if (Raylib.IsMouseButtonPressed(mouse)) down.Add(button);
    }

    /// <summary>
    /// Keeps the order of Pads: up, down, left, right. That order is also the index into
    /// PadState.Directions.
    /// </summary>
    private static readonly (InputButton Button, GamepadButton Pad)[] PadDirections =
        Pads.Where(p => p.Button is InputButton.PadUp or InputButton.PadDown or InputButton.PadLeft or InputButton.PadRight).ToArray();

    /// <summary>What one gamepad keeps between frames: its left stick and the repeats of its four directions.</summary>
    public sealed class PadState
    {
        public readonly StickDirection Stick = new();
        /// <summary>
        /// One timer for each entry of PadDirections, at the same index.
        /// </summary>
        public readonly HoldRepeat[] Directions = Array.ConvertAll(PadDirections, _ => new HoldRepeat());
    }

    /// <summary>The buttons of one gamepad that went down this frame and those held, its left stick's direction, and
    /// the d-pad's and stick's repeats while held.</summary>
    public static void ReadPad(int pad, PadState state, RawInputState raw)
    {
        foreach (var (button, padButton) in Pads)
        {
            // On the frame of a press raylib reports the button both pressed and down, so it lands
            // in both lists.
            if (Raylib.IsGamepadButtonPressed(pad, padButton)) raw.ButtonsDown.Add(button);
            if (Raylib.IsGamepadButtonDown(pad, padButton)) raw.ButtonsHeld.Add(button);
        }
        float dt = Raylib.GetFrameTime();
        // Tick has to run for released directions too, since that is what rearms the timer. With
        // frames of 0.1 s, the press sets it to 0.45, the fifth frame after brings it to -0.05 and
        // gives the first repeat, and adding 0.15 leaves 0.10 until the next.
        for (int i = 0; i < PadDirections.Length; i++)
            if (state.Directions[i].Tick(Raylib.IsGamepadButtonDown(pad, PadDirections[i].Pad), dt)) raw.ButtonsRepeated.Add(PadDirections[i].Button);
        var (pressed, repeated, held) = state.Stick.Read(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX),
            Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY), dt);
        // A stick push joins ButtonsDown like a button, so Read, which compares that list's count
        // before and after, also sets PadPressed for it.
        if (pressed != InputButton.None) raw.ButtonsDown.Add(pressed);
        if (repeated != InputButton.None) raw.ButtonsRepeated.Add(repeated);
        if (held != InputButton.None) raw.ButtonsHeld.Add(held);
    }

    /// <summary>The keys a menu moves by, repeating as the keyboard repeats them while held.</summary>
    public static void ReadKeyRepeats(List<InputButton> repeated)
    {
        // The pace comes from the system's own key repeat, unlike the pad directions, which
        // HoldRepeat times.
        foreach (var (button, key) in NavigationKeys)
            if (Raylib.IsKeyPressedRepeat(key)) repeated.Add(button);
    }

    private static readonly (InputButton Button, KeyboardKey Key)[] NavigationKeys =
        Keys.Where(k => k.Button is InputButton.Up or InputButton.Down or InputButton.Left or InputButton.Right or InputButton.Tab).ToArray();
}
