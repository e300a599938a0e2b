using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Kestrune.Engine;

// Before and after a step: the simulation takes over the objects' state, and the objects take the result back.
public sealed partial class PhysicsWorld
{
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
}
