namespace Kestrune.Engine;

/// <summary>Where particles start and which way they fly.</summary>
public enum ParticleShape
{
    /// <summary>Anywhere inside a sphere of <see cref="ParticleSystem.Radius"/>, flying outward in a random direction.</summary>
    Sphere,
    /// <summary>From a disc of <see cref="ParticleSystem.Radius"/>, flying along the object's forward within
    /// <see cref="ParticleSystem.Angle"/> degrees of it.</summary>
    Cone,
    /// <summary>Anywhere inside a box of <see cref="ParticleSystem.BoxSize"/> (object axes), flying along the object's forward.</summary>
    Box,
}
