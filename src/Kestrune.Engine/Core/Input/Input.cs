using System.Numerics;

namespace Kestrune.Engine;

/// <summary>
/// The player's input for the current frame, sampled at the frame's start from what the host fed.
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

    public static bool PointerDown => Current.PointerDown;
    public static bool PointerHeld => Current.PointerHeld;
    public static bool PointerUp => Current.PointerUp;
    public static Vector2 PointerPosition => Current.PointerPosition;
    public static bool BackKeyDown => Current.BackKeyDown;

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

    private static int _queuedKeyTaps;
    private static bool _releasePending;
    private static Vector2? _queuedPointerTap;
    private static Vector2? _pointerReleasePending;

    /// <summary>Queues a tap at a screen point for the next frame, as a finger makes it: a touch (finger 0) and a
    /// pointer press that begin then and end in the frame after. The bot presses on-screen buttons through this.</summary>
    public static void QueuePointerTap(Vector2 position) => _queuedPointerTap = position;

    /// <summary>Queues a key tap (as Space would make) for the next frame: a touch that begins then and ends
    /// in the frame after. Game-side players (the autoplay bot) tap through this, the same path a person's key takes.</summary>
    public static void QueueKeyTap() => _queuedKeyTaps++;

    internal static void Sample(InputFrame? frame)
    {
        if (frame is null) Current.Clear();
        else Current.CopyFrom(frame);
        var centre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        if (_releasePending)
        {
            Current.Touches.Add(new Touch(KeyboardFingerId, TouchPhase.Ended, centre, true));
            _releasePending = false;
        }
        if (_pointerReleasePending is { } up)
        {
            Current.Touches.Add(new Touch(0, TouchPhase.Ended, up, false));
            Current.PointerUp = true;
            Current.PointerPosition = up;
            _pointerReleasePending = null;
        }
        if (_queuedPointerTap is { } down)
        {
            Current.Touches.Add(new Touch(0, TouchPhase.Began, down, false));
            Current.PointerDown = true;
            Current.PointerPosition = down;
            _queuedPointerTap = null;
            _pointerReleasePending = down;
        }
        if (_queuedKeyTaps > 0)
        {
            Current.Touches.Add(new Touch(KeyboardFingerId, TouchPhase.Began, centre, true));
            _queuedKeyTaps = 0;
            _releasePending = true;
        }
    }

    /// <summary>Finger id of taps made with a key.</summary>
    public const int KeyboardFingerId = 9;

    internal static void Reset()
    {
        Current.Clear();
        OverUiTest = null;
        _queuedKeyTaps = 0;
        _releasePending = false;
        _queuedPointerTap = null;
        _pointerReleasePending = null;
    }
}
