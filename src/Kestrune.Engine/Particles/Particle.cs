using System.Numerics;

namespace Kestrune.Engine;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    /// <summary>Seconds since it was emitted (simulation time).</summary>
    public float Age;
    public float Lifetime;
    public float StartSize;
    /// <summary>Current size (diameter in world units).</summary>
    public float Size;
    public ColorF Color;
    /// <summary>Rotation about the view axis in degrees, for the renderer's billboards.</summary>
    public float Rotation;

    /// <summary>Age ÷ lifetime, 0 at birth, 1 at death.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? Age / Lifetime : 1f;
}
