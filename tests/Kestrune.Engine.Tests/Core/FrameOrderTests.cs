/*
 * Pins down the order in which one engine frame calls its hooks, and how game time turns into
 * physics steps. Small behaviours, a frame system and a fake physics system write into one shared
 * list, and the tests compare that list with the expected sequence after host.Step. The list must
 * be handed to a behaviour before the hooks of interest run, or its entries land in the
 * behaviour's own list. The timing tests count the fake physics' entries, or read Time from inside
 * the hooks.
 */
using System.Collections;
using System.Globalization;

namespace Kestrune.Engine.Tests.Core;

public class FrameOrderTests
{
    /// <summary>Records every hook and the routines it starts into one list.</summary>
    private sealed class Recorder : Behaviour
    {
        public List<string> Log = new();
        public GameObject? Victim;

        protected internal override void OnWake() => Log.Add("wake");
        protected internal override void OnEnabled() => Log.Add("enable");
        /// <summary>
        /// Starts the routines on the first frame, so their waits are counted from there: the
        /// end-of-frame one logs in that same frame, while the others first log in the second.
        /// </summary>
        protected internal override void OnFirstFrame()
        {
            Log.Add("first");
            StartRoutine(EveryFrame());
            StartRoutine(AfterSeconds());
            StartRoutine(AtEndOfFrame());
            Invoke(nameof(Delayed), 0.02f);
        }
        protected internal override void OnPhysicsStep() => Log.Add("step");
        protected internal override void OnFrame()
        {
            Log.Add("frame");
            // Destroys in the middle of the second frame to show that the teardown is put off: the
            // victim's hooks are logged only after the end-of-frame routines.
            if (Time.FrameCount == 2) Destroy(Victim);
        }
        protected internal override void OnLateFrame() => Log.Add("late");

        private void Delayed() => Log.Add("invoke");

        private IEnumerator EveryFrame()
        {
            while (true)
            {
                // Yields before logging, so the frame that starts the routine adds no entry.
                yield return null;
                Log.Add("routine-frame");
            }
        }

        private IEnumerator AfterSeconds()
        {
            // With frames of 0.02 s this wait is over in the second frame, the same one in which
            // the Invoke of equal delay fires, which fixes the order between the two.
            yield return new WaitSeconds(0.02f);
            Log.Add("routine-seconds");
        }

        private IEnumerator AtEndOfFrame()
        {
            while (true)
            {
                // Resumes after rendering, so its entry follows "render" in both frames.
                yield return Wait.EndOfFrame;
                Log.Add("routine-end");
            }
        }
    }

    /// <summary>
    /// Logs only its teardown, so the position of these entries shows when a destroyed object is
    /// really taken down.
    /// </summary>
    private sealed class Victim : Behaviour
    {
        public List<string> Log = new();
        protected internal override void OnDisabled() => Log.Add("victim-disabled");
        protected internal override void OnDestroyed() => Log.Add("victim-destroyed");
    }

    /// <summary>
    /// Overrides a single hook and must therefore be absent from the step and late phases;
    /// StepAndLate is its complement.
    /// </summary>
    private sealed class FrameOnly : Behaviour
    {
        public List<string> Log = new();
        protected internal override void OnFrame() => Log.Add("frame " + Name);
    }

    private sealed class StepAndLate : Behaviour
    {
        public List<string> Log = new();
        protected internal override void OnPhysicsStep() => Log.Add("step " + Name);
        protected internal override void OnLateFrame() => Log.Add("late " + Name);
    }

    private sealed class Everything : Behaviour
    {
        public List<string> Log = new();
        protected internal override void OnPhysicsStep() => Log.Add("step " + Name);
        protected internal override void OnFrame() => Log.Add("frame " + Name);
        protected internal override void OnLateFrame() => Log.Add("late " + Name);
    }

    /// <summary>
    /// Behaviours with different sets of hooks are interleaved, so a phase that called the wrong
    /// ones or lost the joining order would show in the list.
    /// </summary>
    [Fact]
    public void Each_phase_calls_the_behaviours_with_its_hook_in_the_order_they_joined()
    {
        using var host = new HeadlessHost(0.02f);
        var log = new List<string>();
        var a = new GameObject("a").AddComponent<Everything>();
        var b = new GameObject("b").AddComponent<FrameOnly>();
        var c = new GameObject("c").AddComponent<StepAndLate>();
        var d = new GameObject("d").AddComponent<Everything>();
        var e = new GameObject("e").AddComponent<FrameOnly>();
        // All five share one list, set before the first Step, so the entries keep the order across
        // objects.
        a.Log = b.Log = c.Log = d.Log = e.Log = log;
        host.Step();
        Assert.Equal(new[] { "step a", "step c", "step d", "frame a", "frame b", "frame d", "frame e", "late a", "late c", "late d" }, log);

        log.Clear();
        // Destroyed between two frames, d gets no call at all in the next one.
        EngineObject.Destroy(d.GameObject);
        var f = new GameObject("f").AddComponent<StepAndLate>();
        f.Log = log;
        host.Step(); // d is gone; f, the last to join, comes last
        Assert.Equal(new[] { "step a", "step c", "step f", "frame a", "frame b", "frame e", "late a", "late c", "late f" }, log);
    }

    /// <summary>
    /// Marks the points between the behaviour phases; the touch count in the first entry shows that
    /// input is read before any hook of the frame runs.
    /// </summary>
    private sealed class RecordingSystem(List<string> log) : IFrameSystem
    {
        public void OnInputSampled() => log.Add($"input {Input.TouchCount}");
        public void OnAfterRoutines() => log.Add("after-routines");
        public void OnAfterLateFrame() => log.Add("after-late");
        public void OnRender() => log.Add("render");
    }

    /// <summary>
    /// Stands in for real physics: it moves nothing and only notes each step and each dispatch of
    /// contacts.
    /// </summary>
    internal sealed class RecordingPhysics(List<string> log) : IPhysicsSystem
    {
        /// <summary>
        /// The invariant culture keeps the text "0.02" on machines that write decimals with a
        /// comma.
        /// </summary>
        public void Step(float dt) => log.Add("physics " + dt.ToString(CultureInfo.InvariantCulture));
        public void DispatchEvents() => log.Add("contacts");
        public void OnSceneUnloading() { }
    }

    /// <summary>
    /// Runs two frames: the first includes the first-frame hook, and the second the resumed
    /// routines, the delayed call, a tap and a teardown.
    /// </summary>
    [Fact]
    public void A_frame_runs_its_phases_in_order()
    {
        using var host = new HeadlessHost(frameTime: Time.FixedDeltaTime); // one physics step per frame
        var log = new List<string>();
        (host.World.Physics as IDisposable)?.Dispose();
        host.World.Physics = new RecordingPhysics(log);
        host.World.AddSystem(new RecordingSystem(log));

        var go = new GameObject("recorder");
        // Deactivated before the component is added, so that the wake does not happen until the
        // shared list is in place.
        go.SetActive(false);
        var rec = go.AddComponent<Recorder>();
        rec.Log = log;
        var victimObject = new GameObject("victim");
        var victim = victimObject.AddComponent<Victim>();
        victim.Log = log;
        rec.Victim = victimObject;
        Assert.Empty(log); // nothing wakes on an inactive object
        // Activation wakes and enables at once, without waiting for a frame.
        go.SetActive(true);
        Assert.Equal(new[] { "wake", "enable" }, log);

        log.Clear();
        host.Step();
        Assert.Equal(new[]
        {
            "input 0", "first", "step", "physics 0.02", "contacts", "frame", "after-routines", "late", "after-late", "render",
            "routine-end",
        }, log);

        log.Clear();
        // The tap is queued between frames and is seen as one touch when the next frame samples
        // input.
        host.Tap();
        host.Step();
        Assert.Equal(new[]
        {
            "input 1", "step", "physics 0.02", "contacts", "frame", "routine-frame", "routine-seconds", "invoke",
            "after-routines", "late", "after-late", "render", "routine-end", "victim-disabled", "victim-destroyed",
        }, log);
        Assert.True(victimObject.IsDestroyed);
        Assert.Null(GameObject.Find("victim"));
    }

    /// <summary>
    /// The host's default frame is 1/60 s. Scale times frames over 60 gives the game time, and
    /// dividing by 0.02 gives the steps: at scale 2, 60 frames are 2 s and 100 steps, and one frame
    /// is 0.033 s, so it holds one step or two.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 120, 50, 0, 1)]  // 1 s of game time: a step every 2.4 frames
    [InlineData(1f, 60, 50, 0, 1)]
    [InlineData(2f, 60, 100, 1, 2)]
    [InlineData(2.4f, 60, 120, 2, 2)]  // 0.04 s of game time per frame: two steps in every frame
    public void Physics_steps_follow_game_time(float scale, int frames, int expectedSteps, int minPerFrame, int maxPerFrame)
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        host.World.Physics = new RecordingPhysics(log);
        Time.TimeScale = scale;
        var perFrame = new List<int>();
        for (int i = 0; i < frames; i++)
        {
            // Cleared before each frame, so the count that follows belongs to that frame alone.
            log.Clear();
            host.Step();
            perFrame.Add(log.Count(l => l.StartsWith("physics", StringComparison.Ordinal)));
        }
        Assert.Equal(expectedSteps, perFrame.Sum());
        // The total alone would not catch steps bunched into a few frames, so the smallest and
        // largest counts are checked too.
        Assert.InRange(perFrame.Min(), minPerFrame, maxPerFrame);
        Assert.InRange(perFrame.Max(), minPerFrame, maxPerFrame);
    }

    /// <summary>
    /// A frame of 2 s is cut to 1/3 s of game time, which holds 16 whole steps of 0.02 s (16.67
    /// rounded down). Unscaled time is not cut and still advances by 2 s.
    /// </summary>
    [Fact]
    public void A_long_frame_is_capped_at_a_third_of_a_second_of_game_time()
    {
        using var host = new HeadlessHost(frameTime: 2f);
        var log = new List<string>();
        host.World.Physics = new RecordingPhysics(log);
        host.Step();
        Assert.Equal(Time.MaxDeltaTime, Time.DeltaTime);
        Assert.Equal(2f, Time.UnscaledDeltaTime);
        Assert.Equal(16, log.Count(l => l.StartsWith("physics", StringComparison.Ordinal)));
        Assert.Equal(1f / 3f, Time.GameTime, 5);
        Assert.Equal(2.0, Time.UnscaledTime, 5);
    }

    /// <summary>
    /// Reads the same Time.DeltaTime from two hooks, since its value depends on which phase is
    /// running.
    /// </summary>
    private sealed class StepClock : Behaviour
    {
        public readonly List<float> StepDeltas = new();
        public float FrameDelta;
        protected internal override void OnPhysicsStep() => StepDeltas.Add(Time.DeltaTime);
        protected internal override void OnFrame() => FrameDelta = Time.DeltaTime;
    }

    /// <summary>
    /// A frame of 0.05 s at scale 2 is 0.1 s of game time: five physics steps that each see 0.02,
    /// then one frame hook that sees 0.1.
    /// </summary>
    [Fact]
    public void Delta_time_is_the_fixed_step_inside_physics_steps_and_the_scaled_frame_time_outside()
    {
        using var host = new HeadlessHost(frameTime: 0.05f);
        Time.TimeScale = 2f;
        var clock = new GameObject().AddComponent<StepClock>();
        host.Step();
        Assert.Equal(5, clock.StepDeltas.Count);
        Assert.All(clock.StepDeltas, d => Assert.Equal(Time.FixedDeltaTime, d));
        Assert.Equal(0.1f, clock.FrameDelta, 6);
    }
}
