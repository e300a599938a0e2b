/*
 * Gives the keyed-curve base component-wise vector arithmetic, so x, y and z share key times and
 * interpolation but blend independently.
 */
using System.Numerics;

namespace Kestrune.Engine;

/// <summary>A three-component value over time (positions, scales, Euler angles); keys and blending as <see cref="Curve"/>.</summary>
public sealed class Curve3 : KeyedCurve<Curve3, Vector3, Curve3.Vector3Math>
{
    /// <summary>
    /// Needed by the base's new() constraint, through which Make builds curves.
    /// </summary>
    public Curve3() : this(CurveInterpolation.Linear) { }

    public Curve3(CurveInterpolation interpolation) => Interpolation = interpolation;

    public Curve3(CurveInterpolation interpolation, params (float Time, Vector3 Value)[] keys) : this(interpolation)
    {
        foreach (var (t, v) in keys) Key(t, v);
    }

    public Curve3 Key(float time, float x, float y, float z) => Key(time, new Vector3(x, y, z));

    /// <summary>
    /// Angles get no wrap-around: a linear run from 350 to 10 degrees is at 180 halfway, not 0.
    /// </summary>
    public readonly struct Vector3Math : ICurveMath<Vector3>
    {
        public static Vector3 Add(Vector3 a, Vector3 b) => a + b;
        public static Vector3 Subtract(Vector3 a, Vector3 b) => a - b;
        public static Vector3 Scale(Vector3 a, float s) => a * s;
        public static Vector3 Divide(Vector3 a, float d) => a / d;
    }
}
