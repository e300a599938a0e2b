/*
 * Measures which colliders touch or overlap after a physics step and passes the results to
 * behaviours. FindContacts walks the bodies in _look, queries the simulation's tree around their
 * colliders and gives the candidates to Consider, which measures the distance and adds or
 * refreshes an entry in _pairs. Entries left without the current stamp are then kept, ended or
 * dropped. Begins and ends are queued in _begins and _ends, and Deliver calls the behaviours on
 * one collider's object for one event. _look must be filled before FindContacts runs.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Kestrune.Engine;

// After a step: contacts and triggers measured between the colliders, and their delivery to behaviours.
public sealed partial class PhysicsWorld
{
    // ---------------------------------------------------------------- contacts

    private void FindContacts()
    {
        _stamp++;
        foreach (var b in _look)
        {
            if (b.Jitter is not { } j)
            {
                b.DoneStamp = _stamp; // left the world: its pairs are dropped below
                b.Dirty = false;
                continue;
            }
            // A static or sleeping body that nothing changed is skipped without a DoneStamp; the
            // missing stamp is what lets its pairs stand in the loop over _pairs.
            bool look = b.Dirty || b.MovedByCode || (b.Motion != MotionType.Static && j.IsActive);
            if (!look) continue;
            b.DoneStamp = _stamp;

            var sweep = Vector3.Zero;
            bool sweeping = false;
            if (b.MovedByCode && b.HasSweepFrom)
            {
                // Points back from the present position to where the last step left the body:
                // after a move from x = 2 to x = 5 it is (-3, 0, 0). A move longer than
                // MaxSweepDistance is tested at its end only.
                sweep = b.SweepFrom - (Vector3)j.Position;
                float len = sweep.Length();
                sweeping = len > 1e-5f && len <= MaxSweepDistance;
            }
            foreach (var c in b.Colliders)
            {
                if (!c.IsLive) continue;
                ShapeDistance.Pose(c, out var center, out var rotation);
                c.Bounds(center, rotation, out var min, out var max);
                if (sweeping)
                {
                    min = Vector3.Min(min, min + sweep);
                    max = Vector3.Max(max, max + sweep);
                }
                // Grown by SeparationSlop because a known pair lasts up to that distance; a box
                // without the margin could miss it and end the contact early.
                var box = new JBoundingBox(min - new Vector3(SeparationSlop), max + new Vector3(SeparationSlop));
                _candidates.Clear();
                var sink = new ProxySink(_candidates);
                _sim.DynamicTree.Query(ref sink, in box);
                foreach (var proxy in _candidates)
                {
                    if (proxy is not ColliderShape { Owner: var o } || o.Body == b || !o.IsLive) continue;
                    if (!b.HasRigid && !o.Body!.HasRigid) continue;
                    Consider(c, o, sweeping ? sweep : Vector3.Zero, sweeping);
                }
            }
            b.Dirty = false;
            b.MovedByCode = false;
            b.HasSweepFrom = false;
        }

        foreach (var (key, pair) in _pairs)
        {
            if (pair.Stamp == _stamp) continue;
            Collider a = pair.A, b = pair.B;
            // Pairs of bodies nobody looked at stand: any change to a body gets it looked at.
            if (a.Body is { } ba && b.Body is { } bb && ba.DoneStamp != _stamp && bb.DoneStamp != _stamp) continue;
            // Only a solid pair that could still touch reports an end. A pair with a collider that
            // was disabled, destroyed or taken out of the world is dropped silently, as is a
            // trigger pair.
            bool valid = a.IsLive && b.IsLive && (a.IsTrigger || b.IsTrigger) == pair.IsTrigger
                && (a.Body!.HasRigid || b.Body!.HasRigid);
            if (valid && !pair.IsTrigger) _ends.Add(new PhysicsEvent(PhysicsEventKind.ContactEnd, a, b, pair.PointOnA, pair.PointOnB, pair.Normal));
            Release(key, pair);
        }
    }

    private void Consider(Collider c, Collider o, Vector3 sweep, bool sweeping)
    {
        bool trigger = c.IsTrigger || o.IsTrigger;
        // The lower id fills the high 32 bits, so ids 3 and 7 give (3 << 32) | 7 whichever
        // collider comes first.
        ulong key = c.Id < o.Id ? ((ulong)(uint)c.Id << 32) | (uint)o.Id : ((ulong)(uint)o.Id << 32) | (uint)c.Id;
        if (_pairs.TryGetValue(key, out var pair))
        {
            // When both bodies are looked at, the pair comes up from each side; once refreshed, it
            // is not measured again.
            if (pair.Stamp == _stamp) return;
            if (pair.IsTrigger != trigger)
            {
                Release(key, pair);
                pair = null;
            }
        }
        var (a, b) = c.Id < o.Id ? (c, o) : (o, c);
        float slop = pair is null ? ContactSlop : SeparationSlop;
        float d = ShapeDistance.Between(a, Vector3.Zero, b, Vector3.Zero, out var point, out var normal);
        // The sweep is tried only when the colliders are apart at their present poses, to catch a
        // contact passed on the way.
        if (d > slop && sweeping) d = ShapeDistance.Swept(a, b, c, sweep, out point, out normal);
        if (d > slop) return;
        if (pair is null)
        {
            pair = _pairPool.Count > 0 ? _pairPool.Pop() : new ContactPair();
            pair.A = a;
            pair.B = b;
            pair.IsTrigger = trigger;
            _pairs.Add(key, pair);
            _begins.Add(new PhysicsEvent(trigger ? PhysicsEventKind.TriggerEntered : PhysicsEventKind.ContactBegin,
                a, b, point + normal * d, point, normal));
        }
        pair.Stamp = _stamp;
        // The measured point lies on B and the normal leads to A: with the point at y = 1, an
        // upward normal and d = 0.02, A's point is at y = 1.02.
        pair.PointOnA = point + normal * d;
        pair.PointOnB = point;
        pair.Normal = normal;
    }

    private void Release(ulong key, ContactPair pair)
    {
        _pairs.Remove(key);
        // Cleared so that a pooled pair holds no collider; callers copy what they need first, as
        // the ContactEnd event does.
        pair.A = pair.B = null!;
        _pairPool.Push(pair);
    }

    // ---------------------------------------------------------------- delivery

    private static bool CanHear(Collider c) =>
        !c.IsDestroyed && c.Enabled && c.Owner is { ActiveInHierarchy: true, IsDestroyed: false };

    private void Deliver(PhysicsEventKind kind, Collider self, Collider other, Vector3 point, Vector3 normal)
    {
        var flag = kind switch
        {
            PhysicsEventKind.ContactBegin => HookSet.ContactBegin,
            PhysicsEventKind.ContactEnd => HookSet.ContactEnd,
            _ => HookSet.TriggerEntered,
        };
        // Receivers are gathered before the first call, so a handler that adds or removes
        // components does not disturb the walk over them.
        _receivers.Clear();
        var comps = self.GameObject.Components;
        for (int i = 0; i < comps.Count; i++) // indexed: foreach over the read-only list boxes its enumerator
            if (comps[i] is Behaviour bh && (bh.Hooks & flag) != 0 && bh.IsActiveAndEnabled) _receivers.Add(bh);
        if (_receivers.Count == 0) return;
        var contact = new Contact(other, point, normal);
        foreach (var bh in _receivers)
        {
            // Checked again because an earlier handler in this loop may have disabled this
            // behaviour.
            if (!bh.IsActiveAndEnabled) continue;
            long t0 = FrameProbe.Start(World.Probe);
            switch (kind)
            {
                case PhysicsEventKind.ContactBegin: World.Call(bh, static (x, c) => x.OnContactBegin(c), contact); break;
                case PhysicsEventKind.ContactEnd: World.Call(bh, static (x, c) => x.OnContactEnd(c), contact); break;
                default: World.Call(bh, static (x, o) => x.OnTriggerEntered(o), other); break;
            }
            FrameProbe.Lap(World.Probe, bh, t0, kind switch
            {
                PhysicsEventKind.ContactBegin => "contact begins",
                PhysicsEventKind.ContactEnd => "contact ends",
                _ => "trigger entries",
            });
        }
        _receivers.Clear();
    }
}
