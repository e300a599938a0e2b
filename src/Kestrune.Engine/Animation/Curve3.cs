using System.Numerics;

namespace Kestrune.Engine;

/// <summary>A three-component value over time (positions, scales, Euler angles); keys and blending as <see cref="Curve"/>.</summary>
public sealed class Curve3
{
    private readonly List<float> _times = new();
    private readonly List<Vector3> _values = new();

    public Curve3(CurveInterpolation interpolation = CurveInterpolation.Linear) => Interpolation = interpolation;

    public Curve3(CurveInterpolation interpolation, params (float Time, Vector3 Value)[] keys) : this(interpolation)
    {
        foreach (var (t, v) in keys) Key(t, v);
    }

    public CurveInterpolation Interpolation { get; set; }

    public int KeyCount => _times.Count;
    public (float Time, Vector3 Value) GetKey(int index) => (_times[index], _values[index]);
    public float Duration => _times.Count == 0 ? 0f : _times[^1];

    public static Curve3 Linear(params (float Time, Vector3 Value)[] keys) => new(CurveInterpolation.Linear, keys);
    public static Curve3 Smooth(params (float Time, Vector3 Value)[] keys) => new(CurveInterpolation.Smooth, keys);
    public static Curve3 Step(params (float Time, Vector3 Value)[] keys) => new(CurveInterpolation.Step, keys);
    public static Curve3 Constant(Vector3 value) => new(CurveInterpolation.Linear, (0f, value));

    public Curve3 Key(float time, Vector3 value)
    {
        int i = KeyIndex.Insert(_times, time);
        if (i < 0) _values[~i] = value;
        else _values.Insert(i, value);
        return this;
    }

    public Curve3 Key(float time, float x, float y, float z) => Key(time, new Vector3(x, y, z));

    public Vector3 Evaluate(float time)
    {
        int n = _times.Count;
        if (n == 0) return Vector3.Zero;
        if (n == 1 || time <= _times[0]) return _values[0];
        if (time >= _times[n - 1]) return _values[n - 1];
        int i = KeyIndex.Segment(_times, time);
        float t0 = _times[i], t1 = _times[i + 1];
        Vector3 v0 = _values[i], v1 = _values[i + 1];
        float h = t1 - t0;
        float s = h > 0f ? (time - t0) / h : 1f;
        return Interpolation switch
        {
            CurveInterpolation.Step => v0,
            CurveInterpolation.Smooth => KeyIndex.Hermite(v0, Slope(i) * h, v1, Slope(i + 1) * h, s),
            _ => v0 + (v1 - v0) * s,
        };
    }

    private Vector3 Slope(int i)
    {
        int n = _times.Count;
        if (i <= 0 || i >= n - 1) return Vector3.Zero;
        float dt = _times[i + 1] - _times[i - 1];
        return dt > 0f ? (_values[i + 1] - _values[i - 1]) / dt : Vector3.Zero;
    }
}
