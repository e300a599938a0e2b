/*
 * Checks when a Behaviour's hooks run as objects are activated, paused, destroyed or built by a
 * scene. Probe writes each hook it receives to a list, and tests with several probes share one
 * list and tell them apart by label, so the order between objects can be checked too. Hosts are
 * stepped by hand: activation hooks appear at once, per-frame hooks during a step, and teardown
 * hooks only at the end of the step after a Destroy. Tests clear the list between stages so that
 * each comparison covers one stage only.
 */
namespace Kestrune.Engine.Tests.Core;

public class LifecycleTests
{
    private sealed class Probe : Behaviour
    {
        public List<string> Log = new();
        public string Label = "";
        /// <summary>
        /// When set, this probe destroys the other one from inside its own per-frame call, once;
        /// DestroyObject chooses between the whole GameObject and just the component.
        /// </summary>
        public Probe? DestroyInFrame;
        public bool DestroyObject;

        private void Add(string what) => Log.Add(Label + what);
        protected internal override void OnWake() => Add("wake");
        protected internal override void OnEnabled() => Add("enable");
        protected internal override void OnDisabled() => Add("disable");
        protected internal override void OnFirstFrame() => Add("first");
        protected internal override void OnFrame()
        {
            Add("frame");
            if (DestroyInFrame is { } other)
            {
                EngineObject.Destroy(DestroyObject ? other.GameObject : other);
                DestroyInFrame = null;
            }
        }
        protected internal override void OnLateFrame() => Add("late");
        protected internal override void OnDestroyed() => Add("destroy");
        protected internal override void OnAppPause(bool paused) => Add(paused ? "pause" : "resume");
    }

    /// <summary>
    /// Adds a Probe that is ready to log before its first hook. Adding a component to an active
    /// object wakes it at once, which would send "wake" to the default list with no label, so the
    /// object is switched off while the fields are set. Its own active flag is then put back, and
    /// that is when the probe wakes, unless a parent is inactive.
    /// </summary>
    private static Probe Make(List<string> log, string label, GameObject? on = null)
    {
        var go = on ?? new GameObject(label);
        bool wasActive = go.ActiveSelf;
        go.SetActive(false);
        var p = go.AddComponent<Probe>();
        p.Log = log;
        p.Label = label;
        go.SetActive(wasActive);
        return p;
    }

    [Fact]
    public void Hooks_follow_activation_enabling_pausing_and_destruction()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var parent = new GameObject("parent");
        parent.SetActive(false);
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        var p = Make(log, "", child);
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        host.Step();
        Assert.Empty(log); // not woken: its parent is inactive

        parent.SetActive(true);
        Assert.Equal(new[] { "wake", "enable" }, log);
        host.Step();
        Assert.Equal(new[] { "wake", "enable", "first", "frame", "late" }, log);

        // Disabling logs "disable" and the step after it adds nothing. Enabling, then switching
        // the parent off and on, gives "enable", "disable", "enable", and the last step gives one
        // frame. Neither "wake" nor "first" comes again.
        log.Clear();
        p.Enabled = false;
        host.Step();
        p.Enabled = true;
        parent.SetActive(false);
        parent.SetActive(true);
        host.Step();
        Assert.Equal(new[] { "disable", "enable", "disable", "enable", "frame", "late" }, log);

        log.Clear();
        host.World.SetPaused(true);
        host.RunFrames(3);
        // Read after three paused frames, which add no hooks to the log; the later comparison
        // shows that game time moves again after the resume.
        double frozen = Time.GameTime;
        host.World.SetPaused(false);
        host.Step();
        Assert.Equal(new[] { "pause", "resume", "frame", "late" }, log);
        Assert.True(Time.GameTime > frozen);

        log.Clear();
        EngineObject.Destroy(parent);
        // Destroying the parent marks the child as destroyed at once, although its hooks have not
        // run yet.
        Assert.True(child.IsDestroyed);
        Assert.False(p.Alive());
        Assert.Empty(log); // teardown waits for the end of the frame
        host.Step();
        Assert.Equal(new[] { "disable", "destroy" }, log);
        Assert.Null(GameObject.Find("child"));
    }

    [Fact]
    public void The_first_frame_call_comes_before_the_first_per_frame_call_even_when_added_mid_frame()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var spawner = new GameObject("spawner").AddComponent<Spawner>();
        spawner.Log = log;
        // The probe is created during frame 1 and wakes at once, but its per-frame calls start in
        // frame 2, so three frames give it two "frame" and "late" pairs.
        host.RunFrames(3);
        Assert.Equal(new[] { "wake", "enable", "first", "frame", "late", "frame", "late" }, log);
    }

    private sealed class Spawner : Behaviour
    {
        public List<string> Log = new();
        protected internal override void OnFrame()
        {
            // Log must be set before frame 1 runs, since the new probe is handed this list. The
            // frame check keeps it to a single spawn.
            if (Time.FrameCount == 1) Make(Log, "", new GameObject("spawned"));
        }
    }

    /// <summary>
    /// The first flag decides which probe is created, and so called, first; the second whether the
    /// object or only the component is destroyed.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void A_behaviour_destroyed_by_another_in_its_per_frame_call_gets_no_more_calls(bool killerFirst, bool destroyObject)
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        Probe killer, victim;
        if (killerFirst)
        {
            killer = Make(log, "k:");
            victim = Make(log, "v:");
        }
        else
        {
            victim = Make(log, "v:");
            killer = Make(log, "k:");
        }
        // Gets "wake", "enable" and "first" out of the way, so the log then holds just the frame
        // with the destruction.
        host.Step();
        log.Clear();
        killer.DestroyInFrame = victim;
        killer.DestroyObject = destroyObject;
        host.Step();
        var victimCalls = log.Where(l => l.StartsWith("v:", StringComparison.Ordinal)).ToArray();
        // Calls it had already had this frame stand; no late-frame call; torn down at the frame's end.
        Assert.Equal(killerFirst ? new[] { "v:disable", "v:destroy" } : new[] { "v:frame", "v:disable", "v:destroy" }, victimCalls);
        Assert.Equal(new[] { "k:frame", "k:late" }, log.Where(l => l.StartsWith("k:", StringComparison.Ordinal)));
        // Destroying only the component takes it off its object, and the object itself lives on,
        // as the last assertion checks.
        if (!destroyObject) Assert.DoesNotContain(victim, victim.GameObject.Components);
        log.Clear();
        host.RunFrames(2);
        Assert.DoesNotContain(log, l => l.StartsWith("v:", StringComparison.Ordinal));
        Assert.Equal(destroyObject, victim.GameObject.IsDestroyed);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(0.5f)]
    public void A_delayed_destroy_waits_its_game_time(float scale)
    {
        using var host = new HeadlessHost(1f / 60f);
        Time.TimeScale = scale;
        var log = new List<string>();
        var p = Make(log, "");
        var other = Make(log, "c:");
        EngineObject.Destroy(p.GameObject, 0.5f);
        EngineObject.Destroy(other, 0.25f);
        double start = Time.GameTime;
        double? objectGone = null, componentGone = null;
        // The loop is bounded by game time, so the number of steps depends on the scale: about 60
        // at scale 1, 30 at 2 and 120 at 0.5. A delay counted in real time would miss the ranges
        // below at scales other than 1.
        while (Time.GameTime - start < 1.0)
        {
            host.Step();
            if (objectGone is null && !p.GameObject.Alive()) objectGone = Time.GameTime - start;
            if (componentGone is null && !other.Alive()) componentGone = Time.GameTime - start;
        }
        float dt = Time.DeltaTime;
        // The end is seen only after a whole step, so it may come up to one DeltaTime late; 1e-5
        // allows for rounding.
        Assert.InRange(objectGone!.Value, 0.5 - 1e-5, 0.5 + dt);
        Assert.InRange(componentGone!.Value, 0.25 - 1e-5, 0.25 + dt);
        Assert.False(other.GameObject.IsDestroyed);
        Assert.Single(log, "destroy");
        Assert.Single(log, "c:destroy");
    }

    [Fact]
    public void Destroying_a_child_then_its_parent_in_one_frame_tears_each_down_once()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var parent = Make(log, "p:");
        var child = Make(log, "c:");
        child.Transform.SetParent(parent.Transform);
        host.Step();
        log.Clear();
        // The child is now due for teardown twice, by itself and as part of its parent, yet its
        // hooks must run once.
        EngineObject.Destroy(child.GameObject);
        EngineObject.Destroy(parent.GameObject);
        host.Step();
        Assert.Equal(1, log.Count(l => l == "c:destroy"));
        Assert.Equal(1, log.Count(l => l == "c:disable"));
        Assert.Equal(1, log.Count(l => l == "p:destroy"));
    }

    [Fact]
    public void A_behaviour_disabled_and_re_enabled_while_a_scene_is_built_wakes_once_after_the_build()
    {
        using var host = new HeadlessHost();
        // Registrations are static and outlive the host, so they are cleared before and after to
        // keep scene "s" out of other tests.
        SceneManager.ClearRegistrations();
        var log = new List<string>();
        SceneManager.Register("s", _ =>
        {
            var p = new GameObject("built").AddComponent<Probe>();
            p.Log = log;
            // While the scene is being built the probe is not awake, so switching it off and on
            // logs nothing; "built" comes first, and one "wake" and "enable" follow.
            p.Enabled = false;
            p.Enabled = true;
            log.Add("built");
        });
        SceneManager.Load("s");
        host.Step();
        Assert.Equal(new[] { "built", "wake", "enable", "first", "frame", "late" }, log);
        SceneManager.ClearRegistrations();
    }
}
