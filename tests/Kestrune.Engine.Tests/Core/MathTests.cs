/*
 * Checks the rotation, interpolation and colour helpers against values worked out by hand and, for
 * Euler angles, against System.Numerics. Angles are in degrees and are read back from 0 up to 360.
 * A rotation can be written as more than one quaternion or set of angles, so several tests compare
 * what the rotation does to vectors instead of comparing its numbers.
 */
using System.Numerics;

namespace Kestrune.Engine.Tests.Core;

public class MathTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) => HierarchyTests.AssertNear(expected, actual, tol);

    [Theory]
    [InlineData(0, 30, 0, 0, 0, 1, 0.5f, 0, 0.8660254f)]        // yaw +30 heads right
    [InlineData(8, 0, 0, 0, 0, 1, 0, -0.1391731f, 0.9902681f)] // positive pitch tilts forward downward
    [InlineData(90, 90, 0, 0, 0, 1, 0, -1, 0)]                 // x before y: +z goes down first, the yaw leaves it there
    [InlineData(0, 90, 90, 1, 0, 0, 0, 1, 0)]                  // z before y: +x goes up first
    [InlineData(90, 0, 90, 1, 0, 0, 0, 0, 1)]                  // z before x: +x goes up, then the pitch turns up into forward
    public void Euler_angles_apply_z_then_x_then_y(float ex, float ey, float ez, float vx, float vy, float vz, float rx, float ry, float rz)
    {
        var q = MathX.Euler(ex, ey, ez);
        Near(new Vector3(rx, ry, rz), Vector3.Transform(new Vector3(vx, vy, vz), q));
        // The library takes yaw, pitch, roll, which is y, x, z here, and wants radians.
        var reference = Quaternion.CreateFromYawPitchRoll(ey * MathX.Deg2Rad, ex * MathX.Deg2Rad, ez * MathX.Deg2Rad);
        // q and -q are the same rotation, so the dot product may be near 1 or near -1.
        Assert.True(MathF.Abs(Quaternion.Dot(q, reference)) > 0.99999f);
    }

    /// <summary>
    /// Angles outside the range wrap by whole turns: -8 becomes 352, 370 becomes 10 and 720 becomes
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(-8, 30, 5, 352, 30, 5)]
    [InlineData(0, -90, 0, 0, 270, 0)]
    [InlineData(370, 720, -10, 10, 0, 350)]
    [InlineData(45, 135, 200, 45, 135, 200)]
    [InlineData(0, 0, 0, 0, 0, 0)]
    public void Euler_angles_read_back_in_zero_to_360(float x, float y, float z, float rx, float ry, float rz)
    {
        var e = MathX.ToEuler(MathX.Euler(x, y, z));
        Assert.Equal(rx, e.X, 2);
        Assert.Equal(ry, e.Y, 2);
        Assert.Equal(rz, e.Z, 2);
    }

    /// <summary>
    /// Pitches at or beyond 90 degrees may read back as other angles: 135, 10, 20 is the same
    /// rotation as 45, 190, 200. So the turned axes are compared, not the angles, with a wider
    /// tolerance for the lossy region near 90.
    /// </summary>
    [Theory]
    [InlineData(90, 30, 0)]
    [InlineData(-90, 10, 20)]
    [InlineData(135, 10, 20)]
    [InlineData(89.9f, 200, 300)]
    [InlineData(-45, -170, 179)]
    public void Any_rotation_survives_a_round_trip_through_euler_angles(float x, float y, float z)
    {
        var q = MathX.Euler(x, y, z);
        var e = MathX.ToEuler(q);
        foreach (var c in new[] { e.X, e.Y, e.Z }) Assert.InRange(c, 0f, 359.9999f);
        var back = MathX.Euler(e);
        foreach (var v in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
            Near(Vector3.Transform(v, q), Vector3.Transform(v, back), 2e-3f);
    }

    [Fact]
    public void A_rising_ball_pitches_minus_eight_degrees()
    {
        // The direction rises 8 degrees from +z. Positive pitch tilts down, so this is -8, read
        // back as 352; the factor 5 shows that length does not matter.
        var velocity = new Vector3(0, MathF.Sin(8 * MathX.Deg2Rad), MathF.Cos(8 * MathX.Deg2Rad)) * 5f;
        var e = MathX.ToEuler(MathX.FromToRotation(Vector3.UnitZ, velocity));
        Assert.Equal(352f, e.X, 2);
        Assert.Equal(0f, e.Y, 2);
    }

    /// <summary>
    /// Opposite directions need their own rows because their cross product is zero and gives no
    /// axis to turn about. The 3, 3, 0 row shows that inputs need not have unit length.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 1, 0, 0)]
    [InlineData(0, 0, 1, 0, 0, -1)] // opposite
    [InlineData(1, 0, 0, 1, 0, 0)]  // same
    [InlineData(0, 1, 0, 3, 3, 0)]
    [InlineData(1, 0, 0, -1, 0, 0)]
    public void From_to_rotation_turns_one_direction_into_the_other(float fx, float fy, float fz, float tx, float ty, float tz)
    {
        var from = new Vector3(fx, fy, fz);
        var to = new Vector3(tx, ty, tz);
        Near(Vector3.Normalize(to), Vector3.Transform(Vector3.Normalize(from), MathX.FromToRotation(from, to)));
    }

    [Fact]
    public void Nlerp_blends_the_short_way_and_clamps()
    {
        var a = MathX.Euler(0, 0, 0);
        var b = MathX.Euler(0, 90, 0);
        Assert.Equal(45f, MathX.ToEuler(MathX.Nlerp(a, b, 0.5f)).Y, 2);
        // Blending towards -b without first flipping its sign would go the long way round and miss
        // 45.
        Assert.Equal(45f, MathX.ToEuler(MathX.Nlerp(a, -b, 0.5f)).Y, 2); // the same rotation, other sign
        Assert.Equal(90f, MathX.ToEuler(MathX.Nlerp(a, b, 3f)).Y, 2);
        Assert.Equal(0f, MathX.ToEuler(MathX.Nlerp(a, b, -1f)).Y, 2);
    }

    /// <summary>
    /// With length 1 the pattern repeats every 2: 1.5 gives 2 - 1.5 = 0.5, and -0.5 falls at the
    /// same place as 1.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(1.5f, 0.5f)]
    [InlineData(2f, 0f)]
    [InlineData(2.25f, 0.25f)]
    [InlineData(-0.5f, 0.5f)]
    public void Ping_pong_runs_up_and_back_down(float t, float expected) => Assert.Equal(expected, MathX.PingPong(t, 1f), 5);

    /// <summary>
    /// Hue runs from 0 to 1 for a full circle, so 1 is red again. In the last row the lowest
    /// channel is 0.8 * (1 - 0.5) = 0.4, and hue 0.25 * 6 = 1.5 is halfway from yellow to green, so
    /// red is halfway between 0.8 and 0.4, which is 0.6.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f, 1f, 0f, 0f)]
    [InlineData(1f / 6f, 1f, 1f, 1f, 1f, 0f)]
    [InlineData(1f / 3f, 1f, 1f, 0f, 1f, 0f)]
    [InlineData(0.5f, 1f, 1f, 0f, 1f, 1f)]
    [InlineData(2f / 3f, 1f, 1f, 0f, 0f, 1f)]
    [InlineData(5f / 6f, 1f, 1f, 1f, 0f, 1f)]
    [InlineData(1f, 1f, 1f, 1f, 0f, 0f)]
    [InlineData(0.3f, 0f, 0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData(0.25f, 0.5f, 0.8f, 0.6f, 0.8f, 0.4f)]
    public void Hsv_converts_to_rgb(float h, float s, float v, float r, float g, float b)
    {
        var c = ColorF.FromHsv(h, s, v);
        Assert.Equal(r, c.R, 4);
        Assert.Equal(g, c.G, 4);
        Assert.Equal(b, c.B, 4);
        Assert.Equal(1f, c.A);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(2f, 1f)]
    public void Colour_blends_clamp_their_factor(float t, float expected)
    {
        var c = ColorF.Lerp(ColorF.Black, ColorF.White, t);
        Assert.Equal(new ColorF(expected, expected, expected, 1f), c);
        Assert.Equal(expected, MathX.Lerp(0f, 1f, t));
    }

    [Fact]
    public void Eight_bit_colours_convert_through_clamped_floats()
    {
        // Channels are clamped to 0..1 first, then scaled and cut off, not rounded: 0.5 * 255 =
        // 127.5 gives 127.
        Assert.Equal(new Color32(255, 0, 127, 255), new ColorF(2f, -1f, 0.5f, 1f).ToColor32());
        // Without a fourth argument a Color32 is opaque, so alpha becomes 1.
        Assert.Equal(new ColorF(1f, 0f, 51f / 255f, 1f), (ColorF)new Color32(255, 0, 51));
        Assert.Equal(new Color32(127, 127, 127, 255), Color32.Lerp(new Color32(0, 0, 0), Color32.White, 0.5f));
        Assert.Equal(Color32.White, Color32.Lerp(new Color32(0, 0, 0), Color32.White, 7f));
    }
}
