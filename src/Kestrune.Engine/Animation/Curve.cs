namespace Kestrune.Engine;

/// <summary>
/// A float over time given by keys (time, value). Before the first key it holds the first value, after the last
/// key the last value. Keys are kept sorted by time; a key at an existing time replaces it.
/// </summary>
public sealed class Curve
{
    private readonly List<float> _times = new();
    private readonly List<float> _values = new();

    public Curve(CurveInterpolation interpolation = CurveInterpolation.Linear) => Interpolation = interpolation;

    public Curve(CurveInterpolation interpolation, params (float Time, float Value)[] keys) : this(interpolation)
    {
        foreach (var (t, v) in keys) Key(t, v);
    }

    public CurveInterpolation Interpolation { get; set; }

    public int KeyCount => _times.Count;
    public (float Time, float Value) GetKey(int index) => (_times[index], _values[index]);

    /// <summary>Time of the last key (0 when empty).</summary>
    public float Duration => _times.Count == 0 ? 0f : _times[^1];

    public static Curve Linear(params (float Time, float Value)[] keys) => new(CurveInterpolation.Linear, keys);
    public static Curve Smooth(params (float Time, float Value)[] keys) => new(CurveInterpolation.Smooth, keys);
    public static Curve Step(params (float Time, float Value)[] keys) => new(CurveInterpolation.Step, keys);
    public static Curve Constant(float value) => new(CurveInterpolation.Linear, (0f, value));

    /// <summary>Adds or replaces the key at <paramref name="time"/>; returns this curve for chaining.</summary>
    public Curve Key(float time, float value)
    {
        int i = KeyIndex.Insert(_times, time);
        if (i < 0) _values[~i] = value;
        else _values.Insert(i, value);
        return this;
    }

    public float Evaluate(float time)
    {
        int n = _times.Count;
        if (n == 0) return 0f;
        if (n == 1 || time <= _times[0]) return _values[0];
        if (time >= _times[n - 1]) return _values[n - 1];
        int i = KeyIndex.Segment(_times, time);
        float t0 = _times[i], t1 = _times[i + 1], v0 = _values[i], v1 = _values[i + 1];
        float h = t1 - t0;
        float s = h > 0f ? (time - t0) / h : 1f;
        switch (Interpolation)
        {
            case CurveInterpolation.Step:
                return v0;
            case CurveInterpolation.Smooth:
                float m0 = Slope(i), m1 = Slope(i + 1);
                return KeyIndex.Hermite(v0, m0 * h, v1, m1 * h, s);
            default:
                return v0 + (v1 - v0) * s;
        }
    }

    private float Slope(int i)
    {
        int n = _times.Count;
        if (i <= 0 || i >= n - 1) return 0f;
        float dt = _times[i + 1] - _times[i - 1];
        return dt > 0f ? (_values[i + 1] - _values[i - 1]) / dt : 0f;
    }
}
