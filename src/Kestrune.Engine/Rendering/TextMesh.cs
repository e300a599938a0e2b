using System.Numerics;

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

    private float _maxScreenFraction;

    /// <summary>
    /// The tallest a line may look, as a share of the picture's height (0: no limit). A text the camera comes close
    /// to (it passes the spot a "+1" floats at) is drawn smaller rather than filling the screen.
    /// </summary>
    public float MaxScreenFraction { get => _maxScreenFraction; set { if (_maxScreenFraction != value) { _maxScreenFraction = value; Version++; } } }

    /// <summary>How tall one line looks through <paramref name="camera"/> on a picture <paramref name="screenHeight"/>
    /// pixels high, before <see cref="MaxScreenFraction"/>; 0 when it is behind the near plane.</summary>
    public float ProjectedLineHeight(Camera camera, int screenHeight)
    {
        float z = Vector3.Transform(Transform.Position, camera.WorldToCamera).Z;
        if (z <= camera.NearClip) return 0f;
        float world = LineHeight * MathF.Abs(Transform.LossyScale.Y);
        if (camera.Orthographic) return world * screenHeight / (2f * camera.OrthographicSize);
        return world * screenHeight / (2f * z * MathF.Tan(camera.FieldOfView * MathF.PI / 360f));
    }

    /// <summary>The factor the text is drawn at so it keeps within <see cref="MaxScreenFraction"/> (1 when it does already).</summary>
    public float ScreenFit(Camera camera, int screenHeight)
    {
        if (_maxScreenFraction <= 0f) return 1f;
        float h = ProjectedLineHeight(camera, screenHeight);
        float max = _maxScreenFraction * screenHeight;
        return h <= max ? 1f : max / h;
    }

    public int Version { get; private set; }

    public bool IsVisible => _enabled && !IsDestroyed && Owner is { ActiveInHierarchy: true } && _text.Length > 0;

    protected internal override void OnAttached() => RenderRegistry.For(World.Require()).Add(this);
    protected internal override void OnDetached() => World.Current?.GetSystem<RenderRegistry>()?.Remove(this);
}
