namespace Kestrune.Engine;

/// <summary>
/// Tells the running world's UI that something its layout reads has changed: a rectangle, a canvas, a canvas group,
/// a grid, a graphic's colour or hit flag, a button's tint state, or (for objects the layout has visited) a
/// transform, an activation, a parent, an added or removed component. The UI lays out again only after a change,
/// or when the screen's size changes.
/// </summary>
internal static class UiChanges
{
    public static void Mark()
    {
        if (World.Current is { } w) w.UiVersion++;
    }

    /// <summary>Marks a change when the assigned value differs from the field's (and assigns it).</summary>
    public static void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Mark();
    }
}
