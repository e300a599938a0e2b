using System.Numerics;

namespace Kestrune.Engine;

/// <summary>
/// How a surface is drawn: a shader name and named properties (colours, floats, matrices).
/// The main colour is the colour property "_Color". <see cref="Version"/> changes on every change so the
/// renderer re-uploads only what moved. Renderers share a material unless one asks for a private copy
/// (<see cref="MeshRenderer.Material"/> or <see cref="Clone"/>).
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";

    /// <summary>The tint colour of effect materials (trails, particles); multiplies their main colour when set.</summary>
    public const string TintColorProperty = "_TintColor";

    /// <summary>The colour of an outline the renderer draws along a box mesh's edges, inside the box; none while
    /// its alpha is 0 (or it was never set).</summary>
    public const string OutlineColorProperty = "_OutlineColor";

    /// <summary>The width of that outline in world units (a default width when not set).</summary>
    public const string OutlineWidthProperty = "_OutlineWidth";

    /// <summary>The shader names the desktop renderer knows.</summary>
    public const string LitShader = "lit", UnlitShader = "unlit", FogShader = "fog", ParticleShader = "particle", TextShader = "text";

    private readonly Dictionary<string, ColorF> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Matrix4x4> _matrices = new(StringComparer.Ordinal);
    private string _shader;
    private string _name;

    private static Material? _default;

    public Material(string name = "Material", string shader = LitShader)
    {
        _name = name ?? "";
        _shader = string.IsNullOrEmpty(shader) ? LitShader : shader;
        _colors[ColorProperty] = ColorF.White;
    }

    /// <summary>The lit white material that renderers use until they are given one. Shared by all of them.</summary>
    public static Material Default => _default ??= new Material("Default", LitShader);

    public string Name
    {
        get => _name;
        set { _name = value ?? ""; Version++; }
    }

    /// <summary>"lit" (default), "unlit", "fog", "particle" or "text".</summary>
    public string Shader
    {
        get => _shader;
        set { _shader = string.IsNullOrEmpty(value) ? LitShader : value; Version++; LayoutVersion++; }
    }

    /// <summary>Bumped on every change of a property, the shader or the name.</summary>
    public int Version { get; private set; }

    /// <summary>Bumped only when the shader, the main texture or the set of property names changes: while it
    /// stands, a change of <see cref="Version"/> is a change of values alone (a colour fade), which a renderer can
    /// take in place without rebuilding what it keeps per property.</summary>
    public int LayoutVersion { get; private set; }

    /// <summary>The main colour ("_Color").</summary>
    public ColorF Color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    /// <summary>An image the renderer binds as the main texture (a render image or a renderer-owned handle); null for none.</summary>
    public object? MainTexture
    {
        get => _mainTexture;
        set { _mainTexture = value; Version++; LayoutVersion++; }
    }

    private object? _mainTexture;

    public void SetColor(string property, ColorF value)
    {
        bool had = _colors.TryGetValue(property, out var old);
        if (had && old == value) return;
        _colors[property] = value;
        Version++;
        if (!had) LayoutVersion++;
    }

    /// <summary>The colour property, or transparent black when it was never set.</summary>
    public ColorF GetColor(string property) => _colors.TryGetValue(property, out var c) ? c : ColorF.Clear;

    public void SetFloat(string property, float value)
    {
        bool had = _floats.TryGetValue(property, out var old);
        if (had && old.Equals(value)) return;
        _floats[property] = value;
        Version++;
        if (!had) LayoutVersion++;
    }

    /// <summary>The float property, or 0 when it was never set.</summary>
    public float GetFloat(string property) => _floats.TryGetValue(property, out var f) ? f : 0f;

    public void SetMatrix(string property, Matrix4x4 value)
    {
        if (!_matrices.ContainsKey(property)) LayoutVersion++;
        _matrices[property] = value;
        Version++;
    }

    /// <summary>The matrix property, or identity when it was never set.</summary>
    public Matrix4x4 GetMatrix(string property) => _matrices.TryGetValue(property, out var m) ? m : Matrix4x4.Identity;

    /// <summary>Whether a colour, float or matrix property of that name was set.</summary>
    public bool HasProperty(string property) =>
        _colors.ContainsKey(property) || _floats.ContainsKey(property) || _matrices.ContainsKey(property);

    public IReadOnlyDictionary<string, ColorF> Colors => _colors;
    public IReadOnlyDictionary<string, float> Floats => _floats;
    public IReadOnlyDictionary<string, Matrix4x4> Matrices => _matrices;

    /// <summary>A private copy with the same shader and properties.</summary>
    public Material Clone()
    {
        var m = new Material(_name, _shader) { _mainTexture = _mainTexture };
        foreach (var kv in _colors) m._colors[kv.Key] = kv.Value;
        foreach (var kv in _floats) m._floats[kv.Key] = kv.Value;
        foreach (var kv in _matrices) m._matrices[kv.Key] = kv.Value;
        return m;
    }

    public override string ToString() => $"Material({_name}, {_shader})";
}
