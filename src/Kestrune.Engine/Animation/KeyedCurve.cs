namespace Kestrune.Engine;

/// <summary>
/// A value over time given by keys (time, value): the one curve that <see cref="Curve"/> (floats) and
/// <see cref="Curve3"/> (three-component values) are. Before the first key it holds the first value, after the last
/// key the last value. Keys are kept sorted by time; a key at an existing time replaces it. <typeparamref name="TMath"/>
/// is a struct, so the JIT writes each value type's evaluation on its own, with nothing called through an interface.
/// </summary>
public abstract class KeyedCurve<TSelf, T, TMath>
    where TSelf : KeyedCurve<TSelf, T, TMath>, new()
    where TMath : struct, ICurveMath<T>
{
    private readonly List<float> _times = new();
    private readonly List<T> _values = new();

    public CurveInterpolation Interpolation { get; set; }

    public int KeyCount => _times.Count;
    public (float Time, T Value) GetKey(int index) => (_times[index], _values[index]);

    /// <summary>Time of the last key (0 when empty).</summary>
    public float Duration => _times.Count == 0 ? 0f : _times[^1];

    public static TSelf Linear(params (float Time, T Value)[] keys) => Make(CurveInterpolation.Linear, keys);
    public static TSelf Smooth(params (float Time, T Value)[] keys) => Make(CurveInterpolation.Smooth, keys);
    public static TSelf Step(params (float Time, T Value)[] keys) => Make(CurveInterpolation.Step, keys);
    public static TSelf Constant(T value) => Make(CurveInterpolation.Linear, (0f, value));

    protected static TSelf Make(CurveInterpolation interpolation, params (float Time, T Value)[] keys)
    {
        var curve = new TSelf { Interpolation = interpolation };
        foreach (var (t, v) in keys) curve.Key(t, v);
        return curve;
    }

    /// <summary>Adds or replaces the key at <paramref name="time"/>; returns this curve for chaining.</summary>
    public TSelf Key(float time, T value)
    {
        int i = _times.BinarySearch(time);
        if (i >= 0) _values[i] = value;
        else
        {
            _times.Insert(~i, time);
            _values.Insert(~i, value);
        }
        return (TSelf)this;
    }

    public T Evaluate(float time)
    {
        int n = _times.Count;
        if (n == 0) return default!;
        if (n == 1 || time <= _times[0]) return _values[0];
        if (time >= _times[n - 1]) return _values[n - 1];
        int i = Segment(time);
        float t0 = _times[i], t1 = _times[i + 1];
        T v0 = _values[i], v1 = _values[i + 1];
        float h = t1 - t0;
        float s = h > 0f ? (time - t0) / h : 1f;
        switch (Interpolation)
        {
            case CurveInterpolation.Step:
                return v0;
            case CurveInterpolation.Smooth:
                return Hermite(v0, TMath.Scale(Slope(i), h), v1, TMath.Scale(Slope(i + 1), h), s);
            default:
                return TMath.Add(v0, TMath.Scale(TMath.Subtract(v1, v0), s));
        }
    }

    /// <summary>Index i with times[i] ≤ time &lt; times[i+1] (time strictly inside the keys' range).</summary>
    private int Segment(float time)
    {
        int lo = 0, hi = _times.Count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_times[mid] <= time) lo = mid;
            else hi = mid;
        }
        return lo;
    }

    /// <summary>The tangent at key <paramref name="i"/>: through its neighbours (Catmull–Rom), flat at the ends.</summary>
    private T Slope(int i)
    {
        int n = _times.Count;
        if (i <= 0 || i >= n - 1) return default!;
        float dt = _times[i + 1] - _times[i - 1];
        return dt > 0f ? TMath.Divide(TMath.Subtract(_values[i + 1], _values[i - 1]), dt) : default!;
    }

    private static T Hermite(T p0, T m0, T p1, T m1, float s)
    {
        float s2 = s * s, s3 = s2 * s;
        return TMath.Add(TMath.Add(TMath.Add(TMath.Scale(p0, 2 * s3 - 3 * s2 + 1), TMath.Scale(m0, s3 - 2 * s2 + s)),
            TMath.Scale(p1, -2 * s3 + 3 * s2)), TMath.Scale(m1, s3 - s2));
    }
}
