using System.Numerics;

namespace Kestrune.Engine;

/// <summary>
/// Runs a world without a window at a fixed frame time (1/60 s unless told), with scripted input:
/// taps and back-key presses at given frames. Tests and the program's headless mode use it.
/// A tap is a touch (finger 0) and a pointer press that begin in one frame and end in the next.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly InputFrame _frame = new();
    private readonly List<(long Frame, Action<InputFrame> Apply)> _script = new();
    private readonly List<(long Frame, int Finger, Vector2 Position, bool Keyboard)> _releases = new();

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
        _frame.Clear();
        long f = NextFrame;
        for (int i = _releases.Count - 1; i >= 0; i--)
        {
            var (frame, finger, pos, keyboard) = _releases[i];
            if (frame != f) continue;
            _frame.Touches.Add(new Touch(finger, TouchPhase.Ended, pos, keyboard));
            if (finger == 0) { _frame.PointerUp = true; _frame.PointerPosition = pos; }
            _releases.RemoveAt(i);
        }
        // Indexed loops, not a filtering lambda: a host step allocates nothing, so frame loops can be measured.
        for (int i = 0; i < _script.Count; i++)
            if (_script[i].Frame == f) _script[i].Apply(_frame);
        for (int i = _script.Count - 1; i >= 0; i--)
            if (_script[i].Frame <= f) _script.RemoveAt(i);
        World.RunFrame(FrameTime, _frame);
    }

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

    /// <summary>A key tap (Space, Enter): never over the UI.</summary>
    public void KeyTap() => Schedule(NextFrame, f =>
    {
        var pos = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        f.Touches.Add(new Touch(Input.KeyboardFingerId, TouchPhase.Began, pos, true));
        _releases.Add((NextFrame + 1, Input.KeyboardFingerId, pos, true));
    });

    public void TapAt(long frame, Vector2 position) => Schedule(frame, f =>
    {
        f.Touches.Add(new Touch(0, TouchPhase.Began, position));
        f.PointerDown = true;
        f.PointerHeld = true;
        f.PointerPosition = position;
        _releases.Add((frame + 1, 0, position, false));
    });

    /// <summary>Two fingers touching down in the same frame.</summary>
    public void TwoFingerTap(Vector2 a, Vector2 b) => Schedule(NextFrame, f =>
    {
        f.Touches.Add(new Touch(0, TouchPhase.Began, a));
        f.Touches.Add(new Touch(1, TouchPhase.Began, b));
        f.PointerDown = f.PointerHeld = true;
        f.PointerPosition = a;
        _releases.Add((NextFrame + 1, 0, a, false));
        _releases.Add((NextFrame + 1, 1, b, false));
    });

    public void Back() => BackAt(NextFrame);
    public void BackAt(long frame) => Schedule(frame, f => f.BackKeyDown = true);

    /// <summary>Any input for a given frame.</summary>
    public void Schedule(long frame, Action<InputFrame> apply) => _script.Add((frame, apply));

    public void Dispose() => World.Dispose();
}
