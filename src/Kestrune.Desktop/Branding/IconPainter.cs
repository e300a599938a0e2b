/*
 * Ray-traces a small fixed scene, two boxes and a sphere, into RGBA bytes. Paint gets the camera
 * axes and half-width from Frame, then sends 16 parallel rays per pixel through Shade. Shade asks
 * HitSphere and HitBox for the nearest surface, lights it, and returns null where the background
 * stays transparent. The shared state is read-only scene constants, so calls are independent of
 * each other and one size gives one picture.
 */
using System.Numerics;

namespace Kestrune.Desktop;

/// <summary>
/// Paints the game's icon: the white ball resting on a blue track tile, seen from above and to the side the way the
/// follow camera frames a run, on a transparent background. It is traced on the processor (no window or GL
/// context needed), so packaging and the window both get the same picture at any size.
/// </summary>
public static class IconPainter
{
    // The scene in tile units: the tile is the track's blue theme, a purple obstacle stands on its far lane.
    private static readonly Vector3 TileMin = new(-1f, -0.55f, -1.25f), TileMax = new(1f, 0f, 1.25f);
    /// <summary>
    /// The block's lowest Y equals the tile's highest Y (0), so it stands on the tile; move both
    /// together.
    /// </summary>
    private static readonly Vector3 BlockMin = new(-0.85f, 0f, -1.15f), BlockMax = new(-0.2f, 0.32f, -0.35f);
    /// <summary>
    /// The height equals BallRadius, so the ball just touches the tile's top at Y = 0. A new radius
    /// needs a new height here.
    /// </summary>
    private static readonly Vector3 BallCentre = new(0.42f, 0.4f, 0.35f);
    private const float BallRadius = 0.4f;
    private static readonly Vector3 TileColour = Rgb(49, 87, 241), BlockColour = Rgb(174, 14, 224), BallColour = Rgb(246, 246, 250);
    /// <summary>
    /// Points from a surface towards the light, as both the brightness and the shadow ray use it
    /// that way round.
    /// </summary>
    private static readonly Vector3 Light = Vector3.Normalize(new Vector3(-0.45f, 1f, 0.35f));
    /// <summary>
    /// Points from the camera into the scene. It must stay unit length, because HitSphere leaves
    /// out the division by the direction's squared length.
    /// </summary>
    private static readonly Vector3 ViewDir = Vector3.Normalize(new Vector3(-0.62f, -0.78f, -0.9f));

    /// <summary>RGBA pixels, row by row from the top, <paramref name="size"/> × <paramref name="size"/>.</summary>
    public static byte[] Paint(int size)
    {
        // The upper bound also keeps the buffer length within an int: 4096 × 4096 × 4 is
        // 67,108,864 bytes.
        if (size is < 8 or > 4096) throw new ArgumentOutOfRangeException(nameof(size), "an icon is 8 to 4096 pixels wide");
        var (right, up, centre, half) = Frame();
        var pixels = new byte[size * size * 4];
        const int Samples = 4; // 4 × 4 samples a pixel: smooth edges at 16 px too
        for (int py = 0; py < size; py++)
        for (int px = 0; px < size; px++)
        {
            Vector3 sum = Vector3.Zero;
            float alpha = 0f;
            for (int sy = 0; sy < Samples; sy++)
            for (int sx = 0; sx < Samples; sx++)
            {
                // Maps the sample's centre to -half..half. At size 16 the first sample is (0 +
                // 0.125) / 16 × 2 - 1 = -0.984 of half.
                float u = ((px + (sx + 0.5f) / Samples) / size * 2f - 1f) * half;
                // Flipped against u, because rows run downwards while the up axis runs upwards.
                float v = (1f - (py + (sy + 0.5f) / Samples) / size * 2f) * half;
                // Starts 10 units back from the view plane so the whole scene lies ahead; the hit
                // tests refuse distances of zero or less.
                var origin = centre + right * u + up * v - ViewDir * 10f;
                if (Shade(origin, ViewDir) is { } c)
                {
                    // Premultiplied while summing so edge pixels do not darken towards the background.
                    sum += c;
                    alpha += 1f;
                }
            }
            int i = (py * size + px) * 4;
            float n = Samples * Samples;
            // Averages over the hits only, which gives straight alpha. With 4 hits of 16 the
            // colour is the mean of those 4 and alpha is 0.25, stored as 64. Without a hit the
            // division would be 0 / 0.
            Vector3 colour = alpha > 0 ? sum / alpha : Vector3.Zero;
            pixels[i] = ToByte(colour.X);
            pixels[i + 1] = ToByte(colour.Y);
            pixels[i + 2] = ToByte(colour.Z);
            pixels[i + 3] = ToByte(alpha / n);
        }
        return pixels;
    }

    /// <summary>The orthographic view that fits the scene's corners with a small margin.</summary>
    private static (Vector3 Right, Vector3 Up, Vector3 Centre, float Half) Frame()
    {
        // ViewDir must not be parallel to the Y axis, or this cross product is zero and cannot be
        // normalized.
        var right = Vector3.Normalize(Vector3.Cross(ViewDir, Vector3.UnitY));
        var up = Vector3.Cross(right, ViewDir);
        var points = new List<Vector3>();
        // The three bits of k choose min or max per axis, so k = 5 is max X, min Y, max Z.
        foreach (var (min, max) in new[] { (TileMin, TileMax), (BlockMin, BlockMax) })
            for (int k = 0; k < 8; k++)
                points.Add(new Vector3((k & 1) == 0 ? min.X : max.X, (k & 2) == 0 ? min.Y : max.Y, (k & 4) == 0 ? min.Z : max.Z));
        float minU = float.MaxValue, maxU = float.MinValue, minV = float.MaxValue, maxV = float.MinValue;
        foreach (var p in points)
        {
            minU = Math.Min(minU, Vector3.Dot(p, right)); maxU = Math.Max(maxU, Vector3.Dot(p, right));
            minV = Math.Min(minV, Vector3.Dot(p, up)); maxV = Math.Max(maxV, Vector3.Dot(p, up));
        }
        // In a parallel projection a sphere covers its centre plus or minus its radius on each
        // axis.
        float ballU = Vector3.Dot(BallCentre, right), ballV = Vector3.Dot(BallCentre, up);
        minU = Math.Min(minU, ballU - BallRadius); maxU = Math.Max(maxU, ballU + BallRadius);
        minV = Math.Min(minV, ballV - BallRadius); maxV = Math.Max(maxV, ballV + BallRadius);
        var centre = right * ((minU + maxU) / 2f) + up * ((minV + maxV) / 2f);
        // The larger extent serves both axes, so the square picture keeps proportions; 1.06 adds
        // the margin.
        float half = Math.Max(maxU - minU, maxV - minV) / 2f * 1.06f;
        return (right, up, centre, half);
    }

    /// <summary>
    /// Returns the lit colour of the nearest surface along the ray, or null when nothing is hit.
    /// Components may exceed 1; ToByte clamps them.
    /// </summary>
    private static Vector3? Shade(Vector3 origin, Vector3 dir)
    {
        float best = float.MaxValue;
        Vector3 normal = default, albedo = default;
        bool ball = false;
        if (HitSphere(origin, dir, out float ts) && ts < best) { best = ts; normal = Vector3.Normalize(origin + dir * ts - BallCentre); albedo = BallColour; ball = true; }
        if (HitBox(origin, dir, TileMin, TileMax, out float tt, out var nt) && tt < best) { best = tt; normal = nt; albedo = TileColour; ball = false; }
        if (HitBox(origin, dir, BlockMin, BlockMax, out float tb, out var nb) && tb < best) { best = tb; normal = nb; albedo = BlockColour; ball = false; }
        if (best == float.MaxValue) return null;

        var point = origin + dir * best;
        float lambert = Math.Max(0f, Vector3.Dot(normal, Light));
        // Lifted slightly off the surface, or rounding could make the shadow ray hit the surface
        // it starts from.
        var towardsLight = point + normal * 1e-3f;
        // The ball receives no cast shadow, and the tile is not tested as a blocker; the ball and
        // the block darken what lies behind them.
        bool shadowed = !ball && (HitSphere(towardsLight, Light, out _) || HitBox(towardsLight, Light, BlockMin, BlockMax, out _, out _));
        float direct = shadowed ? 0.25f * lambert : lambert;
        // A surface facing the light gets 0.42 + 0.62 = 1.04 of its colour, in shadow 0.42 + 0.155
        // = 0.575.
        var colour = albedo * (0.42f + 0.62f * direct);
        if (ball)
        {
            // The halfway vector between the light and the eye (-dir); the highlight peaks where
            // the normal matches it.
            var half = Vector3.Normalize(Light - dir);
            float specular = MathF.Pow(Math.Max(0f, Vector3.Dot(normal, half)), 40f);
            colour = colour * 0.92f + new Vector3(0.5f) * specular;
        }
        return colour;
    }

    /// <summary>
    /// Solves t² + 2bt + c = 0 for a unit direction and takes the nearer root. A start inside the
    /// sphere gives a negative root and counts as a miss.
    /// </summary>
    private static bool HitSphere(Vector3 o, Vector3 d, out float t)
    {
        var oc = o - BallCentre;
        float b = Vector3.Dot(oc, d), c = oc.LengthSquared() - BallRadius * BallRadius;
        float disc = b * b - c;
        t = disc < 0 ? -1f : -b - MathF.Sqrt(disc);
        return t > 0;
    }

    /// <summary>
    /// Intersects the ray with the three pairs of parallel faces: it is inside the box from the
    /// latest entry to the earliest exit, and misses if the exit comes first.
    /// </summary>
    private static bool HitBox(Vector3 o, Vector3 d, Vector3 min, Vector3 max, out float t, out Vector3 normal)
    {
        float near = float.MinValue, far = float.MaxValue;
        normal = default;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = o[axis], da = d[axis];
            // A ray parallel to these faces never crosses them, so it either misses outright or
            // this axis sets no limit; dividing would blow up.
            if (MathF.Abs(da) < 1e-8f)
            {
                if (oa < min[axis] || oa > max[axis]) { t = -1; return false; }
                continue;
            }
            float t1 = (min[axis] - oa) / da, t2 = (max[axis] - oa) / da;
            // The outward normal of the face entered: -1 when moving up the axis through the min
            // face, +1 after the swap.
            float sign = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1f; }
            if (t1 > near)
            {
                near = t1;
                normal = Vector3.Zero;
                normal[axis] = sign;
            }
            far = Math.Min(far, t2);
            if (near > far) { t = -1; return false; }
        }
        t = near;
        return t > 0;
    }

    private static Vector3 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);

    /// <summary>
    /// Clamps after rounding, so an overbright 1.04 (265) becomes 255 instead of wrapping round.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
