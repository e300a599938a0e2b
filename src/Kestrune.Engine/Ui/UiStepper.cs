namespace Kestrune.Engine;

/// <summary>
/// A value a player changes in steps. Drawn as a − button, the value and a + button, it is one stop of the keyboard's
/// focus (<see cref="UiFocus"/>), on the element carrying it, where Left and Right (the pad's too) press
/// <see cref="Decrease"/> and <see cref="Increase"/>; its two buttons are then no stops of their own. On a button that
/// moves a choice on (a switch, a list of values), it makes Right press the button and Left step back
/// (<see cref="Back"/>, or the button again for a switch of two values). The pointer and the switch scan press the
/// buttons as before. It counts while its object is active and it is enabled.
/// </summary>
public sealed class UiStepper : Behaviour
{
    /// <summary>What Left presses (the − button).</summary>
    public UiButton? Decrease { get; set; }

    /// <summary>What Right presses (the + button).</summary>
    public UiButton? Increase { get; set; }

    /// <summary>On a choice's button: what Left does (the choice one step back); null presses the button.</summary>
    public Action? Back { get; set; }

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
