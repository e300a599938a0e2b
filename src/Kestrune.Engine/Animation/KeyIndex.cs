using System.Numerics;

namespace Kestrune.Engine;

/// <summary>Key lookup and cubic blending shared by <see cref="Curve"/> and <see cref="Curve3"/>.</summary>
internal static class KeyIndex
{
    /// <summary>Where a key at <paramref name="time"/> goes: its insert index, or ~index of an existing key at that time.</summary>
    public static int Insert(List<float> times, float time)
    {
        int i = times.BinarySearch(time);
        if (i >= 0) return ~i;
        i = ~i;
        times.Insert(i, time);
        return i;
    }

    /// <summary>Index i with times[i] ≤ time &lt; times[i+1] (time strictly inside the keys' range).</summary>
    public static int Segment(List<float> times, float time)
    {
        int lo = 0, hi = times.Count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= time) lo = mid;
            else hi = mid;
        }
        return lo;
    }

    public static float Hermite(float p0, float m0, float p1, float m1, float s)
    {
        float s2 = s * s, s3 = s2 * s;
        return (2 * s3 - 3 * s2 + 1) * p0 + (s3 - 2 * s2 + s) * m0 + (-2 * s3 + 3 * s2) * p1 + (s3 - s2) * m1;
    }

    public static Vector3 Hermite(Vector3 p0, Vector3 m0, Vector3 p1, Vector3 m1, float s)
    {
        float s2 = s * s, s3 = s2 * s;
        return (2 * s3 - 3 * s2 + 1) * p0 + (s3 - 2 * s2 + s) * m0 + (-2 * s3 + 3 * s2) * p1 + (s3 - s2) * m1;
    }
}
