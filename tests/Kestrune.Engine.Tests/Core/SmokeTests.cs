/*
 * Touches the main parts of the engine once each: rotation maths, parented transforms, the order
 * of a behaviour's calls, a routine with two kinds of wait, and cloning. Probe logs its callbacks
 * and routine steps in one list, which the test reads before and after running four frames.
 */
using System.Collections;
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Engine.Tests.Core;

public class SmokeTests
{
    private sealed class Probe : Behaviour
    {
        public readonly List<string> Calls = new();
        protected internal override void OnWake() => Calls.Add("wake");
        protected internal override void OnEnabled() => Calls.Add("enable");
        protected internal override void OnFirstFrame() { Calls.Add("first"); StartRoutine(Run()); }
        protected internal override void OnFrame() => Calls.Add("frame");
        protected internal override void OnLateFrame() => Calls.Add("late");
        protected internal override void OnPhysicsStep() => Calls.Add("step");
        private IEnumerator Run()
        {
            Calls.Add("r0");
            // 0.05 s is three frames of 1/60 s, so a wait begun on the first frame ends on the
            // fourth, the last one the test runs.
            yield return new WaitSeconds(0.05f);
            Calls.Add("r1");
            yield return Wait.EndOfFrame;
            Calls.Add("r2");
        }
    }

    [Fact]
    public void Quaternion_order_and_frame()
    {
        // Fixes the turning directions: +30 degrees about Y carries +Z towards +X (sin 30 = 0.5),
        // and +10 about X tips it down (-sin 10 is about -0.17).
        Assert.True(Vector3.Transform(Vector3.UnitZ, MathX.Euler(0, 30, 0)).X > 0.4f);
        Assert.True(Vector3.Transform(Vector3.UnitZ, MathX.Euler(10, 0, 0)).Y < -0.1f);
        var e = MathX.ToEuler(MathX.Euler(-8, 30, 5));
        // Angles come back in the range from 0 up to 360, so -8 reads as 352.
        Assert.Equal(352f, e.X, 2);
        Assert.Equal(30f, e.Y, 2);
        Assert.Equal(5f, e.Z, 2);
        using var host = new HeadlessHost(1f / 60f);
        var go = new GameObject("a");
        var child = new GameObject("b");
        child.Transform.SetParent(go.Transform);
        go.Transform.Rotation = MathX.Euler(0, 90, 0);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // The parent's 90 degree turn carries the child's local +Z onto world +X.
        Assert.Equal(1f, child.Transform.Position.X, 4);
        var p = go.AddComponent<Probe>();
        // Both calls run inside AddComponent, before any frame.
        Assert.Equal(new[] { "wake", "enable" }, p.Calls);
        host.RunFrames(4);
        Assert.Equal("first", p.Calls[2]);
        Assert.Contains("r1", p.Calls);
        Assert.Contains("r2", p.Calls);
        var clone = EngineObject.Instantiate(go);
        Assert.Equal("a(Clone)", clone.Name);
        Assert.Single(clone.Transform.Children);
    }
}
