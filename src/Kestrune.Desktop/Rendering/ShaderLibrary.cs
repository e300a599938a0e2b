using Kestrune.Engine;
using Raylib_cs;
using Material = Kestrune.Engine.Material;

namespace Kestrune.Desktop;

/// <summary>
/// The GLSL programs, loaded at run time from the Shaders folder beside the program by a material's shader name:
/// a surface shader is NAME.vs + NAME.fs (lit.vs when NAME.vs is missing); a full-screen shader is NAME.fs over
/// raylib's default vertex stage. A missing or broken file is reported once and the fallback is used
/// (the lit shader for surfaces, a plain copy for full-screen passes).
/// </summary>
internal sealed class ShaderLibrary : IDisposable
{
    private readonly Dictionary<string, GpuShader?> _surface = new(StringComparer.Ordinal);
    private readonly Dictionary<string, GpuShader?> _fullScreen = new(StringComparer.Ordinal);

    public ShaderLibrary(string folder)
    {
        Folder = folder;
        Lit = LoadSurface(Material.LitShader) ?? throw new InvalidOperationException($"shaders: cannot load the lit shader from {folder}");
        _surface[Material.LitShader] = Lit;
        Batch = LoadPair("unlit", Path.Combine(folder, "unlit.vs"), Path.Combine(folder, "unlit.fs"))
            ?? throw new InvalidOperationException($"shaders: cannot load the unlit shader from {folder}");
    }

    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "Shaders");

    public string Folder { get; }

    /// <summary>The lit surface shader (meshes).</summary>
    public GpuShader Lit { get; }

    /// <summary>The shader for batched geometry: 3D text, trails, particles.</summary>
    public GpuShader Batch { get; }

    /// <summary>The surface shader for a material's shader name; "unlit" surfaces use the lit shader with full emission.</summary>
    public GpuShader Surface(string name)
    {
        if (name is Material.LitShader or Material.UnlitShader or Material.ParticleShader or Material.TextShader) return Lit;
        if (!_surface.TryGetValue(name, out var s))
        {
            s = LoadSurface(name);
            _surface[name] = s;
        }
        return s ?? Lit;
    }

    /// <summary>The full-screen shader of that name, or null (plain copy) when there is none.</summary>
    public GpuShader? FullScreen(string name)
    {
        if (_fullScreen.TryGetValue(name, out var s)) return s;
        string fs = Path.Combine(Folder, name + ".fs");
        s = File.Exists(fs) ? LoadPair(name, null, fs) : null;
        if (s is null) Log.Info($"shaders: no full-screen shader '{name}' in {Folder}; the pass copies the picture");
        _fullScreen[name] = s;
        return s;
    }

    private GpuShader? LoadSurface(string name)
    {
        string fs = Path.Combine(Folder, name + ".fs");
        string vs = Path.Combine(Folder, name + ".vs");
        if (!File.Exists(fs))
        {
            if (name != Material.LitShader) Log.Info($"shaders: no surface shader '{name}' in {Folder}; using lit");
            return null;
        }
        return LoadPair(name, File.Exists(vs) ? vs : Path.Combine(Folder, "lit.vs"), fs);
    }

    private static GpuShader? LoadPair(string name, string? vs, string fs)
    {
        if (!File.Exists(fs) || (vs is not null && !File.Exists(vs))) return null;
        var shader = Raylib.LoadShader(vs, fs);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault() || !Raylib.IsShaderValid(shader))
        {
            Log.Error($"shaders: '{name}' did not compile ({fs})");
            return null;
        }
        unsafe
        {
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(shader, "matModel");
            shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(shader, "matNormal");
        }
        return new GpuShader(name, shader, owned: true);
    }

    public void Dispose()
    {
        foreach (var s in _surface.Values) s?.Dispose();
        foreach (var s in _fullScreen.Values) s?.Dispose();
        Batch.Dispose();
        _surface.Clear();
        _fullScreen.Clear();
    }
}
