using System.Numerics;

namespace Kestrune.Engine;

/// <summary>
/// The player's input for the current frame, sampled at the frame's start from what the host fed, through the
/// world's <see cref="InputMapper"/>.
/// Touches carry their phase and finger id; the primary pointer button has down/held/up and a position;
/// the back key has a down event. <see cref="OverUiTest"/> is installed by the UI layer.
/// </summary>
public static class Input
{
    private static readonly InputFrame Current = new();

    /// <summary>Answers whether a screen point lies over a UI element that takes the pointer.</summary>
    public static Func<Vector2, bool>? OverUiTest { get; set; }

    public static int TouchCount => Current.Touches.Count;
    public static Touch GetTouch(int index) => Current.Touches[index];

    /// <summary>True when at least one touch began this frame.</summary>
    public static bool AnyTouchBegan
    {
        get
        {
            var t = Current.Touches;
            for (int i = 0; i < t.Count; i++)
                if (t[i].Phase == TouchPhase.Began) return true;
            return false;
        }
    }

    /// <summary>
    /// True when at least one touch began this frame that no UI element took: what steers the ball. A touch is
    /// taken when it begins over an element that takes the pointer, or anywhere while a panel that blocks input is
    /// open (<see cref="UiPanel"/>); key taps are never over the UI, but a blocking panel takes them off the frame.
    /// </summary>
    public static bool AnyTouchBeganOffUi
    {
        get
        {
            var t = Current.Touches;
            for (int i = 0; i < t.Count; i++)
                if (t[i].Phase == TouchPhase.Began && !Taken.Contains(t[i].FingerId)) return true;
            return false;
        }
    }

    /// <summary>Whether the UI took the touch of that finger when it began this frame.</summary>
    public static bool IsTakenByUi(int fingerId) => Taken.Contains(fingerId);

    private static readonly List<int> Taken = new();

    /// <summary>The UI took this frame's touch of <paramref name="fingerId"/>.</summary>
    internal static void MarkTaken(int fingerId)
    {
        if (!Taken.Contains(fingerId)) Taken.Add(fingerId);
    }

    /// <summary>
    /// Takes this frame's keys away from the game (a panel that blocks input owns them): key taps, the back and
    /// pause keys and letter keys are gone for everything that reads input after the UI.
    /// </summary>
    internal static void ConsumeKeys()
    {
        Current.Touches.RemoveAll(static t => t.FromKeyboard);
        Current.BackKeyDown = Current.PauseKeyDown = Current.DeleteKeyDown = Current.ConfirmKeyDown = Current.TapHeld = false;
        Current.Keys.Clear();
        Current.Text.Clear();
    }

    /// <summary>Whether a key tap (a button bound to it: Space or a pad's A unless the player chose others) began this frame.</summary>
    public static bool KeyTapDown
    {
        get
        {
            var t = Current.Touches;
            for (int i = 0; i < t.Count; i++)
                if (t[i].FromKeyboard && t[i].Phase == TouchPhase.Began) return true;
            return false;
        }
    }

    /// <summary>A button bound to the pause key (P or a gamepad's Start unless the player chose others) went down this frame.</summary>
    public static bool PauseKeyDown => Current.PauseKeyDown;

    /// <summary>Enter went down this frame: a panel's default button takes it, whatever the tap is bound to (a name
    /// being typed is kept with it, Space being a letter there).</summary>
    public static bool ConfirmKeyDown => Current.ConfirmKeyDown;

    /// <summary>A button bound to the tap is held down this frame (gone while a panel owns the keys).</summary>
    public static bool TapHeld => Current.TapHeld;

    /// <summary>Every key and button that went down this frame, whatever it is bound to, also while a panel owns the
    /// keys: for a control that listens for the next input (choosing a binding).</summary>
    public static IReadOnlyList<InputButton> ButtonsDown => Current.ButtonsDown;

    /// <summary>Arrow keys, Tab and pad directions repeating this frame while held (the focus moves by them).</summary>
    internal static IReadOnlyList<InputButton> ButtonsRepeated => Current.ButtonsRepeated;

    /// <summary>Whether a key or button is held down this frame (Shift held with Tab), whatever it is bound to.</summary>
    public static bool IsHeld(InputButton button) => Current.ButtonsHeld.Contains(button);

    /// <summary>Which buttons make the tap and the pause key in the running world.</summary>
    public static InputBindings Bindings
    {
        get => World.Require().InputMapper.Bindings;
        set => World.Require().InputMapper.Bindings = value;
    }

    /// <summary>Takes this frame's key tap away (a switch scan used it to press the focused button).</summary>
    internal static void TakeKeyTap() => Current.Touches.RemoveAll(static t => t.FromKeyboard && t.Phase == TouchPhase.Began);

    /// <summary>Backspace went down this frame: a text field deletes with it (it is the back key too, <see cref="BackKeyDown"/>).</summary>
    public static bool DeleteKeyDown => Current.DeleteKeyDown;

    /// <summary>What the player pressed something with last (captions say "press A" after a gamepad).</summary>
    public static InputDevice LastDevice => Current.LastDevice;

    /// <summary>Characters typed this frame, in order.</summary>
    public static IReadOnlyList<char> TypedText => Current.Text;

    /// <summary>Whether a letter key went down this frame.</summary>
    public static bool GetKeyDown(Key key) => Current.Keys.Contains(key);

    public static bool PointerDown => Current.PointerDown;
    public static bool PointerHeld => Current.PointerHeld;
    public static bool PointerUp => Current.PointerUp;
    public static Vector2 PointerPosition => Current.PointerPosition;
    public static bool BackKeyDown => Current.BackKeyDown;

    /// <summary>Mouse wheel notches this frame (positive: scroll up), at <see cref="PointerPosition"/>.</summary>
    public static float ScrollDelta => Current.ScrollDelta;

    /// <summary>Whether the finger (or, for id −1, the mouse pointer) is over a UI element. Keyboard taps never are.</summary>
    public static bool IsPointerOverUi(int fingerId = -1)
    {
        if (fingerId >= 0)
        {
            var t = Current.Touches;
            for (int i = 0; i < t.Count; i++)
            {
                if (t[i].FingerId != fingerId) continue;
                return !t[i].FromKeyboard && (OverUiTest?.Invoke(t[i].Position) ?? false);
            }
            return false;
        }
        return OverUiTest?.Invoke(Current.PointerPosition) ?? false;
    }

    /// <summary>Queues a key tap (as Space would make) for the next frame: a touch that begins then and ends
    /// in the frame after. Game-side players (the autoplay bot) tap through this, the same path a person's key takes.</summary>
    public static void QueueKeyTap() => World.Require().InputMapper.QueueKeyTap();

    /// <summary>Queues a tap at a point of the picture for the next frame, as a finger makes it (the bot presses
    /// on-screen buttons this way, through the same path as a player's touch).</summary>
    public static void QueuePointerTap(Vector2 position) => World.Require().InputMapper.QueuePointerTap(position);

    /// <summary>Takes this frame's input, as the world's <see cref="InputMapper"/> made it.</summary>
    internal static void Sample(InputFrame frame)
    {
        Current.CopyFrom(frame);
        Taken.Clear();
    }

    /// <summary>Finger id of taps made with a key; pointer contacts use their own ids.</summary>
    public const int KeyboardFingerId = 1000;

    internal static void Reset()
    {
        Current.Clear();
        Taken.Clear();
        OverUiTest = null;
    }
}
