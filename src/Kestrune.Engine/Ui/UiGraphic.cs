namespace Kestrune.Engine;

/// <summary>
/// Base of the drawn UI elements (<see cref="UiImage"/>, <see cref="UiText"/>). A graphic draws in its object's
/// <see cref="UiRect"/> (added when missing) with <see cref="Color"/>; the drawn colour is that colour with its alpha
/// multiplied by the canvas groups above, and tinted by a button that targets it. Only enabled graphics on active
/// objects draw or catch the pointer, and only with <see cref="RaycastTarget"/>.
/// <see cref="Version"/> changes with anything the renderer must redo.
/// </summary>
public abstract class UiGraphic : Behaviour
{
    private ColorF _color = ColorF.White;
    private bool _raycastTarget;
    internal UiButton? TintSource;

    protected UiGraphic(bool raycastTarget) => _raycastTarget = raycastTarget;

    public ColorF Color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            Version++;
            UiChanges.Moved(this);
        }
    }

    /// <summary>Whether this graphic catches the pointer (images by default, texts not).</summary>
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set => UiChanges.Set(ref _raycastTarget, value);
    }

    public int Version { get; protected set; }

    /// <summary>The rectangle this graphic fills (added to the object when it has none).</summary>
    public UiRect UiRect => GameObject.GetComponent<UiRect>() ?? GameObject.AddComponent<UiRect>();

    /// <summary>The colour as drawn: alpha × canvas-group alpha, and the tint of a button whose target this is.</summary>
    public ColorF EffectiveColor
    {
        get
        {
            CanvasGroup.Resolve(Transform, out float a, out bool interactable, out _);
            return Tinted(a, interactable);
        }
    }

    internal ColorF Tinted(float groupAlpha, bool groupInteractable)
    {
        var c = _color;
        if (TintSource is { } b && !b.IsDestroyed && b.TargetGraphic == this)
        {
            var tint = b.CurrentTint(groupInteractable);
            c = new ColorF(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A);
        }
        return c.WithAlpha(c.A * groupAlpha);
    }

    protected internal override void OnAttached()
    {
        if (GameObject.GetComponent<UiRect>() is null) GameObject.AddComponent<UiRect>();
    }
}
