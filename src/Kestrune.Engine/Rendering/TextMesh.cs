namespace Kestrune.Engine;

/// <summary>
/// Text drawn in the 3D scene at its object's transform, facing along the object's −z (towards a camera that
/// looks along +z), with the object's rotation and scale. One line of text per '\n'.
/// A glyph cell is <see cref="CharacterSize"/> × <see cref="FontSize"/> ÷ 10 world units high before scaling.
/// <see cref="Version"/> changes whenever something visible changes.
/// </summary>
public sealed class TextMesh : Component
{
    private string _text = "";
    private ColorF _color = ColorF.White;
    private float _characterSize = 1f;
    private int _fontSize = 10;
    private TextAnchor _anchor = TextAnchor.MiddleCenter;
    private bool _enabled = true;

    public string Text { get => _text; set { value ??= ""; if (_text != value) { _text = value; Version++; } } }
    public ColorF Color { get => _color; set { if (_color != value) { _color = value; Version++; } } }
    public float CharacterSize { get => _characterSize; set { if (_characterSize != value) { _characterSize = value; Version++; } } }
    public int FontSize { get => _fontSize; set { if (_fontSize != value) { _fontSize = value; Version++; } } }
    public TextAnchor Anchor { get => _anchor; set { if (_anchor != value) { _anchor = value; Version++; } } }
    public bool Enabled { get => _enabled; set { if (_enabled != value) { _enabled = value; Version++; } } }

    /// <summary>World-space height of one line before the transform's scale.</summary>
    public float LineHeight => _characterSize * _fontSize / 10f;

    public int Version { get; private set; }

    public bool IsVisible => _enabled && !IsDestroyed && Owner is { ActiveInHierarchy: true } && _text.Length > 0;

    protected internal override void OnAttached() => RenderRegistry.For(World.Require()).Add(this);
    protected internal override void OnDetached() => World.Current?.GetSystem<RenderRegistry>()?.Remove(this);
}
