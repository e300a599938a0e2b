namespace Kestrune.Engine;

/// <summary>Where text sits relative to its position (3D text) or inside its rectangle (UI text).</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}
