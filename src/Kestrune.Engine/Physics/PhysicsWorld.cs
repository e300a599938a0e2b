using Jitter2.Collision;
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
public sealed partial class PhysicsWorld : IPhysicsSystem, IDisposable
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
        var probe = World.Probe;
        long lap = FrameProbe.Start(probe);
        SyncIn(dt, collect: true);
        lap = FrameProbe.Lap(probe, "physics sync in", lap);
        _sim.Step(dt, multiThread: false);
        lap = FrameProbe.Lap(probe, "physics solver", lap);
        _pairTable.Trim();
        lap = FrameProbe.Lap(probe, "physics pair trim", lap);
        foreach (var j in _sim.RigidBodies.Active)
            if (j.Tag is PhysicsBody awake) Look(awake);
        WriteBack();
        lap = FrameProbe.Lap(probe, "physics write back", lap);
        FindContacts();
        FrameProbe.Lap(probe, "physics contacts", lap);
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
        foreach (var comp in go.ComponentList)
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
}
