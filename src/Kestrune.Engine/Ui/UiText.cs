namespace Kestrune.Engine;

/// <summary>
/// Text drawn inside its rectangle: <see cref="FontSize"/> is the line height in canvas units, lines break at '\n'
/// and, with <see cref="Wrap"/>, at spaces where a line would leave the rectangle. Does not catch the pointer by
/// default. <see cref="Version"/> changes on every visible change, so the renderer re-lays the text only then.
/// </summary>
public sealed class UiText : UiGraphic
{
    private string _text = "";
    private float _fontSize = 40f;
    private TextAnchor _alignment = TextAnchor.MiddleCenter;
    private bool _wrap = true;
    private bool _bold;
    private float _lineSpacing = 1f;
    private ColorF _outline = new(0f, 0f, 0f, 0f);
    private float _outlineWidth = 0.07f;

    public UiText() : base(raycastTarget: false) { }

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (_text == value) return;
            _text = value;
            Version++;
        }
    }

    public float FontSize
    {
        get => _fontSize;
        set { if (_fontSize != value) { _fontSize = value; Version++; } }
    }

    public TextAnchor Alignment
    {
        get => _alignment;
        set { if (_alignment != value) { _alignment = value; Version++; } }
    }

    public bool Wrap
    {
        get => _wrap;
        set { if (_wrap != value) { _wrap = value; Version++; } }
    }

    public bool Bold
    {
        get => _bold;
        set { if (_bold != value) { _bold = value; Version++; } }
    }

    /// <summary>A rim drawn around every letter (transparent: none), so a text reads over anything behind it: the
    /// letters lie on their rim whatever the world shows.</summary>
    public ColorF Outline
    {
        get => _outline;
        set { if (_outline != value) { _outline = value; Version++; } }
    }

    /// <summary>The rim's width as a fraction of the font size.</summary>
    public float OutlineWidth
    {
        get => _outlineWidth;
        set { if (_outlineWidth != value) { _outlineWidth = value; Version++; } }
    }

    /// <summary>Line advance as a factor of the font size.</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set { if (_lineSpacing != value) { _lineSpacing = value; Version++; } }
    }
}
