/*
 * FromMatrix turns a matrix into six inward-facing unit planes, and Intersects compares a sphere's
 * signed distance to each with its radius, so a sphere just outside a corner can still pass.
 */
using System.Numerics;

namespace Kestrune.Desktop;

/// <summary>The six planes of a world-to-clip matrix (row-vector convention, OpenGL clip space), for sphere tests.</summary>
internal struct Frustum
{
    private Vector4 _l, _r, _b, _t, _n, _f;

    public static Frustum FromMatrix(Matrix4x4 m)
    {
        // With row vectors, each clip coordinate is the point dotted with a column.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        // Inside means -w <= x <= w, so w + x >= 0 gives the left plane.
        return new Frustum
        {
            _l = Norm(c4 + c1), _r = Norm(c4 - c1),
            _b = Norm(c4 + c2), _t = Norm(c4 - c2),
            _n = Norm(c4 + c3), _f = Norm(c4 - c3),
        };
    }

    private static Vector4 Norm(Vector4 p)
    {
        float len = new Vector3(p.X, p.Y, p.Z).Length();
        // Scaling W too keeps the plane in place: (0, 0, 2, 6) becomes (0, 0, 1, 3). A near-zero
        // normal stays undivided.
        return len > 1e-12f ? p / len : p;
    }

    private static float Dist(Vector4 p, Vector3 c) => p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;

    /// <summary>False when the sphere lies wholly outside one plane.</summary>
    public readonly bool Intersects(Vector3 centre, float radius) =>
        Dist(_l, centre) >= -radius && Dist(_r, centre) >= -radius &&
        Dist(_b, centre) >= -radius && Dist(_t, centre) >= -radius &&
        Dist(_n, centre) >= -radius && Dist(_f, centre) >= -radius;
}
