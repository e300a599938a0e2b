namespace Kestrune.Engine;

/// <summary>
/// Tells the running world's UI that something its layout reads has changed: a rectangle, a canvas, a canvas group,
/// a grid, a graphic's colour or hit flag, a button's tint state, or (for objects the layout has visited) a
/// transform, an activation, a parent, an added or removed component. The UI lays out again only after a change,
/// or when the screen's size changes.
/// <para>Most changes (<see cref="Mark"/>) make the whole layout stale. A move of a laid-out transform, a change to
/// a laid-out rectangle, a graphic's colour or a canvas group's alpha (<see cref="Moved(Transform)"/>) only touches
/// that element and what lies inside it: the HUD's animations make such changes every frame, and the UI then lays
/// out just those elements again.</para>
/// </summary>
internal static class UiChanges
{
    /// <summary>Elements listed for a partial layout at most; past that the whole layout is made again.</summary>
    public const int MaxMoved = 64;

    public static void Mark()
    {
        if (World.Current is { } w) w.UiChanged.Version++;
    }

    /// <summary>Marks a change when the assigned value differs from the field's (and assigns it).</summary>
    public static void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Mark();
    }

    /// <summary>As <see cref="Set{T}(ref T, T)"/>, for a value that only the layout of <paramref name="element"/>'s
    /// own object (and what lies inside it) reads.</summary>
    public static void Set<T>(ref T field, T value, Component element)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Moved(element);
    }

    /// <summary>Something of <paramref name="element"/> that only the layout of its own object (and what lies inside
    /// it) reads has changed.</summary>
    public static void Moved(Component element)
    {
        if (element.Owner is { } go) Moved(go.Transform);
        else Mark();
    }

    /// <summary>Something of <paramref name="t"/> that only its own layout and that of its descendants read has
    /// changed (its pose, its rectangle).</summary>
    public static void Moved(Transform t)
    {
        if (World.Current is not { UiChanged: var changes }) return;
        if (t.UiState is not { } state || changes.Moved.Count >= MaxMoved)
        {
            changes.Version++;
            return;
        }
        if (state.MovedRound == changes.Round) return; // listed already
        state.MovedRound = changes.Round;
        changes.Moved.Add(t);
    }

    /// <summary>A layout has taken in every change listed so far (its own writes included).</summary>
    public static void Forget(World w)
    {
        w.UiChanged.Moved.Clear();
        w.UiChanged.Round++;
    }
}
