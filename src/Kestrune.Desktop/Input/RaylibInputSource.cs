using System.Numerics;
using Kestrune.Engine;
using Raylib_cs;

namespace Kestrune.Desktop;

/// <summary>
/// Reads the window's input from raylib once a frame into a <see cref="RawInputState"/>: touch points with their ids
/// (the mouse's left button counts as contact 0 when there are none), the mouse position, every key, mouse button
/// and gamepad button that went down or is held (<see cref="RawInputState.ButtonsDown"/>: the player's bindings make
/// the tap and the pause key of them, and Escape, Backspace and a gamepad's B the back key), letter keys and the
/// characters typed. Alt+Enter is left to the window (fullscreen).
/// <para>
/// Presses that come and go between two frames are not lost: keys are read from raylib's queue of presses rather
/// than from their state, and a left click that went down and up between two frames (a touchpad's tap-to-click),
/// which raylib's button state never shows, becomes one of <see cref="RawInputState.Clicks"/>: the X server's own
/// count of presses and releases (<see cref="RawButtonWatch"/>) tells of it.
/// </para>
/// </summary>
internal sealed class RaylibInputSource : IDisposable
{
    private const int Gamepads = 4;
    private readonly RawButtonWatch? _watch = RawButtonWatch.TryOpen();
    private readonly RaylibButtons.PadState[] _pads = Enumerable.Range(0, Gamepads).Select(_ => new RaylibButtons.PadState()).ToArray();
    private bool _mouseWasDown;

    public void Read(RawInputState raw)
    {
        raw.Clear();
        raw.MousePosition = Raylib.GetMousePosition();
        raw.Wheel = Raylib.GetMouseWheelMove();

        int touches = Raylib.GetTouchPointCount();
        for (int i = 0; i < touches; i++)
            raw.Contacts.Add((Raylib.GetTouchPointId(i), Raylib.GetTouchPosition(i)));
        bool mouseDown = touches == 0 && Raylib.IsMouseButtonDown(MouseButton.Left);
        var (presses, releases) = _watch?.Drain() ?? (0, 0);
        if (mouseDown) raw.Contacts.Add((0, raw.MousePosition));
        // Both the press and its release came since the last frame and raylib saw the button down in neither:
        // the click fell between two frames. (A press raylib did see is a contact, so it is never counted twice.)
        else if (touches == 0 && !_mouseWasDown && presses > 0 && releases > 0 && OverWindow(raw.MousePosition))
            raw.Clicks.Add((0, raw.MousePosition));
        _mouseWasDown = mouseDown;

        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var key = (KeyboardKey)k;
            // Alt+Enter switches fullscreen and is no press of Enter.
            if (RaylibButtons.FromKey(key) is var button and not InputButton.None && !(alt && key is KeyboardKey.Enter or KeyboardKey.KpEnter))
                raw.ButtonsDown.Add(button);
            if (key >= KeyboardKey.A && key <= KeyboardKey.Z && !alt) raw.Keys.Add(Key.A + (key - KeyboardKey.A));
            if (key == KeyboardKey.Left) raw.Keys.Add(Key.Left);
            if (key == KeyboardKey.Right) raw.Keys.Add(Key.Right);
        }

        // The characters typed, after the keyboard's layout and shift (a name field reads them).
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c is > 0 and <= char.MaxValue && !alt) raw.Text.Add((char)c);

        RaylibButtons.ReadHeld(raw.ButtonsHeld);
        RaylibButtons.ReadKeyRepeats(raw.ButtonsRepeated);
        RaylibButtons.ReadMousePresses(raw.ButtonsDown);
        for (int pad = 0; pad < Gamepads; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad)) continue;
            int before = raw.ButtonsDown.Count;
            RaylibButtons.ReadPad(pad, _pads[pad], raw);
            raw.PadPressed |= raw.ButtonsDown.Count > before;
        }
    }

    /// <summary>The pointer is over the window (the window only hears of the pointer while it is over it).</summary>
    private static bool OverWindow(Vector2 p) =>
        p.X >= 0 && p.Y >= 0 && p.X < Raylib.GetScreenWidth() && p.Y < Raylib.GetScreenHeight();

    public void Dispose() => _watch?.Dispose();

    /// <summary>Whether the player asked to switch fullscreen this frame (F11 or Alt+Enter).</summary>
    public static bool FullscreenToggled()
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        return Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter));
    }

    /// <summary>Whether the player asked to show or hide the frame-time readout this frame (F3).</summary>
    public static bool FrameStatsToggled() => Raylib.IsKeyPressed(KeyboardKey.F3);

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
