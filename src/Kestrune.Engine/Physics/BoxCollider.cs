using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Kestrune.Engine;

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/> (object space), stretched by the object's
/// world scale: the default unit box on an object scaled (1, 40, 60) is a 1 × 40 × 60 box.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Half the size after the world scale, as the physics world last built it.</summary>
    internal Vector3 HalfExtents;

    public Vector3 Size
    {
        get => _size;
        set
        {
            if (_size == value) return;
            _size = value;
            OnGeometryChanged();
        }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var full = new Vector3(Positive(_size.X * scale.X), Positive(_size.Y * scale.Y), Positive(_size.Z * scale.Z));
        HalfExtents = full * 0.5f;
        ScaledCenter = Center * scale;
        return new BoxShape(full);
    }

    internal override void Bounds(Vector3 center, Quaternion rotation, out Vector3 min, out Vector3 max)
    {
        // Extent of a rotated box along each world axis: |R| * h.
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        var h = HalfExtents;
        var e = new Vector3(
            Abs(m.M11) * h.X + Abs(m.M21) * h.Y + Abs(m.M31) * h.Z,
            Abs(m.M12) * h.X + Abs(m.M22) * h.Y + Abs(m.M32) * h.Z,
            Abs(m.M13) * h.X + Abs(m.M23) * h.Y + Abs(m.M33) * h.Z);
        min = center - e;
        max = center + e;
    }
}
