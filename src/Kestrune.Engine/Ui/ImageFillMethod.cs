namespace Kestrune.Engine;

/// <summary>How a <see cref="UiImage"/> with <see cref="UiImage.FillAmount"/> below 1 is cut.</summary>
public enum ImageFillMethod
{
    /// <summary>From the left edge rightward.</summary>
    Horizontal,
    /// <summary>From the bottom edge upward.</summary>
    Vertical,
    /// <summary>A pie clockwise from the top.</summary>
    Radial,
}
