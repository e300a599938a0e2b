namespace Kestrune.Engine;

/// <summary>
/// The render models of a world, for the renderer to draw: mesh renderers, cameras, 3D texts, trails,
/// projectors and particle systems, registered while their objects are live. It also advances particles and
/// trails after the late-frame calls, and, when no graphics backend is set (headless), runs the main camera's
/// image effects once per frame over stand-in images so that every frame passes through them as on the desktop.
/// </summary>
public sealed class RenderRegistry : IFrameSystem
{
    private readonly ComponentList<MeshRenderer> _meshes = new();
    private readonly List<Camera> _cameras = new();
    private readonly ComponentList<TextMesh> _texts = new();
    private readonly ComponentList<TrailRenderer> _trails = new();
    private readonly ComponentList<Projector> _projectors = new();
    private readonly ComponentList<ParticleSystem> _particles = new();
    private readonly List<IImageEffect> _effects = new();
    private RenderImage? _headlessSource;
    private RenderImage? _headlessTarget;

    public RenderRegistry(World world) => World = world;

    public World World { get; }

    /// <summary>The running world's registry (installed on demand), or null when no world runs.</summary>
    public static RenderRegistry? Current => ModelSystems.Current<RenderRegistry>();

    public static RenderRegistry For(World world) => ModelSystems.Get<RenderRegistry>(world);

    /// <summary>Every registered mesh renderer, in no particular order; draw those with <see cref="MeshRenderer.IsVisible"/>.</summary>
    public IReadOnlyList<MeshRenderer> MeshRenderers => _meshes.Items;

    /// <summary>Cameras in registration order.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    public IReadOnlyList<TextMesh> TextMeshes => _texts.Items;
    public IReadOnlyList<TrailRenderer> Trails => _trails.Items;
    public IReadOnlyList<Projector> Projectors => _projectors.Items;
    public IReadOnlyList<ParticleSystem> ParticleSystems => _particles.Items;

    /// <summary>Frames whose image effects ran headless (no backend set).</summary>
    public long HeadlessFrames { get; private set; }

    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            for (int i = 0; i < _cameras.Count; i++)
            {
                var c = _cameras[i];
                if (!c.IsActiveAndEnabled) continue;
                if (c.GameObject.Tag == Camera.MainCameraTag) return c;
                first ??= c;
            }
            return first;
        }
    }

    internal void Add(MeshRenderer r) => _meshes.Add(r);
    internal void Remove(MeshRenderer r) => _meshes.Remove(r);
    internal void Add(Camera c) { if (!_cameras.Contains(c)) _cameras.Add(c); }
    internal void Remove(Camera c) => _cameras.Remove(c);
    internal void Add(TextMesh t) => _texts.Add(t);
    internal void Remove(TextMesh t) => _texts.Remove(t);
    internal void Add(TrailRenderer t) => _trails.Add(t);
    internal void Remove(TrailRenderer t) => _trails.Remove(t);
    internal void Add(Projector p) => _projectors.Add(p);
    internal void Remove(Projector p) => _projectors.Remove(p);
    internal void Add(ParticleSystem p) => _particles.Add(p);
    internal void Remove(ParticleSystem p) => _particles.Remove(p);

    void IFrameSystem.OnAfterLateFrame()
    {
        float dt = Time.DeltaTime;
        for (int i = 0; i < _particles.Count; i++)
        {
            var p = _particles[i];
            if (!p.IsDestroyed) p.Simulate(dt);
        }
        for (int i = 0; i < _trails.Count; i++)
        {
            var t = _trails[i];
            if (!t.IsDestroyed) t.Sample();
        }
    }

    void IFrameSystem.OnRender()
    {
        if (Graphics.Backend is not null) return;
        var cam = MainCamera;
        if (cam is null) return;
        cam.GetImageEffects(_effects);
        if (_effects.Count == 0) return;
        int w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
        _headlessSource ??= new RenderImage(w, h);
        _headlessTarget ??= new RenderImage(w, h);
        _headlessSource.Resize(w, h);
        _headlessTarget.Resize(w, h);
        HeadlessFrames++;
        ImageEffects.Run(_effects, _headlessSource, _headlessTarget, World);
    }

    void IFrameSystem.OnSceneUnloading() { }
}
