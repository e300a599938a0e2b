using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Kestrune.Engine;

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Center"/> (object space). Under a non-uniform
/// world scale the radius follows the largest axis.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    /// <summary>Radius after the world scale, as the physics world last built it.</summary>
    internal float WorldRadius;

    public float Radius
    {
        get => _radius;
        set
        {
            if (_radius == value) return;
            _radius = value;
            OnGeometryChanged();
        }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        float s = MathF.Max(Abs(scale.X), MathF.Max(Abs(scale.Y), Abs(scale.Z)));
        WorldRadius = Positive(_radius * s);
        ScaledCenter = Center * scale;
        return new SphereShape(WorldRadius);
    }

    internal override void Bounds(Vector3 center, Quaternion rotation, out Vector3 min, out Vector3 max)
    {
        var r = new Vector3(WorldRadius);
        min = center - r;
        max = center + r;
    }
}
