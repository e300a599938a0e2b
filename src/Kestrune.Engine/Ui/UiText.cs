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

    /// <summary>Where the letters lie when the text is drawn in <paramref name="rect"/> (screen pixels) at
    /// <paramref name="pixelsPerUnit"/>: its lines (a glyph taken as 0.6 of the font size, wrapped at the rectangle's
    /// width) placed by its alignment. A caption centred in a wide button does not reach the icon at the button's
    /// end; a short line in a wide box leaves the rest of the box free for something drawn over it.</summary>
    public RectF LettersIn(RectF rect, float pixelsPerUnit)
    {
        float size = FontSize * pixelsPerUnit, glyph = 0.6f * size;
        float widest = 0f;
        int lines = 0;
        foreach (var paragraph in Text.Split('\n'))
        {
            float w = paragraph.Length * glyph;
            int n = Wrap && rect.Width > 0f ? Math.Max(1, (int)MathF.Ceiling(w / rect.Width)) : 1;
            lines += n;
            widest = MathF.Max(widest, MathF.Min(w, Wrap ? rect.Width : w));
        }
        float width = MathF.Min(widest, rect.Width), height = MathF.Min(lines * size * LineSpacing, rect.Height);
        float ax = Alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => 0f,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => 1f,
            _ => 0.5f,
        };
        float ay = Alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => 0f,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => 1f,
            _ => 0.5f,
        };
        return new RectF(rect.X + (rect.Width - width) * ax, rect.Y + (rect.Height - height) * ay, width, height);
    }
}
