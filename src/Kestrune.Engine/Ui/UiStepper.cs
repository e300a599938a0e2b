namespace Kestrune.Engine;

/// <summary>
/// A value a player changes in steps, drawn as a − button, the value and a + button: the keyboard's focus
/// (<see cref="UiFocus"/>) stops on it once, on the element carrying it, where Left and Right (the pad's too) press
/// <see cref="Decrease"/> and <see cref="Increase"/>; its two buttons are then no stops of their own. The pointer and
/// the switch scan press the two buttons as before. It counts while its object is active and it is enabled.
/// </summary>
public sealed class UiStepper : Behaviour
{
    /// <summary>What Left presses (the − button).</summary>
    public UiButton? Decrease { get; set; }

    /// <summary>What Right presses (the + button).</summary>
    public UiButton? Increase { get; set; }

    /// <summary>Whether <paramref name="button"/> is one of the stepper's two.</summary>
    public bool Holds(UiButton button) => button == Decrease || button == Increase;

    /// <summary>Whether either of its buttons takes a press now.</summary>
    public bool TakesPress => Decrease is { IsDestroyed: false, IsInteractable: true } || Increase is { IsDestroyed: false, IsInteractable: true };

    /// <summary>The whole row in screen pixels: the value and its two buttons, for the focus ring.</summary>
    public RectF ScreenRect
    {
        get
        {
            var rect = GameObject.GetComponent<UiRect>()?.ScreenRect ?? default;
            return With(With(rect, Decrease), Increase);
        }
    }

    private static RectF With(RectF rect, UiButton? part)
    {
        if (part is not { IsDestroyed: false } p || !p.GameObject.ActiveInHierarchy || p.GameObject.GetComponent<UiRect>() is not { } r) return rect;
        return rect.Width <= 0f ? r.ScreenRect : rect.Union(r.ScreenRect);
    }

    protected internal override void OnAttached() => UiSystem.For(World.Require()).Add(this);

    protected internal override void OnDetached() => World.Current?.GetSystem<UiSystem>()?.Remove(this);
}
