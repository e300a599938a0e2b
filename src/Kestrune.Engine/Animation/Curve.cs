/*
 * Gives the keyed-curve base its float arithmetic; the base keeps the keys and evaluates them,
 * while the constructors here only set the interpolation and add keys.
 */
namespace Kestrune.Engine;

/// <summary>A float over time given by keys (time, value); see <see cref="KeyedCurve{TSelf, T, TMath}"/>.</summary>
public sealed class Curve : KeyedCurve<Curve, float, Curve.FloatMath>
{
    public Curve() : this(CurveInterpolation.Linear) { }

    public Curve(CurveInterpolation interpolation) => Interpolation = interpolation;

    public Curve(CurveInterpolation interpolation, params (float Time, float Value)[] keys) : this(interpolation)
    {
        // Key inserts in time order, so the array may be unsorted; a repeated time keeps the last
        // value.
        foreach (var (t, v) in keys) Key(t, v);
    }

    public readonly struct FloatMath : ICurveMath<float>
    {
        public static float Add(float a, float b) => a + b;
        public static float Subtract(float a, float b) => a - b;
        public static float Scale(float a, float s) => a * s;
        public static float Divide(float a, float d) => a / d;
    }
}
