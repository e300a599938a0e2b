/*
 * Checks Curve and Curve3 by evaluating small key sets at chosen times and comparing with values
 * worked out by hand. It covers the three interpolation modes, the slopes of smooth curves at
 * their keys, and how keys are ordered and replaced. Vector results that carry rounding are
 * compared through Vector3Near.
 */
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Engine.Tests.Animation;

public sealed class CurveTests
{
    [Theory]
    [InlineData(CurveInterpolation.Linear, -1f, 0f)]
    [InlineData(CurveInterpolation.Linear, 0.25f, 0.25f)]
    [InlineData(CurveInterpolation.Linear, 1.5f, 1.5f)]
    [InlineData(CurveInterpolation.Linear, 3f, 0f)]
    [InlineData(CurveInterpolation.Linear, 9f, 0f)]
    [InlineData(CurveInterpolation.Step, 0.99f, 0f)]
    [InlineData(CurveInterpolation.Step, 1f, 1f)]
    [InlineData(CurveInterpolation.Step, 2.5f, 2f)]
    // Smooth, first segment: flat at key 0, slope (2 − 0) / 2 = 1 at key 1; Hermite at s = 0.25 gives
    // (3s² − 2s³) + (s³ − s²) = 0.15625 − 0.046875.
    [InlineData(CurveInterpolation.Smooth, 0.25f, 0.109375f)]
    [InlineData(CurveInterpolation.Smooth, 1f, 1f)]
    public void EvaluatesBetweenAndBeyondKeys(CurveInterpolation mode, float t, float expected)
    {
        // Before the first key and after the last one the end key's value holds: t = −1 and t = 9
        // both give 0. Step keeps the value of the latest key reached, so 2.5 gives 2.
        var c = new Curve(mode, (0f, 0f), (1f, 1f), (2f, 2f), (3f, 0f));
        Assert.Equal(expected, c.Evaluate(t), 5);
    }

    [Fact]
    public void SmoothCurvePassesThroughKeysAndEasesAtTheEnds()
    {
        var c = Curve.Smooth((0f, 0f), (1f, 10f));
        Assert.Equal(0f, c.Evaluate(0f));
        Assert.Equal(5f, c.Evaluate(0.5f), 4);
        // With both ends flat the curve is 10 × (3s² − 2s³): 5 at s = 0.5, but only 0.28 at s =
        // 0.1, where a straight line gives 1.
        Assert.Equal(10f, c.Evaluate(1f));
        // Eased: slower than linear near the start, faster in the middle.
        Assert.True(c.Evaluate(0.1f) < 1f);

        var v = Curve3.Smooth((0f, Vector3.Zero), (1f, new Vector3(2, 4, 6)), (2f, Vector3.Zero));
        Assert.Equal(new Vector3(2, 4, 6), v.Evaluate(1f));
        Assert.Equal(v.Evaluate(0.5f), v.Evaluate(1.5f)); // symmetric keys, symmetric motion
    }

    [Fact]
    public void A_smooth_vector_curve_crosses_an_inner_key_at_the_pace_of_its_neighbours()
    {
        // Key 1's tangent runs from key 0 to key 2: (4, 8, 12) / 2 s. The ends are flat.
        var v = Curve3.Smooth((0f, Vector3.Zero), (1f, new Vector3(1, 2, 3)), (2f, new Vector3(4, 8, 12)));
        const float e = 1e-3f;
        // Central difference across the key. Dividing by 0.002 magnifies float rounding, so the
        // checks below keep one decimal only.
        var pace = (v.Evaluate(1f + e) - v.Evaluate(1f - e)) / (2 * e);
        Assert.Equal(2f, pace.X, 1);
        Assert.Equal(4f, pace.Y, 1);
        Assert.Equal(6f, pace.Z, 1);
        // Halfway to key 1: ½·key1 − ⅛·tangent(key 1) = (0.5, 1, 1.5) − (0.25, 0.5, 0.75).
        var half = v.Evaluate(0.5f);
        Assert.Equal(new Vector3(0.25f, 0.5f, 0.75f), half, new Vector3Near(1e-5f));
    }

    private sealed class Vector3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Values within the tolerance count as equal and must share a hash code, which a constant
        /// guarantees.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    [Fact]
    public void KeysStaySortedAndAKeyAtTheSameTimeReplaces()
    {
        // Keys arrive out of order, and the second key at 1 s replaces the first, so three remain
        // and 1.5 s lies halfway between 10 and 20.
        var c = new Curve().Key(2f, 20f).Key(0f, 0f).Key(1f, 5f).Key(1f, 10f);
        Assert.Equal(3, c.KeyCount);
        Assert.Equal((1f, 10f), c.GetKey(1));
        Assert.Equal(2f, c.Duration);
        Assert.Equal(15f, c.Evaluate(1.5f), 4);
        // A curve without keys evaluates to 0 instead of throwing.
        Assert.Equal(0f, new Curve().Evaluate(1f));
    }
}
