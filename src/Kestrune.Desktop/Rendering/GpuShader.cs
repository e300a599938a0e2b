using System.Numerics;
using Raylib_cs;

namespace Kestrune.Desktop;

/// <summary>A loaded shader program with its uniform locations looked up once by name.</summary>
internal sealed class GpuShader : IDisposable
{
    private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);
    private readonly List<int> _propertyLocations = new();
    private readonly List<char> _propertyKinds = new();

    public GpuShader(string name, Shader shader, bool owned)
    {
        Name = name;
        Shader = shader;
        Owned = owned;
    }

    public string Name { get; }
    public Shader Shader { get; }
    public bool Owned { get; }

    /// <summary>Bumped when a material property reaches a uniform this shader had not been given before,
    /// so bindings made earlier learn to reset it.</summary>
    public int PropertyGeneration { get; private set; }

    /// <summary>Every uniform that material properties have set on this shader.</summary>
    public IReadOnlyList<int> PropertyLocations => _propertyLocations;

    /// <summary>For each of <see cref="PropertyLocations"/>: 'f' float, 'v' vec4, 'm' mat4.</summary>
    public IReadOnlyList<char> PropertyKinds => _propertyKinds;

    /// <summary>The uniform's location, or −1 when the shader has no such uniform.</summary>
    public int Location(string uniform)
    {
        if (_locations.TryGetValue(uniform, out int loc)) return loc;
        loc = Raylib.GetShaderLocation(Shader, uniform);
        _locations[uniform] = loc;
        return loc;
    }

    /// <summary>The location of a uniform set from a material property, recorded so other materials reset it.</summary>
    public int PropertyLocation(string property, char kind)
    {
        int loc = Location(property);
        if (loc >= 0 && !_propertyLocations.Contains(loc))
        {
            _propertyLocations.Add(loc);
            _propertyKinds.Add(kind);
            PropertyGeneration++;
        }
        return loc;
    }

    /// <summary>Gives a property uniform its neutral value (0, zero vector, identity).</summary>
    public void Reset(int loc, char kind)
    {
        switch (kind)
        {
            case 'f': Set(loc, 0f); break;
            case 'v': Set(loc, Vector4.Zero); break;
            default: Set(loc, Matrix4x4.Identity); break;
        }
    }

    public void Set(int loc, float v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Float); }
    public void Set(int loc, int v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Int); }
    public void Set(int loc, Vector2 v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec2); }
    public void Set(int loc, Vector3 v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3); }
    public void Set(int loc, Vector4 v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec4); }

    /// <summary>Sets a matrix given in System.Numerics' row-vector convention (transposed for GLSL's column vectors).</summary>
    public void Set(int loc, Matrix4x4 m) { if (loc >= 0) Raylib.SetShaderValueMatrix(Shader, loc, Matrix4x4.Transpose(m)); }

    public void Dispose()
    {
        if (Owned && Shader.Id != 0) Raylib.UnloadShader(Shader);
    }
}
