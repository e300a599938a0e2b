/*
 * Measures the managed memory the frame loop allocates once it has settled, using 300 objects with
 * empty hooks and some waiting routines.
 */
using System.Collections;

namespace Kestrune.Engine.Tests.Core;

public class AllocationTests
{
    /// <summary>
    /// The empty overrides give the loop hooks to call without allocating anything themselves.
    /// </summary>
    private sealed class Idle : Behaviour
    {
        protected internal override void OnFrame() { }
        protected internal override void OnLateFrame() { }
        protected internal override void OnPhysicsStep() { }
    }

    private sealed class IdleWaiter : Behaviour
    {
        /// <summary>
        /// Shared, and long enough to stay pending through the whole run, so no routine resumes or
        /// ends during the measurement.
        /// </summary>
        private static readonly WaitSeconds Long = new(1000f);
        protected internal override void OnFirstFrame() => StartRoutine(Sleep());
        private static IEnumerator Sleep()
        {
            yield return Long;
        }
    }

    [Fact]
    public void The_frame_loop_allocates_nothing_in_steady_state()
    {
        using var host = new HeadlessHost();
        // The core on its own: the subsystems other parts of the engine install are measured by their own tests.
        (host.World.Physics as IDisposable)?.Dispose();
        host.World.Physics = null;
        // Copied first, because removing a system changes the list being walked.
        foreach (var s in host.World.Systems.ToArray()) host.World.RemoveSystem(s);

        for (int i = 0; i < 300; i++)
        {
            var go = new GameObject("o" + i);
            // Object 3 goes under 2, 6 under 5 and so on; object 0 finds no "o-1" and gets a null
            // parent.
            if (i % 3 == 0) go.Transform.SetParent(GameObject.Find("o" + (i - 1))?.Transform);
            go.AddComponent<Idle>();
            go.AddComponent<Idle>();
            if (i % 10 == 0) go.AddComponent<IdleWaiter>();
        }
        host.Tap(); // input on the warm-up frames too
        // First frames, routine starts and growing buffers allocate, so they are finished before
        // counting begins.
        host.RunFrames(120);

        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(100);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }
}
