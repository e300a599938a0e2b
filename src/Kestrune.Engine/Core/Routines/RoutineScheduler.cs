/*
 * Drives each routine by stepping a stack of iterators until the innermost one yields a wait or
 * the stack empties. Start runs the first stretch at once, RunFrameWaits resumes waits on frames,
 * time or another routine, and RunEndOfFrame resumes end-of-frame waits. The stop methods only
 * mark a record finished; RunEndOfFrame later sweeps marked records out of the list and into the
 * pool. Delayed calls sit in a list of their own and run after the routines in RunFrameWaits.
 */
using System.Collections;
using System.Diagnostics;

namespace Kestrune.Engine;

/// <summary>Runs resumable routines and delayed calls. Part of the world's frame loop. Finished routines' records
/// go back to a pool (see <see cref="Routine"/>), and stopping and cancelling are plain loops, so the engine's
/// side of a routine started every frame allocates nothing once the pool has warmed.</summary>
internal sealed class RoutineScheduler
{
    private readonly World _world;
    private readonly List<RoutineRecord> _routines = new();
    /// <summary>
    /// Snapshot that both passes walk: a resumed body may start routines, and adding to _routines
    /// would break a foreach over it.
    /// </summary>
    private readonly List<RoutineRecord> _iter = new();
    private readonly Stack<RoutineRecord> _pool = new();
    /// <summary>
    /// Due is in game time; Frame is the frame in which the call was requested.
    /// </summary>
    private readonly List<(Behaviour Owner, string Method, double Due, long Frame)> _invokes = new();
    private readonly List<(Behaviour Owner, string Method, double Due, long Frame)> _invokeIter = new();
    /// <summary>
    /// True while the end-of-frame pass resumes routines; Advance reads it to pick the frame of a
    /// new end-of-frame wait.
    /// </summary>
    private bool _inEndOfFrame;

    public RoutineScheduler(World world) => _world = world;

    public int Count => _routines.Count;

    public Routine Start(Behaviour owner, IEnumerator body, string? name)
    {
        if (owner.IsDestroyed) throw new InvalidOperationException($"cannot start a routine on destroyed {owner}");
        var r = _pool.Count > 0 ? _pool.Pop() : new RoutineRecord();
        r.Begin(owner, body, name);
        // Taken after Begin, because the handle copies the use number that Begin raises.
        var handle = new Routine(r);
        if (!owner.GameObject.ActiveInHierarchy && !owner.GameObject.IsTemplate)
        {
            Log.Error($"routine {name ?? body.GetType().Name} not started: {owner.Name} is inactive");
            // Reset raises the use number, so the handle returned below already reads as finished.
            r.Reset();
            _pool.Push(r);
            return handle;
        }
        // Listed before its first stretch runs, so a body that stops its owner's routines also
        // stops itself. That stretch may end the routine, so the returned handle can already be
        // finished.
        _routines.Add(r);
        Advance(r);
        return handle;
    }

    public void Stop(Routine? handle)
    {
        // Only marks the record; removing it here could disturb a loop over the list.
        if (handle?.Live is { } r) r.IsFinished = true;
    }

    public void Stop(Behaviour owner, string name)
    {
        foreach (var r in _routines)
            if (r.Owner == owner && r.Name == name) r.IsFinished = true;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner) r.IsFinished = true;
    }

    public void StopAllOn(GameObject go)
    {
        foreach (var r in _routines)
            if (r.Owner!.Owner == go) r.IsFinished = true;
        // Runs backwards so that RemoveAt shifts only entries already checked.
        for (int i = _invokes.Count - 1; i >= 0; i--)
            if (_invokes[i].Owner.Owner == go) _invokes.RemoveAt(i);
    }

    public void Invoke(Behaviour owner, string method, float delay)
    {
        // Fails at the request, and lets the later lookup in RunFrameWaits count on finding the
        // method.
        if (ReflectionCache.Method(owner.GetType(), method) is null) throw new MissingMethodException(owner.GetType().Name, method);
        _invokes.Add((owner, method, Time.GameTime + delay, Time.FrameCount));
    }

    public void CancelInvokes(Behaviour owner)
    {
        for (int i = _invokes.Count - 1; i >= 0; i--)
            if (_invokes[i].Owner == owner) _invokes.RemoveAt(i);
    }

    public bool IsInvoking(Behaviour owner)
    {
        foreach (var i in _invokes)
            if (i.Owner == owner) return true;
        return false;
    }

    /// <summary>Resumes routines waiting for a frame or for seconds, then runs due delayed calls.</summary>
    public void RunFrameWaits()
    {
        _iter.Clear();
        _iter.AddRange(_routines);
        foreach (var r in _iter)
        {
            if (r.IsFinished) continue;
            // The small tolerance absorbs rounding in summed frame times: half a second asked for
            // at game time 1.0 is due from 1.49999, but never in the frame that yielded it. A
            // routine waiting for another resumes in this same pass if the other finished earlier
            // in it.
            bool ready = r.Kind switch
            {
                RoutineRecord.WaitKind.Frame => Time.FrameCount >= r.ResumeFrame,
                RoutineRecord.WaitKind.GameTime => Time.FrameCount >= r.ResumeFrame && Time.GameTime >= r.ResumeAt - 1e-5,
                RoutineRecord.WaitKind.RealTime => Time.FrameCount >= r.ResumeFrame && Time.UnscaledTime >= r.ResumeAt - 1e-5,
                RoutineRecord.WaitKind.Other => r.WaitingFor.IsFinished,
                _ => false,
            };
            if (!ready) continue;
            if (_world.Probe is not { } probe) { Advance(r); continue; }
            // Read before Advance, which may push or pop the iterator that is being timed.
            var body = r.Stack.Peek();
            long t0 = Stopwatch.GetTimestamp();
            Advance(r);
            FrameProbe.Lap(probe, body, t0);
        }
        if (_invokes.Count > 0)
        {
            _invokeIter.Clear();
            _invokeIter.AddRange(_invokes);
            foreach (var inv in _invokeIter)
            {
                // A call never runs in the frame that requested it: one with zero delay from frame
                // 10 runs in frame 11 at the earliest.
                if (inv.Frame >= Time.FrameCount || Time.GameTime < inv.Due - 1e-5) continue;
                int index = _invokes.IndexOf(inv);
                if (index < 0) continue; // cancelled by an earlier call this frame
                // Removed before it runs, so the method can request itself again without losing
                // the new entry.
                _invokes.RemoveAt(index);
                if (inv.Owner.IsDestroyed) continue;
                long t0 = FrameProbe.Start(_world.Probe);
                _world.Call(inv.Owner, static (b, m) => ReflectionCache.Method(b.GetType(), m)!.Invoke(b, null), inv.Method);
                FrameProbe.Lap(_world.Probe, inv.Method, t0);
            }
        }
    }

    public void RunEndOfFrame()
    {
        _inEndOfFrame = true;
        _iter.Clear();
        _iter.AddRange(_routines);
        foreach (var r in _iter)
            if (!r.IsFinished && r.Kind == RoutineRecord.WaitKind.EndOfFrame && Time.FrameCount >= r.ResumeFrame) Advance(r);
        _inEndOfFrame = false;
        // Compacts in place, keeping start order: with B finished, [A, B, C] becomes [A, C] and
        // the one leftover slot is cut off.
        int kept = 0;
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (!r.IsFinished) { _routines[kept++] = r; continue; }
            r.Reset();
            _pool.Push(r);
        }
        _routines.RemoveRange(kept, _routines.Count - kept);
    }

    /// <summary>
    /// Runs the routine until it has to wait, ends, fails or is stopped. Finished and nested
    /// iterators loop round at once, so entering or leaving one costs no frame.
    /// </summary>
    private void Advance(RoutineRecord r)
    {
        while (true)
        {
            if (r.IsFinished) return;
            if (r.Owner!.IsDestroyed) { r.IsFinished = true; return; }
            var top = r.Stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                r.IsFinished = true;
                _world.Report(e, $"routine {r.Name ?? top.GetType().Name} on {r.Owner.Name}");
                return;
            }
            if (!more)
            {
                // The iterator below, which yielded this one, carries on in the same frame.
                r.Stack.Pop();
                if (r.Stack.Count == 0) { r.IsFinished = true; return; }
                continue;
            }
            switch (top.Current)
            {
                case null:
                    r.Kind = RoutineRecord.WaitKind.Frame;
                    r.ResumeFrame = Time.FrameCount + 1;
                    return;
                case WaitSeconds w:
                    r.Kind = RoutineRecord.WaitKind.GameTime;
                    r.ResumeAt = Time.GameTime + w.Seconds;
                    r.ResumeFrame = Time.FrameCount + 1;
                    return;
                case WaitRealSeconds w:
                    r.Kind = RoutineRecord.WaitKind.RealTime;
                    r.ResumeAt = Time.UnscaledTime + w.Seconds;
                    r.ResumeFrame = Time.FrameCount + 1;
                    return;
                case WaitEndOfFrame:
                    r.Kind = RoutineRecord.WaitKind.EndOfFrame;
                    // Yielded in frame 7 before the end-of-frame pass, this resumes in frame 7;
                    // yielded during that pass, in frame 8.
                    r.ResumeFrame = _inEndOfFrame ? Time.FrameCount + 1 : Time.FrameCount;
                    return;
                case Routine other:
                    r.Kind = RoutineRecord.WaitKind.Other;
                    r.WaitingFor = other;
                    // Nothing to wait for, so the body goes on immediately.
                    if (other.IsFinished) continue;
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                default:
                    // Anything else is a mistake (a number meant as seconds, a wait type from elsewhere): waiting a
                    // frame would hide it, so the routine stops with an error that names it.
                    r.IsFinished = true;
                    _world.Report(new InvalidOperationException(
                        $"yielded {top.Current.GetType().Name}, which is not a wait: yield null, WaitSeconds, WaitRealSeconds, Wait.EndOfFrame, a Routine or an IEnumerator"),
                        $"routine {r.Name ?? top.GetType().Name} on {r.Owner.Name}");
                    return;
            }
        }
    }

    public void Clear()
    {
        // Resetting makes outstanding handles read as finished, and a pass still walking its
        // snapshot skips these records.
        foreach (var r in _routines) r.Reset();
        _routines.Clear();
        _invokes.Clear();
    }
}
