namespace Kestrune.Engine;

/// <summary>
/// A key, mouse button or gamepad button a player can give an action to (<see cref="InputBindings"/>). Hosts report
/// which went down and which are held (<see cref="RawInputState.ButtonsDown"/>); the names are what a settings file
/// holds (<see cref="InputButtons.Name"/>), so their spelling is kept once released.
/// </summary>
public enum InputButton
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Tab, Escape, Backspace, Insert, Delete, Home, End, PageUp, PageDown,
    Up, Down, Left, Right,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Minus, Equal, Comma, Period, Slash, Semicolon, Apostrophe, LeftBracket, RightBracket, Backslash, Grave,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadEnter, KeypadAdd, KeypadSubtract, KeypadMultiply, KeypadDivide, KeypadDecimal,
    MouseLeft, MouseRight, MouseMiddle, MouseSide, MouseExtra, MouseForward, MouseBack,
    PadA, PadB, PadX, PadY, PadUp, PadDown, PadLeft, PadRight,
    PadLeftBumper, PadRightBumper, PadLeftTrigger, PadRightTrigger, PadSelect, PadStart, PadLeftStick, PadRightStick,

    // The left stick pushed past half way in one direction, reported once as it gets there (menus move by it).
    PadStickUp, PadStickDown, PadStickLeft, PadStickRight,
}
