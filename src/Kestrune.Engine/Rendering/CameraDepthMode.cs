namespace Kestrune.Engine;

/// <summary>Extra images a camera renders besides its colour image.</summary>
[Flags]
public enum CameraDepthMode
{
    None = 0,
    /// <summary>A depth image that image effects can sample.</summary>
    Depth = 1,
}
