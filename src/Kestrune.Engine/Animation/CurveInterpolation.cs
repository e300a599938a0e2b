namespace Kestrune.Engine;

/// <summary>How a curve runs between its keys.</summary>
public enum CurveInterpolation
{
    /// <summary>Straight lines between keys.</summary>
    Linear,
    /// <summary>A smooth cubic through the keys: flat at the first and last key (ease in and out), and at inner keys
    /// sloped by the neighbouring keys (Catmull–Rom), so motion passes through them without a kink.</summary>
    Smooth,
    /// <summary>Holds each key's value until the next key.</summary>
    Step,
}
