/*
 * Runs routines and delayed calls under a HeadlessHost with a fixed 1/60 s frame and checks when
 * they go on, stop or fail. Each test opens its host first, since clocks, objects and error counts
 * belong to the current world. It then adds a small private behaviour to an object and starts a
 * routine on it. StartRoutine runs the body at once up to its first yield, and the host's steps
 * carry it on from there. The behaviours write down frames, times or log entries as they run, and
 * the asserts compare those records with the expected frame or order.
 */
using System.Collections;

namespace Kestrune.Engine.Tests.Core;

public class RoutineTests
{
    private sealed class Waiter : Behaviour
    {
        /// <summary>
        /// The end fields stay at -1 until the wait is over, so a test can tell "not ended" from
        /// any real time or frame number.
        /// </summary>
        public double StartGame, StartReal, EndGame = -1, EndReal = -1;
        public long EndFrame = -1;

        /// <summary>
        /// Reads both clocks on each side of the wait, so one run gives the elapsed game time and
        /// the elapsed real time. The start is read inside StartRoutine, before any further frame.
        /// </summary>
        public IEnumerator WaitGame(float seconds)
        {
            (StartGame, StartReal) = (Time.GameTime, Time.UnscaledTime);
            yield return new WaitSeconds(seconds);
            (EndGame, EndReal, EndFrame) = (Time.GameTime, Time.UnscaledTime, Time.FrameCount);
        }

        public IEnumerator WaitReal(float seconds)
        {
            (StartGame, StartReal) = (Time.GameTime, Time.UnscaledTime);
            yield return new WaitRealSeconds(seconds);
            (EndGame, EndReal, EndFrame) = (Time.GameTime, Time.UnscaledTime, Time.FrameCount);
        }
    }

    /// <summary>
    /// Also the tolerance in the range checks: a wait can end on a frame only, so it may overshoot
    /// by up to one frame.
    /// </summary>
    private const float Frame = 1f / 60f;

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(2.4f)]
    public void A_game_time_wait_lasts_its_seconds_divided_by_the_time_scale(float scale)
    {
        using var host = new HeadlessHost(Frame);
        Time.TimeScale = scale;
        var w = new GameObject().AddComponent<Waiter>();
        host.Step();
        w.StartRoutine(w.WaitGame(2f));
        // RunSeconds counts real seconds, so the wait's length is divided by the scale. At scale
        // 0.5 the two game seconds need 4 real ones, and the run lasts 4.5.
        host.RunSeconds(2f / scale + 0.5f);

        // One frame moves game time by Frame * scale, so that is the largest overshoot: at scale
        // 2.4 it is 0.04 s, and the wait must measure 2.00 to 2.04 s. The small lower slack
        // absorbs rounding.
        Assert.InRange(w.EndGame - w.StartGame, 2.0 - 1e-5, 2.0 + Frame * scale);
        // On the real clock the overshoot is one unscaled frame, whatever the scale.
        Assert.InRange(w.EndReal - w.StartReal, 2.0 / scale - 1e-4, 2.0 / scale + Frame);
    }

    /// <summary>
    /// Scale 0 belongs here and not in the test above: game time stands still, yet a real-time wait
    /// must still end.
    /// </summary>
    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(2.4f)]
    [InlineData(0f)]
    public void A_real_time_wait_ignores_the_time_scale(float scale)
    {
        using var host = new HeadlessHost(Frame);
        Time.TimeScale = scale;
        var w = new GameObject().AddComponent<Waiter>();
        host.Step();
        w.StartRoutine(w.WaitReal(1f));
        host.RunSeconds(1.5f);

        Assert.InRange(w.EndReal - w.StartReal, 1.0 - 1e-5, 1.0 + Frame);
        // Game time moves by scale times the real wait: about 2.40 to 2.44 s at scale 2.4. At
        // scale 0 both bounds fall to zero, and the added 1e-6 leaves room for rounding.
        Assert.InRange(w.EndGame - w.StartGame, scale * (1.0 - 1e-5) , scale * (1.0 + Frame) + 1e-6);
    }

    [Fact]
    public void A_game_time_wait_does_not_end_while_time_stands_still()
    {
        using var host = new HeadlessHost(Frame);
        var w = new GameObject().AddComponent<Waiter>();
        // The wait begins while the scale is still 1 and time is frozen afterwards, so this covers
        // a wait that is already under way.
        w.StartRoutine(w.WaitGame(0.5f));
        Time.TimeScale = 0f;
        // Six times the wait's length in real seconds, so a wait that counted real time would have
        // ended.
        host.RunSeconds(3f);
        Assert.Equal(-1, w.EndFrame);
        Time.TimeScale = 1f;
        // No game time passed during the freeze, so the full 0.5 s is still due; 0.6 s covers it
        // with a few frames to spare.
        host.RunSeconds(0.6f);
        Assert.NotEqual(-1, w.EndFrame);
    }

    /// <summary>Starts a wait of no time from its first per-frame call and notes the frames.</summary>
    private sealed class ZeroWaiter : Behaviour
    {
        /// <summary>
        /// Read when the first OnFrame starts the routine, so it has to be set before the host runs
        /// a frame.
        /// </summary>
        public bool Real;
        public long StartFrame = -1, EndFrame = -1;

        protected internal override void OnFrame()
        {
            // Starts one routine only. A second start would overwrite StartFrame and spoil the
            // comparison with EndFrame.
            if (StartFrame >= 0) return;
            StartFrame = Time.FrameCount;
            StartRoutine(Wait());
        }

        private IEnumerator Wait()
        {
            yield return Real ? new WaitRealSeconds(0f) : new WaitSeconds(0f);
            EndFrame = Time.FrameCount;
        }
    }

    /// <summary>A routine that waits no time still gives the frame up: it goes on in the next frame, never in the
    /// one that started the wait (the game's "one step per frame" effects rely on it).</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_wait_of_no_seconds_ends_on_the_next_frame_not_the_same_one(bool real)
    {
        using var host = new HeadlessHost(Frame);
        var w = new GameObject().AddComponent<ZeroWaiter>();
        w.Real = real;
        // One frame to start the wait, one to end it, and one spare so that a late end shows up as
        // a wrong number and not as -1.
        host.RunFrames(3);
        Assert.True(w.StartFrame >= 0, "the waiter never ran");
        Assert.Equal(w.StartFrame + 1, w.EndFrame);
    }

    /// <summary>Counts its steps, each after a wait for the end of the frame.</summary>
    private sealed class EndOfFrameCounter : Behaviour
    {
        public readonly List<long> Frames = new();

        public IEnumerator Count()
        {
            // Has no end of its own: it adds one frame number per frame until it is stopped.
            while (true)
            {
                yield return Wait.EndOfFrame;
                Frames.Add(Time.FrameCount);
            }
        }
    }

    /// <summary>A routine started on an inactive object does not run (and says so in the log); the same object,
    /// active, runs it. Mutation testing showed no test covered the refusal.</summary>
    [Fact]
    public void A_routine_started_on_an_inactive_object_does_not_run()
    {
        using var host = new HeadlessHost(Frame);
        var lines = new List<string>();
        void Keep(LogLevel _, string line) => lines.Add(line);
        // LineWritten is a static event, so the finally block must take the handler off again;
        // otherwise it would go on collecting lines from later tests.
        Log.LineWritten += Keep;
        try
        {
            var go = new GameObject("sleeper");
            var c = go.AddComponent<EndOfFrameCounter>();
            host.Step();
            go.SetActive(false);
            c.StartRoutine(c.Count(), "count");
            // The object is active again before any frame runs, so an empty list proves the start
            // was refused and not merely put off until the object woke.
            go.SetActive(true);
            host.RunFrames(3);
            Assert.Empty(c.Frames);
            Assert.Contains(lines, l => l.Contains("routine count not started: sleeper is inactive", StringComparison.Ordinal));
            // Same component, fresh enumerator: the earlier refusal must leave nothing behind that
            // blocks a later start.
            c.StartRoutine(c.Count(), "count");
            host.RunFrames(3);
            // Started between frames, the routine reaches its end-of-frame wait at once and then
            // goes on at the end of each of the three frames.
            Assert.Equal(3, c.Frames.Count);
        }
        finally
        {
            Log.LineWritten -= Keep;
        }
    }

    /// <summary>The game's pattern: while a flag is set, every frame starts a routine that clears it after a wait.</summary>
    private sealed class FlagClearer : Behaviour
    {
        public bool Flag;
        public double SetAt = -1, ClearedAt = -1;
        public long SetFrame = -1, ClearedFrame = -1;
        public int StartedCount;
        /// <summary>
        /// One sample per frame, taken after the tap is handled and before routines run, so the
        /// clearing frame still counts as set.
        /// </summary>
        public readonly List<(long Frame, double GameTime, bool Flag)> Frames = new();

        protected internal override void OnFrame()
        {
            if (Input.PointerDown)
            {
                Flag = true;
                (SetAt, SetFrame) = (Time.GameTime, Time.FrameCount);
            }
            Frames.Add((Time.FrameCount, Time.GameTime, Flag));
            if (!Flag) return;
            // Every frame with the flag set adds another pending routine, so about 60 are waiting
            // at scale 1 when the oldest comes due.
            StartedCount++;
            StartRoutine(ClearLater());
        }

        private IEnumerator ClearLater()
        {
            yield return new WaitSeconds(1f);
            // The oldest routine clears the flag; those started after it find it down and leave,
            // so they can't overwrite ClearedAt and ClearedFrame.
            if (!Flag) yield break;
            Flag = false;
            (ClearedAt, ClearedFrame) = (Time.GameTime, Time.FrameCount);
        }
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(2.4f)]
    public void A_flag_cleared_by_a_routine_started_every_frame_clears_one_second_after_it_was_set(float scale)
    {
        using var host = new HeadlessHost(Frame);
        Time.TimeScale = scale;
        var f = new GameObject("flag").AddComponent<FlagClearer>();
        // Gives the samples a stretch with the flag down before the tap, which the check over all
        // frames needs to test the "before" side.
        host.RunFrames(10);
        host.Tap();
        host.RunSeconds(1f / scale + 0.5f);

        // The first frame whose game time reaches set + 1 s is the one that clears it.
        long expected = f.Frames.First(x => x.GameTime >= f.SetAt + 1.0 - 1e-5).Frame;
        // The expected frame comes from the sampled game times and not from a frame count, so the
        // same check holds at every scale.
        Assert.Equal(expected, f.ClearedFrame);
        Assert.InRange(f.ClearedAt - f.SetAt, 1.0 - 1e-5, 1.0 + Frame * scale);
        Assert.False(f.Flag);
        // Set from the tap's frame to the clearing frame (its per-frame call runs before routines), clear after.
        Assert.All(f.Frames, x => Assert.Equal(x.Frame >= f.SetFrame && x.Frame <= f.ClearedFrame, x.Flag));
        // Both ends count, because OnFrame on the clearing frame still sees the flag up: set on
        // frame 11 and cleared on frame 71 gives 61 starts.
        Assert.Equal(f.ClearedFrame - f.SetFrame + 1, f.StartedCount);
    }

    private sealed class Steps : Behaviour
    {
        /// <summary>
        /// Inside this class the name Log means this list and hides the engine's Log class.
        /// </summary>
        public readonly List<string> Log = new();

        public IEnumerator Count(string name)
        {
            for (int i = 0; ; i++)
            {
                Log.Add(name + i);
                yield return null;
            }
        }

        /// <summary>
        /// Takes no arguments and is started and stopped through its name as a string.
        /// </summary>
        public IEnumerator Named()
        {
            for (int i = 0; ; i++)
            {
                Log.Add("named" + i);
                yield return null;
            }
        }

        /// <summary>
        /// Waits in two ways: on the handle of a routine started separately, then on a bare
        /// enumerator that is run as part of this one. Each must finish before the next line is
        /// logged.
        /// </summary>
        public IEnumerator Outer()
        {
            Log.Add("outer-start");
            yield return StartRoutine(Inner());
            Log.Add("outer-after-routine");
            yield return Nested();
            Log.Add("outer-end");
        }

        private IEnumerator Inner()
        {
            yield return null;
            yield return null;
            Log.Add("inner-end");
        }

        private IEnumerator Nested()
        {
            yield return null;
            Log.Add("nested-end");
        }

        public int Ticks;
        /// <summary>
        /// Reached by the string "Tick" through Invoke, so nothing in the code refers to it
        /// directly; renaming it breaks the delayed-call test at run time, not at compile time.
        /// </summary>
        private void Tick() => Ticks++;
    }

    [Fact]
    public void Routines_stop_by_handle_by_name_and_all_at_once()
    {
        using var host = new HeadlessHost(Frame);
        var s = new GameObject().AddComponent<Steps>();
        var a = s.StartRoutine(s.Count("a"));
        s.StartRoutine(nameof(Steps.Named));
        // The second argument is the routine's name, which here differs from the method's name.
        var c = s.StartRoutine(s.Count("c"), "c");
        Assert.Equal(new[] { "a0", "named0", "c0" }, s.Log); // each runs at once up to its first yield

        host.Step();
        // All three have logged their second entry by now. Stopping one by handle and one by name
        // leaves c alone to log in the next step.
        s.StopRoutine(a);
        s.StopRoutine(nameof(Steps.Named));
        host.Step();
        Assert.True(a.IsFinished);
        Assert.False(c.IsFinished);
        Assert.Equal(new[] { "a0", "named0", "c0", "a1", "named1", "c1", "c2" }, s.Log);

        s.StopAllRoutines();
        host.Step();
        Assert.True(c.IsFinished);
        // The step after StopAllRoutines adds nothing, so the last entry is still the one from
        // before it.
        Assert.Equal("c2", s.Log[^1]);
    }

    [Fact]
    public void A_routine_can_wait_for_another_routine_and_for_a_nested_sequence()
    {
        using var host = new HeadlessHost(Frame);
        var s = new GameObject().AddComponent<Steps>();
        var outer = s.StartRoutine(s.Outer());
        // Inner gives up two frames and Nested one, so five are enough for the whole chain to end.
        host.RunFrames(5);
        Assert.True(outer.IsFinished);
        Assert.Equal(new[] { "outer-start", "inner-end", "outer-after-routine", "nested-end", "outer-end" }, s.Log);
    }

    [Theory]
    [InlineData(true)]  // destroyed
    [InlineData(false)] // deactivated
    public void A_routine_stops_with_its_behaviours_object(bool destroy)
    {
        using var host = new HeadlessHost(Frame);
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        // The routine lives on the child while the test destroys or deactivates the parent, so the
        // stop has to reach down the hierarchy.
        child.Transform.SetParent(parent.Transform);
        var s = child.AddComponent<Steps>();
        var r = s.StartRoutine(s.Count("x"));
        host.Step();
        if (destroy) EngineObject.Destroy(parent);
        else parent.SetActive(false);
        host.RunFrames(3);
        Assert.True(r.IsFinished);
        // x0 comes from the start and x1 from the single step; an x2 would mean the routine
        // outlived its object.
        Assert.Equal(new[] { "x0", "x1" }, s.Log);
        if (!destroy)
        {
            // Deactivation ends a routine for good: waking the object must not resume it.
            parent.SetActive(true);
            host.RunFrames(2);
            Assert.Equal(new[] { "x0", "x1" }, s.Log);
        }
    }

    [Fact]
    public void A_delayed_call_runs_after_its_game_time_and_can_be_cancelled()
    {
        using var host = new HeadlessHost(Frame);
        Time.TimeScale = 2f;
        var s = new GameObject().AddComponent<Steps>();
        s.Invoke("Tick", 1f);
        Assert.True(s.IsInvoking());
        // At scale 2 the delay of 1 game second takes 0.5 real seconds: 0.45 s gives 0.9 game
        // seconds, too early, and 0.1 s more gives 1.1.
        host.RunSeconds(0.45f);
        Assert.Equal(0, s.Ticks);
        host.RunSeconds(0.1f);
        Assert.Equal(1, s.Ticks);
        Assert.False(s.IsInvoking());

        s.Invoke("Tick", 0.5f);
        s.Invoke("Tick", 0.6f);
        // Both calls are still pending. The run below lasts 2 game seconds, past either delay, so
        // Ticks would grow if one had survived.
        s.CancelInvokes();
        host.RunSeconds(1f);
        Assert.Equal(1, s.Ticks);
        // The name is looked up when Invoke is called, so a wrong one fails there and not after
        // the delay.
        Assert.Throws<MissingMethodException>(() => s.Invoke("NoSuchMethod", 1f));
    }

    private sealed class WrongYield : Behaviour
    {
        public bool PastTheYield;

        public IEnumerator Pause()
        {
            yield return 0.5f; // meant as seconds: not a wait
            PastTheYield = true;
        }
    }

    [Theory]
    [InlineData(true)]  // tests: thrown where it happened
    [InlineData(false)] // the game: logged, the frame goes on
    public void A_yield_that_is_not_a_wait_stops_the_routine_with_an_error_naming_it(bool rethrow)
    {
        using var host = new HeadlessHost(Frame, rethrowExceptions: rethrow);
        var w = new GameObject("waiter").AddComponent<WrongYield>();
        var errors = new List<string>();
        void Listen(LogLevel level, string line) { if (level == LogLevel.Error) errors.Add(line); }
        Log.LineWritten += Listen;
        try
        {
            Routine? r = null;
            // The body runs to its first yield inside StartRoutine, so with rethrow on, the
            // exception comes out of that call. "Single" is the runtime type name of the yielded
            // 0.5f.
            if (rethrow) Assert.Contains("Single", Assert.Throws<InvalidOperationException>(() => w.StartRoutine(w.Pause(), "pause")).Message);
            else r = w.StartRoutine(w.Pause(), "pause");
            host.RunFrames(3);
            Assert.False(w.PastTheYield);
            // In the rethrow case no handle was returned, so r is null and this check passes by
            // default.
            Assert.True(r?.IsFinished ?? true);
            Assert.Contains(errors, l => l.Contains("routine pause on waiter", StringComparison.Ordinal));
            // The error is counted once in both modes, and the three frames run since must not
            // report it again.
            Assert.Equal(1, host.World.ErrorCount);
        }
        finally { Log.LineWritten -= Listen; }
    }
}
