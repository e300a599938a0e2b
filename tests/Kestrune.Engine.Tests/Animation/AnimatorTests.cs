/*
 * Runs Animator on a HeadlessHost whose frames last a fixed 0.1 s, so the expected poses follow
 * from counting frames. A state's first frame shows its start and adds no time, so n frames after
 * a fresh start give a state time of (n − 1) × 0.1 s. Slide and Grow build the clips, and
 * MakeAnimator puts them on a new object that the host then steps. The host has to exist before an
 * object is made, and the process-wide time scale is put back after each test.
 */
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    private const float Dt = 0.1f;
    private readonly HeadlessHost _host;

    public AnimatorTests() => _host = new HeadlessHost(Dt);

    public void Dispose()
    {
        // The time scale outlives the host, so a test that slowed or stopped time would otherwise
        // pass that on to the next one.
        Time.TimeScale = 1f;
        _host.Dispose();
    }

    /// <summary>Moves x from 0 to 10 over 1 s.</summary>
    private static AnimationClip Slide(bool loop = false) =>
        new("slide", loop) { Position = Curve3.Linear((0f, Vector3.Zero), (1f, new Vector3(10, 0, 0))) };

    /// <summary>
    /// Has a scale track only and lasts 0.5 s, half as long as Slide, so a change in x can come
    /// only from Slide.
    /// </summary>
    private static AnimationClip Grow() =>
        new("grow") { Scale = Curve3.Linear((0f, Vector3.One), (0.5f, new Vector3(2, 2, 2))) };

    /// <summary>
    /// Idle is added first and so becomes the default state; tests that expect "Idle" without
    /// playing it rely on this order.
    /// </summary>
    private Animator MakeAnimator(out GameObject go)
    {
        go = new GameObject("Animated");
        var a = go.AddComponent<Animator>();
        a.AddState("Idle", Grow());
        a.AddState("Slide", Slide());
        return a;
    }

    [Fact]
    public void PlayStartsTheStateAtItsStartAndTimeRunsFromTheNextFrame()
    {
        var a = MakeAnimator(out var go);
        _host.Step();
        Assert.Equal("Idle", a.CurrentState);

        // Play switches the state at once, with no frame in between; only the pose waits for the
        // next step.
        a.Play("Slide");
        Assert.Equal("Slide", a.CurrentState);
        Assert.Equal(0f, a.StateTime);
        _host.Step();
        Assert.Equal(0f, go.Transform.LocalPosition.X, 4);
        // Four frames after the start frame: 4 × 0.1 s = 0.4 s, and at 10 units a second x is 4.
        _host.RunFrames(4);
        Assert.Equal(0.4f, a.StateTime, 4);
        Assert.Equal(4f, go.Transform.LocalPosition.X, 3);

        // Ten more frames would reach 1.4 s, past the clip's 1 s end.
        _host.RunFrames(10);
        Assert.True(a.IsFinished);
        Assert.Equal(10f, go.Transform.LocalPosition.X, 3); // holds the last pose

        a.Play("Slide"); // playing the same state again starts it over
        _host.Step();
        Assert.Equal(0f, go.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void RestartGoesBackToTheDefaultState()
    {
        var a = MakeAnimator(out var go);
        // Set before the first frame, so the animator begins in Slide although Idle was added
        // first.
        a.DefaultState = "Slide";
        _host.RunFrames(4);
        Assert.Equal("Slide", a.CurrentState);
        a.Play("Idle");
        _host.RunFrames(3);
        // Idle is playing by now, so Restart has to pick the default state rather than rewind the
        // current one.
        a.Restart();
        Assert.Equal("Slide", a.CurrentState);
        _host.Step();
        Assert.Equal(0f, go.Transform.LocalPosition.X, 4);
        Assert.Equal(0f, a.StateTime);
    }

    [Fact]
    public void LoopingClipWrapsAndNonLoopingOneCanChainToTheNext()
    {
        var go = new GameObject("Looper");
        var a = go.AddComponent<Animator>();
        a.AddState("Loop", Slide(loop: true));
        _host.RunFrames(16); // 1.5 s after the first frame
        // State time counts on through the loops while the pose wraps: 1.5 s is 0.5 s into the
        // second pass, hence x = 5.
        Assert.Equal(1.5f, a.StateTime, 3);
        Assert.Equal(5f, go.Transform.LocalPosition.X, 3);

        a.AddState("Once", Grow()).Then("Loop");
        a.Play("Once");
        // The first frame shows Once at 0 and five more reach 0.5 s. The change to Loop happens
        // within that last frame, which already shows Loop's start, so x is 0 and not a leftover
        // from before.
        _host.RunFrames(6); // 0.5 s: the clip's end
        Assert.Equal("Loop", a.CurrentState);
        Assert.Equal(0f, go.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void DisabledAnimatorIsFrozenAndStartsOverWhenEnabledAgain()
    {
        var a = MakeAnimator(out var go);
        a.Play("Slide");
        _host.RunFrames(4);
        // Three timed frames have run, so x is near 3: neither the start nor the end, and any
        // further movement would show.
        float x = go.Transform.LocalPosition.X;
        a.Enabled = false;
        _host.RunFrames(5);
        Assert.Equal(x, go.Transform.LocalPosition.X);
        Assert.Equal("Slide", a.CurrentState);

        // Enabling goes back to the default state immediately; no step is needed before the check.
        a.Enabled = true;
        Assert.Equal("Idle", a.CurrentState);

        // A state played while off is kept.
        go.SetActive(false);
        // Unlike the Slide played before switching off, this one is requested while the object is
        // inactive, so activation must not replace it with Idle.
        a.Play("Slide");
        go.SetActive(true);
        Assert.Equal("Slide", a.CurrentState);
    }

    [Fact]
    public void UnknownStateIsIgnored()
    {
        var a = MakeAnimator(out _);
        _host.Step();
        // A name with no state neither throws nor disturbs the state that is playing.
        a.Play("Nope");
        Assert.Equal("Idle", a.CurrentState);
    }

    [Fact]
    public void GameTimeDrivesItUnlessUnscaled()
    {
        var a = MakeAnimator(out var go);
        a.Play("Slide");
        Time.TimeScale = 0f;
        _host.RunFrames(5);
        Assert.Equal(0f, a.StateTime);
        a.UseUnscaledTime = true;
        // The start frame was already used up during the stopped frames, so all five count here: 5
        // × 0.1 s = 0.5 s.
        _host.RunFrames(5);
        Assert.Equal(0.5f, a.StateTime, 4);
    }

    /// <summary>A pause (the game's or the app's) freezes every animator but those that play through it; those run
    /// on real time, events included, and keep to real time once the pause is lifted.</summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, true, true)]
    [InlineData(true, true, true)]
    public void APauseFreezesAnimatorsUnlessTheyPlayWhilePaused(bool unscaled, bool whilePaused, bool appPause)
    {
        var a = MakeAnimator(out _);
        var clip = Slide();
        int events = 0;
        // 0.25 s lies between two frames (0.2 and 0.3), so the event has to fire when time passes
        // it, not only on an exact match.
        clip.AddEvent(0.25f, _ => events++);
        a.AddState("Timed", clip);
        a.UseUnscaledTime = unscaled;
        a.UpdateWhilePaused = whilePaused;
        // Half speed tells the clocks apart: a frame is worth 0.05 s of game time but 0.1 s of
        // real time.
        Time.TimeScale = 0.5f;
        a.Play("Timed");
        _host.Step(); // the state's first frame shows its start

        if (appPause) _host.World.SetPaused(true);
        else _host.World.GamePaused = true;
        _host.RunFrames(5);
        // Five paused frames on real time give 0.5 s and pass the event once. UseUnscaledTime
        // alone does not get an animator through a pause, as the second case shows.
        Assert.Equal(whilePaused ? 0.5f : 0f, a.StateTime, 4);
        Assert.Equal(whilePaused ? 1 : 0, events);

        if (appPause) _host.World.SetPaused(false);
        else _host.World.GamePaused = false;
        float before = a.StateTime;
        _host.RunFrames(2);
        // Two frames after the pause: 0.2 s on real time, or 2 × 0.05 = 0.1 s on game time.
        Assert.Equal(unscaled || whilePaused ? 0.2f : 0.1f, a.StateTime - before, 4);
    }

    [Fact]
    public void AlphaGoesToTheGroupElseTheGraphicsElseAPrivateMaterial()
    {
        // One clip drives three animators; the target of its alpha depends on the components found
        // beside each animator.
        var fade = new AnimationClip("fade") { Alpha = Curve.Linear((0f, 1f), (1f, 0f)) };

        var panel = new GameObject("Panel");
        var group = panel.AddComponent<CanvasGroup>();
        var panelImage = panel.AddComponent<UiImage>();
        panel.AddComponent<Animator>().AddState("Fade", fade);

        var label = new GameObject("Label").AddComponent<UiText>();
        label.GameObject.AddComponent<Animator>().AddState("Fade", fade);

        var shared = new Material("Shared");
        var cube = new GameObject("Cube").AddComponent<MeshRenderer>();
        cube.SharedMaterial = shared;
        cube.GameObject.AddComponent<Animator>().AddState("Fade", fade);

        _host.RunFrames(6); // 0.5 s
        Assert.Equal(0.5f, group.Alpha, 3);
        // The image sits next to a CanvasGroup, which takes the alpha, so its own colour must stay
        // opaque; otherwise it would fade twice.
        Assert.Equal(1f, panelImage.Color.A);
        Assert.Equal(0.5f, label.Color.A, 3);
        Assert.Equal(0.5f, cube.SharedMaterial.Color.A, 3);
        // The renderer fades a copy of its material, so other users of the shared one keep their
        // full alpha.
        Assert.True(cube.HasPrivateMaterial);
        Assert.Equal(1f, shared.Color.A);
    }

    [Fact]
    public void ChildTracksAndUiPositionsAndEvents()
    {
        var root = new GameObject("Root");
        var child = new GameObject("Arm");
        child.Transform.SetParent(root.Transform, false);
        var hand = new GameObject("Hand");
        hand.Transform.SetParent(child.Transform, false);
        var rect = hand.AddComponent<UiRect>();

        var clip = new AnimationClip("wave", loop: true);
        // Child tracks are addressed by object names from the animated root down, joined with a
        // slash.
        clip.Child("Arm").Rotation = Curve3.Linear((0f, Vector3.Zero), (1f, new Vector3(0, 0, 90)));
        clip.Child("Arm/Hand").Position = Curve3.Linear((0f, Vector3.Zero), (1f, new Vector3(100, 50, 0)));
        var fired = new List<float>();
        clip.AddEvent(0.5f, a => fired.Add(a.StateTime));
        var animator = root.AddComponent<Animator>();
        animator.AddState("Wave", clip);

        _host.RunFrames(6); // state time 0.5
        Assert.Equal(45f, child.Transform.LocalEulerAngles.Z, 2);
        // Hand has a UiRect, so its position track lands in AnchoredPosition: half of (100, 50).
        Assert.Equal(new Vector2(50, 25), rect.AnchoredPosition);
        Assert.Single(fired);
        _host.RunFrames(10); // to 1.5: the event fires again in the second loop
        // The recorded times are unwrapped state times, so the second firing reads 1.5 and not
        // 0.5. Rounding removes the error of summing 0.1 s steps.
        Assert.Equal(new[] { 0.5f, 1.5f }, fired.Select(f => MathF.Round(f, 3)));
    }

    [Fact]
    public void CopiesOfAnAnimatedObjectHaveTheirOwnStates()
    {
        var template = GameObject.CreateTemplate("Floater");
        template.AddComponent<Animator>().AddState("Rise", Slide());
        var a = EngineObject.Instantiate(template).GetComponent<Animator>()!;
        var b = EngineObject.Instantiate(template).GetComponent<Animator>()!;
        // Added to one copy after both were made; it would turn up in the other if they shared a
        // state list.
        a.AddState("Extra", Grow());
        _host.RunFrames(3);
        Assert.True(a.HasState("Extra"));
        Assert.False(b.HasState("Extra"));
        Assert.Equal("Rise", b.CurrentState);
        Assert.Equal(0.2f, b.StateTime, 4);
    }
}
