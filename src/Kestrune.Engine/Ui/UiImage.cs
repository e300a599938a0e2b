namespace Kestrune.Engine;

/// <summary>
/// Draws a <see cref="Sprite"/> (or, without one, a plain rectangle) over its rectangle, tinted by its colour:
/// the drawn colour of each part is the sprite's colour × the image's effective colour. Catches the pointer by default.
/// </summary>
public sealed class UiImage : UiGraphic
{
    private Sprite? _sprite;
    private float _fillAmount = 1f;
    private ImageFillMethod _fillMethod;
    private bool _preserveAspect;

    public UiImage() : base(raycastTarget: true) { }

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            if (ReferenceEquals(_sprite, value)) return;
            _sprite = value;
            Version++;
        }
    }

    /// <summary>Shown part in [0, 1] (1 = whole image), cut by <see cref="FillMethod"/>.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            float v = MathX.Clamp01(value);
            if (v == _fillAmount) return;
            _fillAmount = v;
            Version++;
        }
    }

    public ImageFillMethod FillMethod
    {
        get => _fillMethod;
        set { if (_fillMethod != value) { _fillMethod = value; Version++; } }
    }

    /// <summary>Fit the sprite's <see cref="Sprite.AspectRatio"/> inside the rectangle instead of stretching it.</summary>
    public bool PreserveAspect
    {
        get => _preserveAspect;
        set { if (_preserveAspect != value) { _preserveAspect = value; Version++; } }
    }
}
