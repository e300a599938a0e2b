using System.Numerics;
using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Kestrune.Engine;

/// <summary>
/// The engine's physics world, built on Jitter2. The world creates one (<see cref="World.Physics"/>); colliders
/// and rigid bodies register themselves when they join a live object.
///
/// <para><b>Bodies.</b> Each object with colliders or a rigid body gets one simulation body carrying the shapes
/// of all its colliders: static without a <see cref="RigidBody"/>, kinematic or dynamic with one. Shapes follow
/// the object's world scale. An object that is deactivated or destroyed leaves the simulation at the next step
/// (a destroy counts from the moment it is requested); a destroyed rigid body turns the object's body static at
/// the next step. A collider destroyed on its own stops raising events at once and leaves the solver when the
/// frame tears it down.
/// Before each step, every transform whose <see cref="Transform.PoseVersion"/> moved since the physics world last
/// saw it is taken over as a jump to the new pose (velocity kept); a static body whose colliders are all centred
/// spheres and that only turned is left as it is (it fills the same space; a spinning pickup would otherwise be
/// woken and looked at every step), and takes the turn when that stops being true. After each step, awake dynamic
/// and kinematic bodies write their simulated position (and, if not frozen, rotation) back to their transforms; the
/// physics world then records the transform's new version so that its own write never counts as a move. Static and
/// sleeping bodies cost one glance per step (has code moved or destroyed it?); everything else that can change them
/// marks them for a full look.</para>
///
/// <para><b>Contacts and triggers.</b> Contact events do not come from the solver's contact lists: those hold
/// contacts that are merely close, keep cached points for a while after the shapes part, and are thrown away
/// every time code moves a body. Instead, after each step the world measures the exact signed distance between
/// the colliders of every body that moved (awake, moved by code, or changed) and the colliders near them
/// (sphere pairs in closed form, box pairs with the simulation's convex distance test). A pair begins when the
/// distance is at most <see cref="ContactSlop"/> (real touching, float noise allowed) and ends when it exceeds
/// <see cref="SeparationSlop"/>; the gap between the two keeps a resting or sliding ball from flickering.
/// Resting bodies settle with a small overlap (the solver leaves up to 0.01 penetration), so they stay inside the
/// band. A body moved by code is also swept along its move (up to <see cref="MaxSweepDistance"/>; longer moves are
/// teleports), so a fast ball stepping 0.4 units at a time cannot pass through a thin obstacle without a contact.
/// Solid pairs (neither a trigger) need at least one rigid body, kinematic included, and raise
/// <see cref="Behaviour.OnContactBegin"/>/<see cref="Behaviour.OnContactEnd"/>; pairs with a trigger need a rigid
/// body on either side and raise <see cref="Behaviour.OnTriggerEntered"/> once per entry. Triggers and disabled
/// colliders are kept out of the solver by a broad-phase filter.</para>
///
/// <para><b>Silent ends.</b> A pair whose collider is disabled, destroyed, deactivated, switched between solid
/// and trigger, or loses its last rigid body ends without an end event.</para>
///
/// <para><b>Delivery.</b> Events are raised from <see cref="DispatchEvents"/> after each step: ends first, then
/// begins and trigger entries, to the enabled behaviours of both objects. An event is dropped when, by the time
/// it is delivered, either collider is disabled or destroyed or its object inactive, and behaviours destroyed or
/// disabled meanwhile get nothing.</para>
///
/// <para><b>Settings.</b> The game steps 0.02 s; Jitter advises steps of at most 1/60 s, so each step runs
/// <see cref="SubstepCount"/> solver substeps (0.01 s) with <see cref="SolverIterations"/> iterations and
/// <see cref="RelaxationIterations"/> relaxation passes. Stepping is single-threaded (the world is small and
/// multi-threaded stepping has stalled in past releases). Continuous collision is off: its predicted contacts
/// let bodies come to rest slightly apart, which the contact rules above would read as not touching, and the
/// game's falls are slow enough for plain steps. Linear damping is zero so falls and jumps follow gravity exactly.
/// Gravity and forces are added to the velocities of awake dynamic bodies just before each step, by this class:
/// Jitter turns its own gravity and forces into velocity only at the end of a step and applies them in the
/// following one, which would make a gravity change (the jump switches it) take effect a step late.
/// After each step the simulation's table of candidate pairs is cut back to a short length (<see cref="PairTable"/>):
/// the step walks all of it, and at its library size that walk cost more than the rest of the step.</para>
/// </summary>
public sealed class PhysicsWorld : IPhysicsSystem, IDisposable
{
    public const int SubstepCount = 2;
    public const int SolverIterations = 6;
    public const int RelaxationIterations = 4;

    /// <summary>Largest distance at which two colliders start to touch.</summary>
    public const float ContactSlop = 0.001f;

    /// <summary>Distance beyond which two touching colliders have parted.</summary>
    public const float SeparationSlop = 0.005f;

    /// <summary>Code moves longer than this (per step) are teleports: they are not swept for contacts.</summary>
    public const float MaxSweepDistance = 2f;

    private readonly JWorld _sim;
    private readonly PairTable _pairTable;
    private readonly List<PhysicsBody> _bodies = new();
    private readonly List<PhysicsBody> _look = new();
    private readonly List<PhysicsBody> _gravityGiven = new();
    private readonly Dictionary<ulong, ContactPair> _pairs = new();
    private readonly Stack<ContactPair> _pairPool = new();
    private readonly List<PhysicsEvent> _ends = new();
    private readonly List<PhysicsEvent> _begins = new();
    private readonly List<PhysicsEvent> _dispatching = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly List<Behaviour> _receivers = new();
    private int _stamp;
    private int _lookStamp;
    private int _nextColliderId;
    private bool _disposed;

    public PhysicsWorld(World world)
    {
        World = world;
        Physics.ResetGravity();
        _sim = new JWorld
        {
            SubstepCount = SubstepCount,
            SolverIterations = (SolverIterations, RelaxationIterations),
            BroadPhaseFilter = new SolidPairFilter(),
            NarrowPhaseFilter = null,
            Gravity = JVector.Zero, // applied by SyncIn, see the class notes
        };
        _pairTable = new PairTable(_sim.DynamicTree);
    }

    public World World { get; }

    /// <summary>The physics world of the running engine world, if it has this kind.</summary>
    internal static PhysicsWorld? Active => World.Current?.Physics as PhysicsWorld;

    /// <summary>Objects that have a body in the simulation right now.</summary>
    public int BodyCount
    {
        get
        {
            int n = 0;
            foreach (var b in _bodies) if (b.InWorld) n++;
            return n;
        }
    }

    /// <summary>Slots in the simulation's table of candidate pairs (see <see cref="PairTable"/>).</summary>
    internal int PairTableLength => _sim.DynamicTree.HashSetInfo.TotalSize;

    /// <summary>Pairs of colliders currently touching or overlapping.</summary>
    public int PairCount => _pairs.Count;

    // ---------------------------------------------------------------- the step

    public void Step(float dt)
    {
        if (_disposed) return;
        SyncIn(dt, collect: true);
        _sim.Step(dt, multiThread: false);
        _pairTable.Trim();
        foreach (var j in _sim.RigidBodies.Active)
            if (j.Tag is PhysicsBody awake) Look(awake);
        WriteBack();
        FindContacts();
    }

    public void DispatchEvents()
    {
        if (_ends.Count == 0 && _begins.Count == 0) return;
        _dispatching.Clear();
        _dispatching.AddRange(_ends);
        _dispatching.AddRange(_begins);
        _ends.Clear();
        _begins.Clear();
        foreach (var e in _dispatching)
        {
            if (!CanHear(e.A) || !CanHear(e.B)) continue;
            Deliver(e.Kind, e.A, e.B, e.PointOnB, e.Normal);
            if (!CanHear(e.A) || !CanHear(e.B)) continue;
            Deliver(e.Kind, e.B, e.A, e.PointOnA, -e.Normal);
        }
        _dispatching.Clear();
    }

    public void OnSceneUnloading()
    {
        _ends.Clear();
        _begins.Clear();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var b in _bodies)
        {
            foreach (var c in b.Colliders)
            {
                c.Body = null;
                c.Shape = null;
            }
            if (b.Rigid is not null) b.Rigid.Body = null;
            b.Jitter = null;
        }
        _bodies.Clear();
        _look.Clear();
        _gravityGiven.Clear();
        _pairs.Clear();
        _sim.Dispose();
    }

    // ---------------------------------------------------------------- registration

    internal void Attach(Collider c)
    {
        if (_disposed || c.Body is not null || c.Owner is not { IsTemplate: false } go) return;
        var body = BodyOf(go);
        c.Id = ++_nextColliderId;
        c.Body = body;
        body.Colliders.Add(c);
        body.OnShapesChanged();
    }

    internal void Attach(RigidBody r)
    {
        if (_disposed || r.Body is not null || r.Owner is not { IsTemplate: false } go) return;
        var body = BodyOf(go);
        if (body.Rigid is { IsDestroyed: false } && body.Rigid != r) return; // one rigid body per object
        r.Body = body;
        body.Rigid = r;
        body.OnBodySettingsChanged();
    }

    internal void Detach(Collider c)
    {
        var body = c.Body;
        if (body is null || body.World != this) return;
        if (body.Jitter is { } j && c.Shape is { } shape && j.Shapes.Contains(shape))
            j.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        c.Shape = null;
        c.Body = null;
        body.Colliders.Remove(c);
        body.OnBodySettingsChanged();
        DropIfEmpty(body);
    }

    internal void Detach(RigidBody r)
    {
        var body = r.Body;
        if (body is null || body.World != this) return;
        r.Body = null;
        if (body.Rigid == r) body.Rigid = null;
        body.OnBodySettingsChanged();
        DropIfEmpty(body);
    }

    private PhysicsBody BodyOf(GameObject go)
    {
        foreach (var comp in go.Components)
        {
            var existing = comp switch
            {
                Collider c => c.Body,
                RigidBody r => r.Body,
                _ => null,
            };
            if (existing is not null && existing.World == this) return existing;
        }
        var body = new PhysicsBody(this, go) { Index = _bodies.Count };
        _bodies.Add(body);
        return body;
    }

    private void DropIfEmpty(PhysicsBody body)
    {
        if (body.Colliders.Count > 0 || body.Rigid is not null || body.Index < 0) return;
        LeaveSimulation(body);
        int last = _bodies.Count - 1;
        var moved = _bodies[last];
        _bodies[body.Index] = moved;
        moved.Index = body.Index;
        _bodies.RemoveAt(last);
        body.Index = -1;
    }

    // ---------------------------------------------------------------- taking over the objects' state

    /// <summary>Brings the simulation up to date with the objects: membership, shapes, settings, code moves and
    /// (with a step length) the forces gathered since the last step. With <paramref name="collect"/> it starts the
    /// list of bodies the step must look at afterwards with those that changed or were moved by code; the bodies
    /// the simulation keeps awake join it after the step.</summary>
    private void SyncIn(float dt, bool collect = false)
    {
        if (collect)
        {
            _look.Clear();
            _lookStamp++;
        }
        for (int i = _bodies.Count - 1; i >= 0; i--)
        {
            if (i >= _bodies.Count) continue;
            var b = _bodies[i];
            if (!b.Dirty && !b.MovedByCode)
            {
                // Settled bodies (most of a level: static or asleep) and bodies out of the world only need a glance:
                // every change to them but a code move or a destroy marks them dirty.
                if (b.Jitter is not { } j) continue;
                if (b.Motion == MotionType.Static || !j.IsActive)
                {
                    var t = b.Transform;
                    if (!t.IsDestroyed && t.PoseVersion == b.SyncedVersion && b.Rigid is not { IsDestroyed: true }) continue;
                }
            }
            SyncBody(b, dt);
            if (collect && (b.Dirty || b.MovedByCode)) Look(b);
        }
    }

    private void Look(PhysicsBody b)
    {
        if (b.LookStamp == _lookStamp) return;
        b.LookStamp = _lookStamp;
        _look.Add(b);
    }

    private void SyncBody(PhysicsBody b, float dt)
    {
        var go = b.Owner;
        bool hasRigid = b.HasRigid;
        bool hasCollider = false;
        foreach (var c in b.Colliders)
        {
            if (!c.IsDestroyed) hasCollider = true;
            else if (c.Shape is { } dead)
            {
                // Destroyed this frame: out of the simulation at once, the component is torn down later.
                if (b.Jitter is { } jb && jb.Shapes.Contains(dead)) jb.RemoveShape(dead, MassInertiaUpdateMode.Preserve);
                c.Shape = null;
                b.SettingsDirty = true;
            }
        }
        bool wanted = !go.IsDestroyed && go.ActiveInHierarchy && (hasCollider || hasRigid);
        if (!wanted)
        {
            if (b.InWorld) LeaveSimulation(b);
            return;
        }
        if (b.Jitter is null) EnterSimulation(b);
        else TakeOver(b);

        var j = b.Jitter!;
        if (dt > 0f && hasRigid)
        {
            var rb = b.Rigid!;
            if (b.Motion == MotionType.Dynamic)
            {
                var push = (rb.PendingForce / rb.Mass + rb.PendingAcceleration) * dt;
                if (push != Vector3.Zero) j.Velocity += push; // wakes the body
                if (rb.UseGravity && j.IsActive)
                {
                    // Straight into the body's data: the property setter would restart its sleep timer every step.
                    if (b.GravityAdded == Vector3.Zero) _gravityGiven.Add(b);
                    b.GravityAdded = Physics.Gravity * dt;
                    ref var data = ref j.Data;
                    data.Velocity += (JVector)b.GravityAdded;
                }
            }
            rb.PendingForce = rb.PendingAcceleration = Vector3.Zero;
        }
    }

    /// <summary>Takes over code moves, shape and setting changes of a body already in the simulation.</summary>
    private static void TakeOver(PhysicsBody b)
    {
        var j = b.Jitter!;
        var t = b.Transform;
        if (t.PoseVersion != b.SyncedVersion)
        {
            var scale = t.LossyScale;
            if (scale != b.SyncedScale)
            {
                b.SyncedScale = scale;
                b.ShapesDirty = true;
            }
            Vector3 pos = t.Position, current = j.Position;
            Quaternion rot = t.Rotation;
            if (pos == current && !b.ShapesDirty && b.TurnFree && b.Motion == MotionType.Static)
            {
                // Only turned (a spinning pickup): a centred sphere fills the same space, so the simulation is
                // left as it is, without the wake-up and the contact pass a move costs.
                b.TurnedAside = true;
            }
            else
            {
                if (!b.MovedByCode)
                {
                    b.SweepFrom = current;
                    b.HasSweepFrom = true;
                }
                if (pos != current) j.Position = pos;
                if (rot != (Quaternion)j.Orientation) j.Orientation = rot;
                b.MovedByCode = true;
                b.TurnedAside = false;
            }
            b.SyncedVersion = t.PoseVersion;
        }
        if (b.ShapesDirty) BuildShapes(b);
        if (b.SettingsDirty || MotionFor(b) != b.Motion) ApplySettings(b);
        if (b.TurnedAside && (!b.TurnFree || b.Motion != MotionType.Static))
        {
            // No longer turn-free (a box added, a rigid body that turns): the simulation takes the turn it skipped.
            var rot = t.Rotation;
            if (rot != (Quaternion)j.Orientation) j.Orientation = rot;
            b.TurnedAside = false;
        }
        if (b.FilterDirty)
        {
            b.FilterDirty = false;
            WakeTouching(b);
            j.ClearContactCache();
        }
    }

    private static MotionType MotionFor(PhysicsBody b) =>
        !b.HasRigid ? MotionType.Static : b.Rigid!.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;

    private void EnterSimulation(PhysicsBody b)
    {
        var t = b.Transform;
        var j = _sim.CreateRigidBody();
        j.Tag = b;
        j.Damping = (0f, 0.005f);
        j.Position = t.Position;
        j.Orientation = t.Rotation;
        b.Jitter = j;
        b.Motion = MotionType.Dynamic;
        b.SyncedVersion = t.PoseVersion;
        b.SyncedScale = t.LossyScale;
        b.MovedByCode = false;
        b.HasSweepFrom = false;
        b.FilterDirty = false;
        b.TurnedAside = false;
        BuildShapes(b);
        ApplySettings(b);
        if (b.HasRigid && b.Motion != MotionType.Static)
        {
            j.Velocity = b.Rigid!.StoredVelocity;
            if (!b.Rigid.FreezeRotation) j.AngularVelocity = b.Rigid.StoredAngularVelocity;
        }
        b.Dirty = true;
    }

    private void LeaveSimulation(PhysicsBody b)
    {
        if (b.Jitter is not { } j) return;
        if (b.HasRigid && b.Motion != MotionType.Static) b.Rigid!.Remember(j.Velocity, j.AngularVelocity);
        WakeTouching(b);
        _sim.Remove(j);
        b.Jitter = null;
        b.Motion = MotionType.Static;
        b.MovedByCode = false;
        b.HasSweepFrom = false;
        foreach (var c in b.Colliders) c.Shape = null;
        b.ShapesDirty = true;
        b.Dirty = true;
    }

    private static void BuildShapes(PhysicsBody b)
    {
        var j = b.Jitter!;
        foreach (var c in b.Colliders)
        {
            if (c.Shape is { } old && j.Shapes.Contains(old)) j.RemoveShape(old, MassInertiaUpdateMode.Preserve);
            c.Shape = null;
            if (c.IsDestroyed) continue;
            var inner = c.CreateShape(b.SyncedScale);
            c.Shape = new ColliderShape(c, inner, c.ScaledCenter);
            j.AddShape(c.Shape, MassInertiaUpdateMode.Preserve);
        }
        b.TurnFree = TurnFree(b);
        b.ShapesDirty = false;
        b.SettingsDirty = true;
        b.Dirty = true;
    }

    /// <summary>Whether turning the body leaves the space it fills unchanged: it has colliders, all of them
    /// spheres around the object's origin.</summary>
    private static bool TurnFree(PhysicsBody b)
    {
        bool any = false;
        foreach (var c in b.Colliders)
        {
            if (c.IsDestroyed) continue;
            if (c is not SphereCollider || c.ScaledCenter != Vector3.Zero) return false;
            any = true;
        }
        return any;
    }

    private static void ApplySettings(PhysicsBody b)
    {
        var j = b.Jitter!;
        var motion = MotionFor(b);
        if (motion != b.Motion || j.MotionType != motion)
        {
            j.MotionType = motion;
            b.Motion = motion;
            b.Dirty = true;
        }
        if (motion != MotionType.Static)
        {
            var rb = b.Rigid!;
            j.AffectedByGravity = false;
            var axes = rb.FreezeRotation ? MotionAxes.Linear : MotionAxes.All;
            if (j.AllowedMotion != axes) j.AllowedMotion = axes;
            if (motion == MotionType.Dynamic) j.SetMassInertia(rb.Mass);
            j.SetActivationState(true);
        }
        b.SettingsDirty = false;
    }

    /// <summary>Wakes the bodies resting on <paramref name="b"/>, which is about to change or leave.</summary>
    private static void WakeTouching(PhysicsBody b)
    {
        var j = b.Jitter!;
        foreach (var arbiter in j.Contacts)
        {
            var other = arbiter.Body1 == j ? arbiter.Body2 : arbiter.Body1;
            if (other.MotionType != MotionType.Static) other.SetActivationState(true);
        }
        if (b.Motion != MotionType.Static) j.SetActivationState(true);
    }

    // ---------------------------------------------------------------- writing back

    private void WriteBack()
    {
        foreach (var b in _gravityGiven)
        {
            // A body put to sleep by this step was not solved: take back the gravity it was given.
            if (b.Jitter is { IsActive: false } asleep && b.Motion == MotionType.Dynamic)
            {
                ref var data = ref asleep.Data;
                data.Velocity -= (JVector)b.GravityAdded;
            }
            b.GravityAdded = Vector3.Zero;
        }
        _gravityGiven.Clear();
        foreach (var b in _look)
        {
            if (b.Jitter is not { } j || b.Motion == MotionType.Static || !j.IsActive) continue;
            var t = b.Transform;
            Vector3 pos = j.Position;
            if (t.Position != pos) t.Position = pos;
            if (b.Rigid is { FreezeRotation: false })
            {
                Quaternion rot = j.Orientation;
                if (t.Rotation != rot) t.Rotation = rot;
            }
            b.SyncedVersion = t.PoseVersion;
        }
    }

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
            bool look = b.Dirty || b.MovedByCode || (b.Motion != MotionType.Static && j.IsActive);
            if (!look) continue;
            b.DoneStamp = _stamp;

            var sweep = Vector3.Zero;
            bool sweeping = false;
            if (b.MovedByCode && b.HasSweepFrom)
            {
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
            bool valid = a.IsLive && b.IsLive && (a.IsTrigger || b.IsTrigger) == pair.IsTrigger
                && (a.Body!.HasRigid || b.Body!.HasRigid);
            if (valid && !pair.IsTrigger) _ends.Add(new PhysicsEvent(PhysicsEventKind.ContactEnd, a, b, pair.PointOnA, pair.PointOnB, pair.Normal));
            Release(key, pair);
        }
    }

    private void Consider(Collider c, Collider o, Vector3 sweep, bool sweeping)
    {
        bool trigger = c.IsTrigger || o.IsTrigger;
        ulong key = c.Id < o.Id ? ((ulong)(uint)c.Id << 32) | (uint)o.Id : ((ulong)(uint)o.Id << 32) | (uint)c.Id;
        if (_pairs.TryGetValue(key, out var pair))
        {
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
        pair.PointOnA = point + normal * d;
        pair.PointOnB = point;
        pair.Normal = normal;
    }

    private void Release(ulong key, ContactPair pair)
    {
        _pairs.Remove(key);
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
        _receivers.Clear();
        var comps = self.GameObject.Components;
        for (int i = 0; i < comps.Count; i++) // indexed: foreach over the read-only list boxes its enumerator
            if (comps[i] is Behaviour bh && (bh.Hooks & flag) != 0 && bh.IsActiveAndEnabled) _receivers.Add(bh);
        if (_receivers.Count == 0) return;
        var contact = new Contact(other, point, normal);
        foreach (var bh in _receivers)
        {
            if (!bh.IsActiveAndEnabled) continue;
            switch (kind)
            {
                case PhysicsEventKind.ContactBegin: World.Call(bh, static (x, c) => x.OnContactBegin(c), contact); break;
                case PhysicsEventKind.ContactEnd: World.Call(bh, static (x, c) => x.OnContactEnd(c), contact); break;
                default: World.Call(bh, static (x, o) => x.OnTriggerEntered(o), other); break;
            }
        }
        _receivers.Clear();
    }

    // ---------------------------------------------------------------- queries

    internal int OverlapSphere(Vector3 center, float radius, int layerMask, List<Collider> results)
    {
        if (_disposed) return 0;
        SyncIn(0f);
        radius = MathF.Max(radius, 0f);
        foreach (var b in _bodies)
        {
            if (!b.InWorld) continue;
            int layer = b.Owner.Layer;
            if ((uint)layer >= 32 || (layerMask & (1 << layer)) == 0) continue;
            foreach (var c in b.Colliders)
            {
                if (!c.IsLive) continue;
                ShapeDistance.Pose(c, out var cc, out var rot);
                c.Bounds(cc, rot, out var min, out var max);
                if (center.X + radius < min.X || center.X - radius > max.X || center.Y + radius < min.Y
                    || center.Y - radius > max.Y || center.Z + radius < min.Z || center.Z - radius > max.Z) continue;
                if (ShapeDistance.SphereTo(center, radius, c) <= 0f) results.Add(c);
            }
        }
        return results.Count;
    }

    /// <summary>Adds tree query hits to a list without boxing.</summary>
    private readonly struct ProxySink : ISink<IDynamicTreeProxy>
    {
        private readonly List<IDynamicTreeProxy> _list;

        public ProxySink(List<IDynamicTreeProxy> list) => _list = list;

        public void Add(in IDynamicTreeProxy item) => _list.Add(item);
    }

    /// <summary>Keeps triggers, disabled and destroyed colliders out of the solver.</summary>
    private sealed class SolidPairFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            proxyA is ColliderShape a && proxyB is ColliderShape b && a.Owner.IsSolid && b.Owner.IsSolid;
    }
}
