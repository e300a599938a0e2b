namespace Kestrune.Engine;

/// <summary>The built-in shapes a <see cref="MeshRenderer"/> draws, in the object's local space.</summary>
public enum PrimitiveMesh
{
    /// <summary>Box from −0.5 to +0.5 on each axis.</summary>
    Cube,
    /// <summary>Sphere of radius 0.5 about the origin.</summary>
    Sphere,
    /// <summary>1 × 1 square in the x–z plane, facing +y.</summary>
    Plane,
    /// <summary>1 × 1 square in the x–y plane, facing −z (towards a camera that looks along +z).</summary>
    Quad,
    /// <summary>Cylinder of radius 0.5 and height 1 along y, centred on the origin.</summary>
    Cylinder,
}
