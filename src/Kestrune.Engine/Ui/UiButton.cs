namespace Kestrune.Engine;

/// <summary>
/// A clickable element. A press that begins on the button (its topmost graphic under the pointer belongs to the
/// button's object or a child of it) and is released over the same button is a click: <see cref="OnClick"/> runs,
/// in the input phase of the frame of the release. A button that is not <see cref="Interactable"/>, is disabled,
/// or sits under a canvas group that is not interactable ignores presses (its graphics still block the pointer).
/// A drag that scrolls a <see cref="ScrollView"/> cancels the press. <see cref="TargetGraphic"/> (the image on the same
/// object unless set) is drawn with <see cref="NormalColor"/>, <see cref="PressedColor"/> or <see cref="DisabledColor"/>
/// multiplied into its colour.
/// </summary>
public sealed class UiButton : Behaviour
{
    private UiGraphic? _target;
    private bool _targetSet;

    public UiEvent OnClick { get; private set; } = new();

    /// <summary>Runs when a press is released over the button while its own <see cref="Interactable"/> is off (its
    /// canvas groups letting presses through): the player tried it, and the game may say why nothing happened.</summary>
    public UiEvent OnRefused { get; private set; } = new();

    public bool Interactable
    {
        get => _interactable;
        set => UiChanges.Set(ref _interactable, value);
    }
    private bool _interactable = true;

    /// <summary>A press is held on the button and the pointer is over it.</summary>
    public bool IsPressed
    {
        get => _isPressed;
        internal set => UiChanges.Set(ref _isPressed, value);
    }
    private bool _isPressed;

    public ColorF NormalColor
    {
        get => _normalColor;
        set => UiChanges.Set(ref _normalColor, value);
    }
    private ColorF _normalColor = ColorF.White;
    public ColorF PressedColor
    {
        get => _pressedColor;
        set => UiChanges.Set(ref _pressedColor, value);
    }
    private ColorF _pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public ColorF DisabledColor
    {
        get => _disabledColor;
        set => UiChanges.Set(ref _disabledColor, value);
    }
    private ColorF _disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Clicks so far.</summary>
    public int ClickCount { get; private set; }

    /// <summary>The graphic tinted for press and disabled feedback; by default the button object's image.</summary>
    public UiGraphic? TargetGraphic
    {
        get
        {
            if (!_targetSet && _target is null && Owner is not null)
            {
                _target = GameObject.GetComponent<UiImage>();
                if (_target is not null) _target.TintSource = this;
            }
            return _target;
        }
        set
        {
            if (_target is not null && _target.TintSource == this) _target.TintSource = null;
            _target = value;
            _targetSet = true;
            if (value is not null) value.TintSource = this;
            UiChanges.Mark();
        }
    }

    /// <summary>Whether presses count now: interactable, enabled and active, and no canvas group above forbids it.</summary>
    public bool IsInteractable
    {
        get
        {
            if (!Interactable || !IsActiveAndEnabled) return false;
            CanvasGroup.Resolve(Transform, out _, out bool gi, out _);
            return gi;
        }
    }

    internal ColorF CurrentTint(bool groupInteractable) =>
        !Interactable || !groupInteractable || !Enabled ? DisabledColor : IsPressed ? PressedColor : NormalColor;

    /// <summary>Runs a click as if the player made one: nothing happens unless <see cref="IsInteractable"/>.</summary>
    public bool Click()
    {
        if (!IsInteractable) return false;
        ClickCount++;
        OnClick.Invoke();
        UiSystem.For(World.Require()).RaiseClicked(this);
        return true;
    }

    /// <summary>A press released over the button while it was switched off.</summary>
    internal void Refuse()
    {
        if (Interactable || !IsActiveAndEnabled) return;
        OnRefused.Invoke();
    }

    protected internal override void OnAttached()
    {
        _ = TargetGraphic;
        UiSystem.For(World.Require()).Add(this);
    }

    protected internal override void OnDetached()
    {
        IsPressed = false;
        World.Current?.GetSystem<UiSystem>()?.Remove(this);
    }

    protected internal override void OnDisabled() => IsPressed = false;

    protected internal override void OnCloned(Component source)
    {
        OnClick = ((UiButton)source).OnClick.Copy();
        OnRefused = ((UiButton)source).OnRefused.Copy();
        IsPressed = false;
        ClickCount = 0;
        // A target inside the copied hierarchy has been remapped by the copier; re-link it.
        if (_target is not null) _target.TintSource = this;
    }
}
