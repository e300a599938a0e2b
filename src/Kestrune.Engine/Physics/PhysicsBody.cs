using System.Numerics;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Kestrune.Engine;

/// <summary>
/// The physics world's record of one object: its colliders, its rigid body component (if any) and the
/// simulation body that carries their shapes. The simulation body exists while the object is active and has
/// something to simulate.
/// </summary>
internal sealed class PhysicsBody
{
    public readonly PhysicsWorld World;
    public readonly GameObject Owner;
    public readonly Transform Transform;
    public readonly List<Collider> Colliders = new(1);
    public RigidBody? Rigid;

    /// <summary>The simulation body; null while the object is out of the world.</summary>
    public JBody? Jitter;
    public MotionType Motion = MotionType.Static;

    /// <summary>Index in the world's body list (-1 once dropped).</summary>
    public int Index = -1;

    /// <summary>Transform pose version last taken over or written back; a different value means code moved it.</summary>
    public long SyncedVersion;
    public Vector3 SyncedScale;

    public bool ShapesDirty = true;
    public bool SettingsDirty = true;
    public bool FilterDirty;

    /// <summary>Contacts of this body must be looked at in the next step (new, changed or switched).</summary>
    public bool Dirty = true;

    /// <summary>Code moved the body since the last step; <see cref="SweepFrom"/> is where the step left it.</summary>
    public bool MovedByCode;

    /// <summary>Every collider is a sphere around the origin, so a turn changes nothing the simulation sees; a static
    /// body that only turned is left as it was (<see cref="TurnedAside"/>: the simulation's orientation lags).</summary>
    public bool TurnFree;
    public bool TurnedAside;
    public bool HasSweepFrom;
    public Vector3 SweepFrom;

    /// <summary>Velocity gravity added before the current step (taken back if the step put the body to sleep).</summary>
    public Vector3 GravityAdded;

    /// <summary>Step stamp of the last contact pass that looked at this body.</summary>
    public int DoneStamp;

    /// <summary>Step stamp of the last time the body joined the step's look list.</summary>
    public int LookStamp;

    public PhysicsBody(PhysicsWorld world, GameObject owner)
    {
        World = world;
        Owner = owner;
        Transform = owner.Transform;
    }

    public bool InWorld => Jitter is not null;

    /// <summary>Has a rigid body component that is not destroyed (dynamic or kinematic).</summary>
    public bool HasRigid => Rigid is { IsDestroyed: false };

    public void OnFilterChanged()
    {
        FilterDirty = true;
        Dirty = true;
    }

    public void OnShapesChanged()
    {
        ShapesDirty = true;
        Dirty = true;
    }

    public void OnBodySettingsChanged()
    {
        SettingsDirty = true;
        Dirty = true;
    }

    public void OnStateChanged() => Dirty = true;

    public void Wake()
    {
        if (Jitter is { } j && Motion != MotionType.Static) j.SetActivationState(true);
    }
}
