using System.Numerics;
using Kestrune.Engine;
using Raylib_cs;
using Material = Kestrune.Engine.Material;

namespace Kestrune.Desktop;

/// <summary>
/// A material as uniform values for one shader, brought up to date only when the material's
/// <see cref="Material.Version"/> changes: its main colour as 8-bit RGBA, and every named property that the shader has
/// a uniform for. Uniforms that other materials set on the same shader and this one lacks are reset to zero, so no
/// value leaks between draws. The lists of uniforms are rebuilt only when the material's
/// <see cref="Material.LayoutVersion"/> (or the shader) changes; a change of values alone, as colour fades make every
/// frame, is copied into them in place and allocates nothing.
/// </summary>
internal sealed class MaterialBinding
{
    private int _version = int.MinValue;
    private int _layoutVersion = int.MinValue;
    private string[] _floatKeys = Array.Empty<string>();
    private string[] _vecKeys = Array.Empty<string>();
    private string[] _matKeys = Array.Empty<string>();
    private int _emissionSlot = -1;
    private int _generation = -1;
    private GpuShader? _shader;
    private int[] _floatLocs = Array.Empty<int>();
    private float[] _floats = Array.Empty<float>();
    private int[] _vecLocs = Array.Empty<int>();
    private Vector4[] _vecs = Array.Empty<Vector4>();
    private int[] _matLocs = Array.Empty<int>();
    private Matrix4x4[] _mats = Array.Empty<Matrix4x4>();
    private int[] _resetLocs = Array.Empty<int>();
    private char[] _resetKinds = Array.Empty<char>();

    public Color MainColor { get; private set; }
    public bool Transparent { get; private set; }
    public GpuShader Shader => _shader!;

    /// <summary>Brings the binding up to date with <paramref name="material"/> drawn through <paramref name="shader"/>.</summary>
    public void Update(Material material, GpuShader shader, bool unlit)
    {
        bool sameLayout = ReferenceEquals(_shader, shader) && _generation == shader.PropertyGeneration;
        if (_version == material.Version && sameLayout) return;
        _shader = shader;
        var c = material.Color;
        MainColor = ToColor(c);
        Transparent = c.A < 0.999f;
        if (sameLayout && _layoutVersion == material.LayoutVersion)
        {
            for (int i = 0; i < _floats.Length; i++)
                if (i != _emissionSlot) _floats[i] = material.GetFloat(_floatKeys[i]);
            for (int i = 0; i < _vecs.Length; i++) _vecs[i] = material.GetColor(_vecKeys[i]).ToVector4();
            for (int i = 0; i < _mats.Length; i++) _mats[i] = material.GetMatrix(_matKeys[i]);
            _version = material.Version;
            return;
        }
        Rebuild(material, shader, unlit);
    }

    private void Rebuild(Material material, GpuShader shader, bool unlit)
    {
        _emissionSlot = -1;
        var (floatKeys, floatLocs, floats) = Collect(material.Floats, shader, 'f', static v => v);
        if (unlit)
        {
            int loc = shader.PropertyLocation("_Emission", 'f');
            int at = floatLocs.IndexOf(loc);
            if (at >= 0) floats[at] = 1f;
            else if (loc >= 0) { floatLocs.Add(loc); floats.Add(1f); floatKeys.Add("_Emission"); at = floats.Count - 1; }
            _emissionSlot = at;
        }
        // The main colour goes in as colDiffuse.
        var (vecKeys, vecLocs, vecs) = Collect(material.Colors, shader, 'v', static v => v.ToVector4(), skip: Material.ColorProperty);
        var (matKeys, matLocs, mats) = Collect(material.Matrices, shader, 'm', static v => v);
        var reset = new List<int>();
        var resetKinds = new List<char>();
        for (int i = 0; i < shader.PropertyLocations.Count; i++)
        {
            int loc = shader.PropertyLocations[i];
            if (floatLocs.Contains(loc) || vecLocs.Contains(loc) || matLocs.Contains(loc)) continue;
            reset.Add(loc);
            resetKinds.Add(shader.PropertyKinds[i]);
        }

        _floatLocs = floatLocs.ToArray();
        _floats = floats.ToArray();
        _vecLocs = vecLocs.ToArray();
        _vecs = vecs.ToArray();
        _matLocs = matLocs.ToArray();
        _mats = mats.ToArray();
        _resetLocs = reset.ToArray();
        _resetKinds = resetKinds.ToArray();
        _floatKeys = floatKeys.ToArray();
        _vecKeys = vecKeys.ToArray();
        _matKeys = matKeys.ToArray();
        _version = material.Version;
        _layoutVersion = material.LayoutVersion;
        _generation = shader.PropertyGeneration;
    }

    /// <summary>The properties of one kind that the shader has a uniform for: their names, locations and values, in
    /// the material's order.</summary>
    private static (List<string> Keys, List<int> Locs, List<T> Values) Collect<TIn, T>(IEnumerable<KeyValuePair<string, TIn>> properties,
        GpuShader shader, char kind, Func<TIn, T> convert, string? skip = null)
    {
        var keys = new List<string>();
        var locs = new List<int>();
        var values = new List<T>();
        foreach (var kv in properties)
        {
            if (kv.Key == skip) continue;
            int loc = shader.PropertyLocation(kv.Key, kind);
            if (loc < 0) continue;
            locs.Add(loc);
            values.Add(convert(kv.Value));
            keys.Add(kv.Key);
        }
        return (keys, locs, values);
    }

    /// <summary>Uploads the named properties (the main colour goes through the raylib material).</summary>
    public void Apply()
    {
        var s = _shader!;
        for (int i = 0; i < _floatLocs.Length; i++) s.Set(_floatLocs[i], _floats[i]);
        for (int i = 0; i < _vecLocs.Length; i++) s.Set(_vecLocs[i], _vecs[i]);
        for (int i = 0; i < _matLocs.Length; i++) s.Set(_matLocs[i], _mats[i]);
        for (int i = 0; i < _resetLocs.Length; i++) s.Reset(_resetLocs[i], _resetKinds[i]);
    }

    public static Color ToColor(ColorF c)
    {
        var c32 = c.ToColor32();
        return new Color(c32.R, c32.G, c32.B, c32.A);
    }
}
