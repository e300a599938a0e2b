using System.Numerics;

namespace Kestrune.Engine;

/// <summary>
/// Runs a world without a window at a fixed frame time (1/60 s unless told), with scripted input: taps, key taps
/// and back-key presses at given frames. Tests and the program's headless mode use it.
/// The script writes raw input — contacts down, keys pressed — and the world maps it with the same
/// <see cref="InputMapper"/> the window's input goes through, so a scripted tap is a player's tap: a contact
/// (finger 0) down in one frame and lifted in the next, a key tap a press of the tap key.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly RawInputState _raw = new();
    private readonly List<(long Frame, Action<RawInputState> Apply)> _script = new();

    public World World { get; }
    public float FrameTime { get; set; }

    public HeadlessHost(float frameTime = 1f / 60f, bool rethrowExceptions = true)
    {
        World = new World { RethrowExceptions = rethrowExceptions };
        FrameTime = frameTime;
    }

    /// <summary>Number of the next frame to run (frames are numbered from 1).</summary>
    public long NextFrame => Time.FrameCount + 1;

    public void Step()
    {
        _raw.Clear();
        long f = NextFrame;
        // Indexed loops, not a filtering lambda: a host step allocates nothing, so frame loops can be measured.
        for (int i = 0; i < _script.Count; i++)
            if (_script[i].Frame == f) _script[i].Apply(_raw);
        for (int i = _script.Count - 1; i >= 0; i--)
            if (_script[i].Frame <= f) _script.RemoveAt(i);
        Input?.Invoke(_raw, f);
        // The mouse rests where the last contact was, as a real one does after a click.
        if (_raw.Contacts.Count > 0) _raw.MousePosition = _raw.Contacts[0].Position;
        World.RunFrame(FrameTime, _raw);
        AfterStep?.Invoke(f);
    }

    /// <summary>A source of input that writes each frame's raw input after the script (a fuzzer, a recording).</summary>
    public Action<RawInputState, long>? Input { get; set; }

    /// <summary>Called after each frame with its number (checks that watch a whole run).</summary>
    public Action<long>? AfterStep { get; set; }

    public void RunFrames(int count)
    {
        for (int i = 0; i < count && !App.QuitRequested; i++) Step();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds (checked after each frame); false if it never did.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (int i = 0; i < maxFrames && !App.QuitRequested; i++)
        {
            Step();
            if (condition()) return true;
        }
        return false;
    }

    /// <summary>Runs frames for about <paramref name="seconds"/> of real time.</summary>
    public void RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling(seconds / FrameTime));

    /// <summary>A tap at a screen position in the next frame.</summary>
    public void Tap(Vector2 position) => TapAt(NextFrame, position);

    /// <summary>A tap in the middle of the screen (open space, unless a panel covers it) in the next frame.</summary>
    public void Tap() => Tap(new Vector2(Screen.Width / 2f, Screen.Height / 2f));

    /// <summary>A press of Space (the tap key unless the bindings say otherwise) in the next frame: never over the UI.</summary>
    public void KeyTap() => Press(InputButton.Space);

    /// <summary>A key, mouse button or pad button pressed in the next frame and let go in the one after, as the
    /// window reports it: the world's bindings decide what it does.</summary>
    public void Press(InputButton button) => HoldButton(NextFrame, button, 1);

    /// <summary>A button that goes down in <paramref name="frame"/> and is held for <paramref name="frames"/> frames.</summary>
    public void HoldButton(long frame, InputButton button, int frames)
    {
        Schedule(frame, r => r.ButtonsDown.Add(button));
        for (int i = 0; i < frames; i++) Schedule(frame + i, r => r.ButtonsHeld.Add(button));
    }

    /// <summary>Finger 0 down at <paramref name="position"/> in <paramref name="frame"/> and lifted in the next.</summary>
    public void TapAt(long frame, Vector2 position) => Hold(frame, position);

    /// <summary>A finger down at <paramref name="position"/> during <paramref name="frame"/>. Holding it over several
    /// frames (moving or not) makes a press and a drag; the first frame without it is its release.</summary>
    public void Hold(long frame, Vector2 position, int finger = 0) =>
        Schedule(frame, r => r.Contacts.Add((finger, position)));

    /// <summary>A click pressed and released between two frames (as a touchpad's tap-to-click makes): it is never
    /// among the contacts, only in <see cref="RawInputState.Clicks"/>.</summary>
    public void QuickClick(Vector2 position) => Schedule(NextFrame, r => r.Clicks.Add((0, position)));

    /// <summary>A press of a letter key in the next frame.</summary>
    public void KeyPress(Key key) => Schedule(NextFrame, r => r.Keys.Add(key));

    /// <summary>Characters typed on the keyboard in the next frame (letters also press their letter keys, as a
    /// keyboard's do).</summary>
    public void Type(string text) => Schedule(NextFrame, r =>
    {
        foreach (char c in text)
        {
            r.Text.Add(c);
            if (c == ' ') r.ButtonsDown.Add(InputButton.Space); // Space is the tap key as well
            if (char.ToUpperInvariant(c) is >= 'A' and <= 'Z') r.Keys.Add(Key.A + (char.ToUpperInvariant(c) - 'A'));
        }
    });

    /// <summary>A press of Backspace in the next frame: the back key, and the delete key of a text field.</summary>
    public void Backspace() => Schedule(NextFrame, r => r.BackPressed = r.DeletePressed = true);

    /// <summary>A gamepad's A (the tap key unless the bindings say otherwise) in the next frame.</summary>
    public void PadTap() => Press(InputButton.PadA);

    /// <summary>A gamepad's B (the back key) in the next frame.</summary>
    public void PadBack() => Schedule(NextFrame, r => r.BackPressed = r.PadPressed = true);

    /// <summary>A press of P (the pause key unless the bindings say otherwise) in the next frame.</summary>
    public void PauseKey() => Press(InputButton.P);

    /// <summary>Two fingers touching down in the same frame.</summary>
    public void TwoFingerTap(Vector2 a, Vector2 b)
    {
        Hold(NextFrame, a, 0);
        Hold(NextFrame, b, 1);
    }

    /// <summary>The mouse at <paramref name="position"/> turns its wheel by <paramref name="notches"/> in the next frame.</summary>
    public void Wheel(Vector2 position, float notches) => Schedule(NextFrame, r =>
    {
        r.MousePosition = position;
        r.Wheel = notches;
    });

    public void Back() => BackAt(NextFrame);
    public void BackAt(long frame) => Schedule(frame, r => r.BackPressed = true);

    /// <summary>Any raw input for a given frame.</summary>
    public void Schedule(long frame, Action<RawInputState> apply) => _script.Add((frame, apply));

    public void Dispose() => World.Dispose();
}
