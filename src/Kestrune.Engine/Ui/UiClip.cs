namespace Kestrune.Engine;

/// <summary>
/// Clips what lies inside its element to the element's rectangle, as a scroll view's viewport does: the parts of
/// its children outside it are neither drawn nor hit. A frame that things slide through (a carousel's window) uses it.
/// </summary>
public sealed class UiClip : Component
{
}
