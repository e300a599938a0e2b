namespace Kestrune.Engine;

/// <summary>The arithmetic a <see cref="KeyedCurve{TSelf, T, TMath}"/> blends its values with.</summary>
public interface ICurveMath<T>
{
    static abstract T Add(T a, T b);
    static abstract T Subtract(T a, T b);
    static abstract T Scale(T a, float s);
    static abstract T Divide(T a, float d);
}
