using System.Numerics;
using Kestrune.Engine;
using Raylib_cs;

namespace Kestrune.Desktop;

/// <summary>
/// Reads the window's input from raylib once a frame into a <see cref="RawInputState"/>: touch points with their ids
/// (the mouse's left button counts as contact 0 when there are none), the mouse position, Space/Enter and a gamepad's
/// A as the tap key, Escape/Backspace and a gamepad's B as the back key. Alt+Enter is left to the window (fullscreen).
/// </summary>
internal sealed class RaylibInputSource
{
    private const int Gamepads = 4;

    public void Read(RawInputState raw)
    {
        raw.Clear();
        raw.MousePosition = Raylib.GetMousePosition();
        raw.Wheel = Raylib.GetMouseWheelMove();

        int touches = Raylib.GetTouchPointCount();
        for (int i = 0; i < touches; i++)
            raw.Contacts.Add((Raylib.GetTouchPointId(i), Raylib.GetTouchPosition(i)));
        if (touches == 0 && Raylib.IsMouseButtonDown(MouseButton.Left))
            raw.Contacts.Add((0, raw.MousePosition));

        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        raw.TapPressed = Raylib.IsKeyPressed(KeyboardKey.Space) || (!alt && (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)));
        raw.BackPressed = Raylib.IsKeyPressed(KeyboardKey.Escape) || Raylib.IsKeyPressed(KeyboardKey.Backspace);

        for (int pad = 0; pad < Gamepads; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad)) continue;
            if (Raylib.IsGamepadButtonPressed(pad, GamepadButton.RightFaceDown)) raw.TapPressed = true;
            if (Raylib.IsGamepadButtonPressed(pad, GamepadButton.RightFaceRight)) raw.BackPressed = true;
        }
    }

    /// <summary>Whether the player asked to switch fullscreen this frame (F11 or Alt+Enter).</summary>
    public static bool FullscreenToggled()
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        return Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter));
    }

    /// <summary>Scripted contacts replace the mouse's for the frames they cover.</summary>
    public static void ApplyScript(RawInputState raw, IReadOnlyList<(int Frame, float X, float Y)> taps, long frame)
    {
        foreach (var (f, x, y) in taps)
        {
            if (f != frame) continue;
            raw.Contacts.Clear();
            raw.Contacts.Add((0, new Vector2(x, y)));
        }
    }
}
