using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Desktop;

/// <summary>
/// Turns the window's raw input into the engine's <see cref="InputFrame"/>: contacts become touches with
/// phases (Began, Moved or Stationary, Ended) and stable finger ids, positions move from window pixels into the
/// letterboxed game picture, a tap key becomes a touch marked <see cref="Touch.FromKeyboard"/> in the middle of the
/// picture that begins in one frame and ends in the next (as the headless host's key taps do), and the back keys set
/// <see cref="InputFrame.BackKeyDown"/>.
/// A contact that starts on a letterbox bar is ignored until it lifts.
/// </summary>
public sealed class InputMapper
{
    /// <summary>Finger id used for taps made with a key or gamepad button; pointer contacts use their own ids.</summary>
    public const int KeyboardFingerId = 1000;

    private readonly Dictionary<int, Vector2> _live = new();
    private readonly HashSet<int> _ignored = new();
    private readonly List<int> _gone = new();
    private readonly HashSet<int> _seen = new();
    private int _primary = -1;
    private bool _keyTapHeld;

    public InputFrame Frame { get; } = new();

    /// <summary>Builds <see cref="Frame"/> for this frame from <paramref name="raw"/>.</summary>
    public InputFrame Map(RawInputState raw, Letterbox box)
    {
        var f = Frame;
        f.Clear();
        _seen.Clear();

        foreach (var (id, windowPos) in raw.Contacts)
        {
            if (!_seen.Add(id)) continue;
            if (_ignored.Contains(id)) continue;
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
        foreach (var (id, last) in _live)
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
        _ignored.IntersectWith(_seen);

        if (_primary >= 0)
        {
            f.PointerHeld = true;
            f.PointerPosition = _live[_primary];
        }
        else if (!f.PointerUp)
        {
            f.PointerPosition = box.WindowToGame(raw.MousePosition);
        }

        var centre = new Vector2(box.Width / 2f, box.Height / 2f);
        if (_keyTapHeld)
        {
            f.Touches.Add(new Touch(KeyboardFingerId, TouchPhase.Ended, centre, FromKeyboard: true));
            _keyTapHeld = false;
        }
        else if (raw.TapPressed)
        {
            f.Touches.Add(new Touch(KeyboardFingerId, TouchPhase.Began, centre, FromKeyboard: true));
            _keyTapHeld = true;
        }
        f.BackKeyDown = raw.BackPressed;
        return f;
    }

    /// <summary>Forgets every contact (the window lost focus); a contact still held afterwards counts as a new one.</summary>
    public void Reset()
    {
        _live.Clear();
        _ignored.Clear();
        _primary = -1;
        _keyTapHeld = false;
    }
}
