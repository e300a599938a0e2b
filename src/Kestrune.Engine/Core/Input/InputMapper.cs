using System.Numerics;

namespace Kestrune.Engine;

/// <summary>
/// Turns what a host saw (<see cref="RawInputState"/>) into the frame's <see cref="InputFrame"/>. Every host goes
/// through it — the window and the headless host alike — so tests meet a player's input exactly as it arrives:
/// <list type="bullet">
/// <item>contacts become touches with phases (Began, Moved or Stationary, Ended) and their own finger ids; the first
///   contact down is the pointer;</item>
/// <item>positions move from window pixels into the letterboxed picture; a contact that starts on a bar is ignored
///   until it lifts;</item>
/// <item>a tap key (or a queued key tap, <see cref="QueueKeyTap"/>) is a touch with finger
///   <see cref="Input.KeyboardFingerId"/>, marked <see cref="Touch.FromKeyboard"/>, in the middle of the picture,
///   that begins in one frame and ends in the next; a press while the last one is still ending waits a frame
///   rather than being lost;</item>
/// <item>a click pressed and released within one frame (<see cref="RawInputState.Clicks"/>) is a tap all the same:
///   its touch begins in this frame and ends in the next, as if it had been held for one frame;</item>
/// <item>a button bound to the tap (<see cref="Bindings"/>) is a press of the tap key, one bound to the pause key
///   sets <see cref="InputFrame.PauseKeyDown"/>; every button that went down is listed in
///   <see cref="InputFrame.ButtonsDown"/> and a held tap button sets <see cref="InputFrame.TapHeld"/>;</item>
/// <item>Enter sets <see cref="InputFrame.ConfirmKeyDown"/> (a panel's default button takes it);</item>
/// <item>the back key (Escape, Backspace, a pad's B, or a host's own back press) sets <see cref="InputFrame.BackKeyDown"/>, the pause key <see cref="InputFrame.PauseKeyDown"/>,
///   Backspace also <see cref="InputFrame.DeleteKeyDown"/>, letter keys go to <see cref="InputFrame.Keys"/> and typed
///   characters to <see cref="InputFrame.Text"/>;</item>
/// <item>the device of the last press (a gamepad's buttons, or the mouse, touch and keyboard) is
///   <see cref="InputFrame.LastDevice"/> until another is pressed.</item>
/// </list>
/// </summary>
public sealed class InputMapper
{
    private readonly Dictionary<int, Vector2> _live = new();
    private readonly HashSet<int> _ignored = new();
    private readonly List<int> _gone = new();
    private readonly HashSet<int> _seen = new();
    private int _primary = -1;
    private bool _keyTapHeld;
    private bool _keyTapPending;
    private Vector2? _queuedTap;
    private Vector2? _queuedTapHeld;
    private InputDevice _lastDevice;

    /// <summary>Finger id of taps queued with <see cref="QueuePointerTap"/>.</summary>
    public const int QueuedTapFingerId = 1001;

    public InputFrame Frame { get; } = new();

    /// <summary>Which buttons make the tap and the pause key (the player's choice; the defaults until told).</summary>
    public InputBindings Bindings { get; set; } = InputBindings.Default;

    /// <summary>A key tap for the next frame, as the tap key would make (the autoplay bot taps this way).</summary>
    public void QueueKeyTap() => _keyTapPending = true;

    /// <summary>A tap at a point of the picture for the next frame: a contact that begins then and ends in the frame after.</summary>
    public void QueuePointerTap(Vector2 position) => _queuedTap = position;

    /// <summary>Builds <see cref="Frame"/> for this frame from <paramref name="raw"/>.</summary>
    public InputFrame Map(RawInputState raw, Letterbox box)
    {
        var f = Frame;
        f.Clear();
        bool tap = raw.TapPressed, pause = raw.PausePressed, pad = raw.PadPressed, back = raw.BackPressed, delete = raw.DeletePressed;
        var bindings = Bindings;
        for (int i = 0; i < raw.ButtonsDown.Count; i++)
        {
            var b = raw.ButtonsDown[i];
            f.ButtonsDown.Add(b);
            tap |= bindings.IsTap(b);
            pause |= bindings.IsPause(b);
            pad |= InputButtons.IsPad(b);
            back |= b is InputButton.Escape or InputButton.Backspace or InputButton.PadB;
            delete |= b == InputButton.Backspace;
            f.ConfirmKeyDown |= b is InputButton.Enter or InputButton.KeypadEnter;
        }
        f.ButtonsHeld.AddRange(raw.ButtonsHeld);
        f.ButtonsRepeated.AddRange(raw.ButtonsRepeated);
        for (int i = 0; i < raw.ButtonsHeld.Count && !f.TapHeld; i++) f.TapHeld = bindings.IsTap(raw.ButtonsHeld[i]);
        MapContacts(raw, box, f);
        MapKeyTap(tap, box, f);
        MapQueuedTap(f);
        f.BackKeyDown = back;
        f.PauseKeyDown = pause;
        f.DeleteKeyDown = delete;
        f.Keys.AddRange(raw.Keys);
        f.Text.AddRange(raw.Text);
        f.ScrollDelta = raw.Wheel;
        // A press of the pad's buttons, or of anything else the player has: moving the mouse alone is no choice.
        if (pad) _lastDevice = InputDevice.Gamepad;
        else if (raw.Contacts.Count > 0 || raw.Clicks.Count > 0 || tap || back || pause
                 || raw.Keys.Count > 0 || raw.Text.Count > 0 || raw.Wheel != 0f || raw.ButtonsDown.Count > 0)
            _lastDevice = InputDevice.KeyboardAndMouse;
        f.LastDevice = _lastDevice;
        return f;
    }

    private void MapContacts(RawInputState raw, Letterbox box, InputFrame f)
    {
        if (raw.Contacts.Count == 0 && raw.Clicks.Count == 0 && _live.Count == 0 && _ignored.Count == 0)
        {
            // Nothing down and nothing to end: most frames. Only the pointer follows the mouse.
            f.PointerPosition = box.WindowToGame(raw.MousePosition);
            return;
        }
        _seen.Clear();
        // A click that came and went between two frames is mapped as a contact held for this frame alone: it
        // begins now and, missing from the next frame's contacts, ends then. (One already live is simply held.)
        for (int i = 0, n = raw.Contacts.Count + raw.Clicks.Count; i < n; i++)
        {
            var (id, windowPos) = i < raw.Contacts.Count ? raw.Contacts[i] : raw.Clicks[i - raw.Contacts.Count];
            if (!_seen.Add(id) || _ignored.Contains(id)) continue;
            var pos = box.WindowToGame(windowPos);
            if (_live.TryGetValue(id, out var last))
            {
                f.Touches.Add(new Touch(id, pos == last ? TouchPhase.Stationary : TouchPhase.Moved, pos));
                _live[id] = pos;
            }
            else if (!box.Contains(windowPos))
            {
                _ignored.Add(id);
            }
            else
            {
                f.Touches.Add(new Touch(id, TouchPhase.Began, pos));
                _live[id] = pos;
                if (_primary < 0)
                {
                    _primary = id;
                    f.PointerDown = true;
                }
            }
        }

        _gone.Clear();
        foreach (var (id, _) in _live)
            if (!_seen.Contains(id)) _gone.Add(id);
        foreach (var id in _gone)
        {
            f.Touches.Add(new Touch(id, TouchPhase.Ended, _live[id]));
            if (id == _primary)
            {
                f.PointerUp = true;
                f.PointerPosition = _live[id];
                _primary = -1;
            }
            _live.Remove(id);
        }
        if (_ignored.Count > 0) _ignored.IntersectWith(_seen);

        if (_primary >= 0)
        {
            f.PointerHeld = true;
            f.PointerPosition = _live[_primary];
        }
        else if (!f.PointerUp)
        {
            f.PointerPosition = box.WindowToGame(raw.MousePosition);
        }
    }

    private void MapKeyTap(bool pressed, Letterbox box, InputFrame f)
    {
        _keyTapPending |= pressed;
        var centre = new Vector2(box.Width / 2f, box.Height / 2f);
        if (_keyTapHeld)
        {
            f.Touches.Add(new Touch(Input.KeyboardFingerId, TouchPhase.Ended, centre, FromKeyboard: true));
            _keyTapHeld = false;
        }
        else if (_keyTapPending)
        {
            f.Touches.Add(new Touch(Input.KeyboardFingerId, TouchPhase.Began, centre, FromKeyboard: true));
            _keyTapHeld = true;
            _keyTapPending = false;
        }
    }

    private void MapQueuedTap(InputFrame f)
    {
        if (_queuedTapHeld is { } up)
        {
            f.Touches.Add(new Touch(QueuedTapFingerId, TouchPhase.Ended, up));
            if (_primary < 0 && !f.PointerDown) { f.PointerUp = true; f.PointerPosition = up; }
            _queuedTapHeld = null;
        }
        else if (_queuedTap is { } down)
        {
            f.Touches.Add(new Touch(QueuedTapFingerId, TouchPhase.Began, down));
            if (_primary < 0 && !f.PointerUp) { f.PointerDown = true; f.PointerHeld = true; f.PointerPosition = down; }
            _queuedTapHeld = down;
            _queuedTap = null;
        }
    }

    /// <summary>Forgets every contact (the window lost focus); a contact still held afterwards counts as a new one.</summary>
    public void Reset()
    {
        _live.Clear();
        _ignored.Clear();
        _primary = -1;
        _keyTapHeld = false;
        _keyTapPending = false;
        _queuedTap = null;
        _queuedTapHeld = null;
    }
}
