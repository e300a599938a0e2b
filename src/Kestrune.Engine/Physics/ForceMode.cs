namespace Kestrune.Engine;

/// <summary>How <see cref="RigidBody.AddForce"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, acting over the next physics step (call it every step for a continuous push).</summary>
    Force,

    /// <summary>An instant change of momentum (mass × velocity), applied at once.</summary>
    Impulse,

    /// <summary>An acceleration acting over the next physics step, whatever the mass.</summary>
    Acceleration,

    /// <summary>An instant change of velocity, whatever the mass.</summary>
    VelocityChange,
}
