namespace Kestrune.Engine;

/// <summary>
/// One graphic as the UI lays it out this frame, in draw order (back to front) in <see cref="UiSystem.DrawList"/>.
/// <see cref="Rect"/> is in canvas units (y up), <see cref="ScreenRect"/> and <see cref="ClipRect"/> in screen
/// pixels (top-left origin, y down). <see cref="Color"/> is the colour to draw with: the graphic's colour, its alpha
/// times the canvas groups' alpha, and any button tint.
/// </summary>
public readonly record struct UiDrawItem(
    UiGraphic Graphic,
    Canvas Canvas,
    RectF Rect,
    RectF ScreenRect,
    ColorF Color,
    bool HasClip,
    RectF ClipRect,
    bool Interactable,
    bool BlocksRaycasts,
    float Scale)
{
    /// <summary>Whether a screen point hits this item (inside its rectangle and its clip; only items that catch the pointer).</summary>
    public bool Hits(System.Numerics.Vector2 screen) =>
        BlocksRaycasts && ScreenRect.Contains(screen) && (!HasClip || ClipRect.Contains(screen));
}
