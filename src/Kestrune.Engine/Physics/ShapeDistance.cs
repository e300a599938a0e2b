using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kestrune.Engine;

/// <summary>
/// Signed distances between colliders at their simulated poses: positive apart, zero touching, negative
/// overlapping. Sphere pairs are solved exactly; box pairs use the simulation's own convex test.
/// Results give a point on the second collider and the unit normal from the second toward the first.
/// </summary>
internal static class ShapeDistance
{
    private const int SweepIterations = 20;
    private static readonly float GoldenRatio = (MathF.Sqrt(5f) - 1f) / 2f;

    /// <summary>World centre and rotation of a collider whose body is in the simulation.</summary>
    public static void Pose(Collider c, out Vector3 center, out Quaternion rotation)
    {
        var j = c.Body!.Jitter!;
        rotation = j.Orientation;
        center = (Vector3)j.Position + Vector3.Transform(c.ScaledCenter, rotation);
    }

    /// <summary>Distance between <paramref name="a"/> moved by <paramref name="offsetA"/> and <paramref name="b"/>
    /// moved by <paramref name="offsetB"/>.</summary>
    public static float Between(Collider a, Vector3 offsetA, Collider b, Vector3 offsetB, out Vector3 point, out Vector3 normal)
    {
        Pose(a, out var ca, out var qa);
        Pose(b, out var cb, out var qb);
        ca += offsetA;
        cb += offsetB;
        switch (a, b)
        {
            case (SphereCollider sa, SphereCollider sb):
                return SphereSphere(ca, sa.WorldRadius, cb, sb.WorldRadius, out point, out normal);
            case (SphereCollider sa, BoxCollider bb):
                return SphereBox(ca, sa.WorldRadius, cb, qb, bb.HalfExtents, out point, out normal);
            case (BoxCollider ba, SphereCollider sb):
            {
                float d = SphereBox(cb, sb.WorldRadius, ca, qa, ba.HalfExtents, out _, out var boxToSphere);
                normal = -boxToSphere;
                point = cb + normal * sb.WorldRadius;
                return d;
            }
            default:
                return Convex(a.Shape!.Inner, ca, qa, b.Shape!.Inner, cb, qb, out point, out normal);
        }
    }

    /// <summary>The smallest distance while the collider <paramref name="moving"/> (one of the pair) slides from
    /// its pose shifted by <paramref name="from"/> back to its pose. Distance along a straight move is convex,
    /// so a golden-section search finds its minimum.</summary>
    public static float Swept(Collider a, Collider b, Collider moving, Vector3 from, out Vector3 point, out Vector3 normal)
    {
        float lo = 0f, hi = 1f;
        float x1 = hi - GoldenRatio * (hi - lo), x2 = lo + GoldenRatio * (hi - lo);
        float f1 = At(a, b, moving, from, x1), f2 = At(a, b, moving, from, x2);
        for (int i = 0; i < SweepIterations; i++)
        {
            if (f1 < f2)
            {
                hi = x2;
                x2 = x1;
                f2 = f1;
                x1 = hi - GoldenRatio * (hi - lo);
                f1 = At(a, b, moving, from, x1);
            }
            else
            {
                lo = x1;
                x1 = x2;
                f1 = f2;
                x2 = lo + GoldenRatio * (hi - lo);
                f2 = At(a, b, moving, from, x2);
            }
        }
        float t = f1 < f2 ? x1 : x2;
        float start = At(a, b, moving, from, 0f);
        if (start < MathF.Min(f1, f2)) t = 0f;
        var offset = from * (1f - t);
        return moving == a
            ? Between(a, offset, b, Vector3.Zero, out point, out normal)
            : Between(a, Vector3.Zero, b, offset, out point, out normal);
    }

    private static float At(Collider a, Collider b, Collider moving, Vector3 from, float t)
    {
        var offset = from * (1f - t);
        return moving == a
            ? Between(a, offset, b, Vector3.Zero, out _, out _)
            : Between(a, Vector3.Zero, b, offset, out _, out _);
    }

    /// <summary>Distance from a query sphere to a collider (for overlap queries).</summary>
    public static float SphereTo(Vector3 center, float radius, Collider c)
    {
        Pose(c, out var cc, out var qc);
        return c switch
        {
            SphereCollider s => SphereSphere(center, radius, cc, s.WorldRadius, out _, out _),
            BoxCollider b => SphereBox(center, radius, cc, qc, b.HalfExtents, out _, out _),
            _ => float.PositiveInfinity,
        };
    }

    public static float SphereSphere(Vector3 ca, float ra, Vector3 cb, float rb, out Vector3 point, out Vector3 normal)
    {
        var d = ca - cb;
        float len = d.Length();
        normal = len > 1e-9f ? d / len : Vector3.UnitY;
        point = cb + normal * rb;
        return len - ra - rb;
    }

    /// <summary>Sphere (centre <paramref name="c"/>, radius <paramref name="r"/>) against a box; the point is on
    /// the box and the normal points from the box toward the sphere.</summary>
    public static float SphereBox(Vector3 c, float r, Vector3 boxCenter, Quaternion boxRotation, Vector3 half,
        out Vector3 point, out Vector3 normal)
    {
        var local = Vector3.Transform(c - boxCenter, Quaternion.Conjugate(boxRotation));
        var clamped = Vector3.Clamp(local, -half, half);
        var diff = local - clamped;
        float d2 = diff.LengthSquared();
        Vector3 localPoint, localNormal;
        float distance;
        if (d2 > 1e-14f)
        {
            float d = MathF.Sqrt(d2);
            localNormal = diff / d;
            localPoint = clamped;
            distance = d - r;
        }
        else
        {
            // Centre inside the box: leave through the nearest face.
            float dx = half.X - MathF.Abs(local.X), dy = half.Y - MathF.Abs(local.Y), dz = half.Z - MathF.Abs(local.Z);
            localPoint = local;
            if (dx <= dy && dx <= dz)
            {
                float s = local.X < 0f ? -1f : 1f;
                localNormal = new Vector3(s, 0f, 0f);
                localPoint.X = s * half.X;
                distance = -dx - r;
            }
            else if (dy <= dz)
            {
                float s = local.Y < 0f ? -1f : 1f;
                localNormal = new Vector3(0f, s, 0f);
                localPoint.Y = s * half.Y;
                distance = -dy - r;
            }
            else
            {
                float s = local.Z < 0f ? -1f : 1f;
                localNormal = new Vector3(0f, 0f, s);
                localPoint.Z = s * half.Z;
                distance = -dz - r;
            }
        }
        point = boxCenter + Vector3.Transform(localPoint, boxRotation);
        normal = Vector3.Transform(localNormal, boxRotation);
        return distance;
    }

    private static float Convex(RigidBodyShape a, Vector3 ca, Quaternion qa, RigidBodyShape b, Vector3 cb, Quaternion qb,
        out Vector3 point, out Vector3 normal)
    {
        JQuaternion ja = qa, jb = qb;
        JVector pa = ca, pb = cb;
        NarrowPhase.Collision(a, b, ja, jb, pa, pb, out _, out JVector onB, out JVector n, out float penetration);
        point = onB;
        normal = -(Vector3)n;
        return -penetration;
    }
}
