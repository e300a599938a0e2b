using System.Numerics;
using System.Runtime.CompilerServices;
using Kestrune.Engine;
using Raylib_cs;
using EngineMaterial = Kestrune.Engine.Material;
using RlMaterial = Raylib_cs.Material;

namespace Kestrune.Desktop;

/// <summary>
/// Draws a world's scene into the game's picture each frame (as the world's last frame system, in
/// <see cref="IFrameSystem.OnRender"/>): every enabled camera in depth order, its visible mesh renderers lit and
/// fogged (opaque first, then transparent ones back to front), blob shadows from projectors, then trails, particles
/// and 3D text; then the main camera's image effects over the picture with its depth image; then the UI on top.
/// <para>
/// Every pass and every switch of target costs a frame time of its own, so with <see cref="ToWindow"/> the picture
/// is the window's: with no image effect on, the cameras and the UI are drawn straight into it in one pass; with an
/// effect on, the scene goes to an offscreen picture with a depth image (the effect reads both), the effect's final
/// pass writes the window, and the UI follows in that same pass. Without it (screenshots, tests that read pixels)
/// everything lands in <see cref="Picture"/>, which the host then shows.
/// </para>
/// <para>
/// World space is the engine's: x right, y up, z forward. The engine's camera matrices go to raylib unchanged
/// (transposed for its column-vector layout), so +x lands on the right of the screen when looking along +z; that
/// view is a mirror image of raylib's right-handed one, so triangle winding flips and the front faces are culled
/// instead of the back ones while the scene is drawn.
/// </para>
/// Also the engine's graphics backend: <see cref="Graphics.Blit"/> lands in <see cref="Blit"/>.
/// </summary>
internal sealed class SceneRenderer : IFrameSystem, IGraphicsBackend, IDisposable
{
    private const int CullFront = 0, CullBack = 1;
    /// <summary>Projectors one camera draws (the nearest ones in view); matches MAX_PROJECTORS in lit.fs.</summary>
    internal const int MaxProjectors = 24;

    private readonly World _world;
    private readonly ShaderLibrary _shaders;
    private readonly MeshLibrary _meshes;
    private readonly FontLibrary _fonts;
    private readonly WorldBatches _batches;
    private readonly Dictionary<GpuShader, RlMaterial> _rlMaterials = new(ReferenceEqualityComparer.Instance);
    private readonly ConditionalWeakTable<EngineMaterial, MaterialBinding> _bindings = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<IImageEffect> _effects = new();
    private readonly List<GpuTarget> _ownedTargets = new();
    private readonly List<Projector> _projectors = new();
    private readonly Matrix4x4[] _projMatrices = new Matrix4x4[MaxProjectors];
    private readonly Vector4[] _projColors = new Vector4[MaxProjectors];
    private readonly Vector3[] _projForwards = new Vector3[MaxProjectors];
    private readonly Vector4[] _projBounds = new Vector4[MaxProjectors]; // xyz centre, w radius of the volume
    private TransparentItem[] _transparent = new TransparentItem[64];
    private int _transparentCount;
    private float[] _projDistances = new float[16];

    private GpuTarget? _scene;
    private GpuTarget? _picture;
    private GpuTarget? _scaled;
    private RenderImage? _scaledImage;
    private RenderImage? _sceneImage;
    private RenderImage? _sceneDepthImage;
    private RenderImage? _pictureImage;
    private Camera? _drawingCamera;
    private Matrix4x4 _viewProj;
    private Vector3 _viewPos;
    private Frustum _frustum;
    private bool _fogOn;
    private Vector2 _fogRange;
    private int _lastMask = -1;
    private bool _lastFog = true;
    private MaterialBinding? _lastBinding;
    private int _lastBindingVersion;

    // Lit shader uniforms, looked up once.
    private readonly int _uLightDir, _uLightColor, _uAmbient, _uViewPos, _uFogColor, _uFogRange, _uProjCount, _uProjMatrix, _uProjColor, _uProjForward, _uProjSphere, _uProjMask;
    private readonly int _bViewPos, _bFogColor, _bFogRange;

    public SceneRenderer(World world, ShaderLibrary shaders, MeshLibrary meshes, FontLibrary fonts)
    {
        _world = world;
        _shaders = shaders;
        _meshes = meshes;
        _fonts = fonts;
        _batches = new WorldBatches(fonts);
        var lit = shaders.Lit;
        _uLightDir = lit.Location("lightDir");
        _uLightColor = lit.Location("lightColor");
        _uAmbient = lit.Location("ambient");
        _uViewPos = lit.Location("viewPos");
        _uFogColor = lit.Location("fogColor");
        _uFogRange = lit.Location("fogRange");
        _uProjCount = lit.Location("projCount");
        _uProjMatrix = lit.Location("projMatrix");
        _uProjColor = lit.Location("projColor");
        _uProjForward = lit.Location("projForward");
        _uProjSphere = lit.Location("projSphere");
        _uProjMask = lit.Location("projMask");
        var batch = shaders.Batch;
        _bViewPos = batch.Location("viewPos");
        _bFogColor = batch.Location("fogColor");
        _bFogRange = batch.Location("fogRange");
    }

    /// <summary>Draws the UI over the picture after the scene and its image effects.</summary>
    public Action? DrawOverlay { get; set; }

    /// <summary>Draw into the window and show it (see the remarks); false keeps the frame in <see cref="Picture"/>.</summary>
    public bool ToWindow { get; set; }

    /// <summary>Full-screen passes of the latest frame (image-effect passes and copies), for the benchmark's
    /// like-for-like loop and the tests.</summary>
    public int FullScreenPasses { get; private set; }

    /// <summary>The finished picture of the latest frame (upright when drawn with a negative source height).</summary>
    public GpuTarget? Picture => _picture;

    /// <summary>Whether a frame of this renderer drew its scene straight into the window (no image effect, full
    /// render scale): the one case where a multisampled window smooths the picture.</summary>
    public bool DrewStraightIntoWindow { get; private set; }

    /// <summary>Objects drawn in the latest frame (mesh renderers that passed the visibility and frustum tests).</summary>
    public int DrawnMeshes { get; private set; }

    // ------------------------------------------------------------------ frame

    void IFrameSystem.OnRender() => Render();

    public void Render()
    {
        int w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
        int sw = ScaledSize(w, Scale), sh = ScaledSize(h, Scale);
        bool scaled = sw != w || sh != h;
        EnsureTargets(w, h, sw, sh);
        var registry = RenderRegistry.For(_world);
        DrawnMeshes = 0;
        FullScreenPasses = 0;
        PresentTime = TimeSpan.Zero;

        _cameras.Clear();
        var cams = registry.Cameras;
        for (int i = 0; i < cams.Count; i++)
            if (cams[i].IsActiveAndEnabled && !cams[i].IsDestroyed) Insert(cams[i]);

        var main = registry.MainCamera ?? (_cameras.Count > 0 ? _cameras[^1] : null);
        // Quality preset 1 skips the full-screen image effects (the height fog pass).
        _effects.Clear();
        if (main is not null && RenderSettings.QualityLevel != 1) main.GetImageEffects(_effects);
        bool effects = _effects.Count > 0;
        bool direct = ToWindow && !effects && !scaled;
        // Where the full-size picture goes: the window's open pass, or the offscreen picture.
        var final = ToWindow ? _windowImage : _pictureImage!;

        if (ToWindow) Raylib.BeginDrawing();
        if (!direct) _scene!.Begin();
        if (_cameras.Count == 0) Raylib.ClearBackground(Color.Black);
        for (int i = 0; i < _cameras.Count; i++) DrawCamera(_cameras[i], registry, sw, sh, first: i == 0);
        if (!direct) GpuTarget.End();
        // A frame with nothing of the world in it (the splash, a menu over an empty scene) has no edges to smooth.
        DrewStraightIntoWindow |= direct && DrawnMeshes > 0;

        if (effects)
        {
            // Scaled down, the effects run at the scene's size (their cost goes with the pixels) and one plain copy
            // scales their result up to the window.
            SetCameraForEffects(main!, sw, sh);
            ImageEffects.Run(_effects, _sceneImage!, scaled ? _scaledImage! : final);
            if (scaled) Blit(_scaledImage!, final, null);
        }
        else if (!direct)
        {
            Blit(_sceneImage!, final, null);
        }

        if (DrawOverlay is { } overlay)
        {
            if (!ToWindow) _picture!.Begin();
            overlay();
            if (!ToWindow) GpuTarget.End();
        }
        if (ToWindow && CaptureWindow)
        {
            // The window's own pixels, read before they are shown (tests compare them with the offscreen picture).
            CaptureWindow = false;
            var img = Raylib.LoadImageFromScreen();
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8);
            WindowCapture = img;
        }
        if (ToWindow)
        {
            long shown = System.Diagnostics.Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            PresentTime = System.Diagnostics.Stopwatch.GetElapsedTime(shown);
        }
    }

    /// <summary>Share of the window's width and height the 3D picture is drawn at (0.5 to 1); below 1 the scene and
    /// its image effects are drawn into smaller targets and scaled up, while the UI is drawn over it at full size.</summary>
    public float Scale
    {
        get => _scale;
        set => _scale = float.IsFinite(value) ? Math.Clamp(value, MinScale, 1f) : 1f;
    }

    public const float MinScale = 0.5f;
    private float _scale = 1f;

    /// <summary>The scene's size along one side of the window at a render scale (never below one pixel).</summary>
    internal static int ScaledSize(int full, float scale) => scale >= 1f ? full : Math.Max(1, (int)MathF.Round(full * scale));

    /// <summary>Size of the 3D picture in the latest frame (the window's size at a render scale of 1).</summary>
    public (int Width, int Height) SceneSize => _scene is null ? (0, 0) : (_scene.Width, _scene.Height);

    /// <summary>Time the latest frame spent showing itself in the window (<see cref="Raylib.EndDrawing"/>: the
    /// driver's flush, the buffer swap and its wait for the display); zero when the frame stayed offscreen.</summary>
    public TimeSpan PresentTime { get; private set; }

    /// <summary>Whether the image effect that writes the picture also softens its edges: the offscreen scene is not
    /// multisampled like the window, so the high preset (2) pays for a few extra reads at contrast edges.</summary>
    internal static bool SmoothEdges => RenderSettings.QualityLevel >= 2;

    /// <summary>When set, hears every mesh drawn with its model matrix and colour (the benchmark keeps a frame's
    /// set to draw the same in its bare loop).</summary>
    internal Action<PrimitiveMesh, Matrix4x4, Color>? MeshDrawn { get; set; }

    /// <summary>Read the window's picture back in the next frame drawn to it, into <see cref="WindowCapture"/>.</summary>
    internal bool CaptureWindow { get; set; }

    /// <summary>The window picture read back at the caller's request (unload it with <see cref="Raylib.UnloadImage"/>).</summary>
    internal Image? WindowCapture { get; set; }

    /// <summary>The window as an image effect's destination: a blit to it draws in the open window pass.</summary>
    private readonly RenderImage _windowImage = new(1, 1) { Handle = WindowHandle.Instance };

    private sealed class WindowHandle
    {
        public static readonly WindowHandle Instance = new();
    }

    private void Insert(Camera c)
    {
        int i = _cameras.Count;
        _cameras.Add(c);
        while (i > 0 && _cameras[i - 1].Depth > c.Depth)
        {
            _cameras[i] = _cameras[i - 1];
            i--;
        }
        _cameras[i] = c;
    }

    private void EnsureTargets(int w, int h, int sw, int sh)
    {
        bool scaled = sw != w || sh != h;
        if (_picture is null || _picture.Width != w || _picture.Height != h)
        {
            _picture?.Dispose();
            _picture = new GpuTarget(w, h, depthTexture: false);
            _pictureImage ??= new RenderImage(w, h);
            _pictureImage.Resize(w, h);
            _pictureImage.Handle = _picture;
            _windowImage.Resize(w, h);
        }
        if (_scene is null || _scene.Width != sw || _scene.Height != sh)
        {
            _scene?.Dispose();
            _scene = new GpuTarget(sw, sh, depthTexture: true);
            _sceneDepthImage ??= new RenderImage(sw, sh);
            _sceneDepthImage.Resize(sw, sh);
            _sceneDepthImage.Handle = new DepthHandle(_scene);
            _sceneImage ??= new RenderImage(sw, sh);
            _sceneImage.Resize(sw, sh);
            _sceneImage.Handle = _scene;
            _sceneImage.Depth = _sceneDepthImage;
        }
        // The image effects' result at the scene's size, before it is scaled up; kept only while it is needed.
        if (!scaled)
        {
            _scaled?.Dispose();
            _scaled = null;
        }
        else if (_scaled is null || _scaled.Width != sw || _scaled.Height != sh)
        {
            _scaled?.Dispose();
            _scaled = new GpuTarget(sw, sh, depthTexture: false);
            _scaledImage ??= new RenderImage(sw, sh);
            _scaledImage.Resize(sw, sh);
            _scaledImage.Handle = _scaled;
        }
    }

    // ------------------------------------------------------------------ one camera

    private void DrawCamera(Camera cam, RenderRegistry registry, int w, int h, bool first)
    {
        float aspect = (float)w / h;
        var view = cam.WorldToCamera;
        var proj = cam.Projection(aspect);
        _viewProj = view * proj;
        _viewPos = cam.Transform.Position;
        _frustum = Frustum.FromMatrix(_viewProj);
        _drawingCamera = cam;

        if (cam.ClearColor || first) Raylib.ClearBackground(MaterialBinding.ToColor(cam.BackgroundColor));
        else GlDirect.ClearDepth(); // draws over the cameras before it

        Raylib.BeginMode3D(new Camera3D { Position = Vector3.Zero, Target = Vector3.UnitZ, Up = Vector3.UnitY, FovY = cam.FieldOfView, Projection = CameraProjection.Perspective });
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.SetCullFace(CullFront);

        SetFrameUniforms(registry, cam);
        DrawMeshes(registry, cam);

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Raylib.BeginShaderMode(_shaders.Batch.Shader);
        _batches.Draw(registry, cam, _frustum, _shaders.Batch);
        Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
        Raylib.EndMode3D();
        _drawingCamera = null;
    }

    private void SetFrameUniforms(RenderRegistry registry, Camera cam)
    {
        var lit = _shaders.Lit;
        lit.Set(_uLightDir, Vector3.Normalize(RenderSettings.LightDirection == Vector3.Zero ? -Vector3.UnitY : RenderSettings.LightDirection));
        var lc = RenderSettings.LightColor;
        lit.Set(_uLightColor, new Vector3(lc.R, lc.G, lc.B));
        var amb = RenderSettings.AmbientColor;
        lit.Set(_uAmbient, new Vector3(amb.R, amb.G, amb.B));
        lit.Set(_uViewPos, _viewPos);
        var fog = RenderSettings.FogColor.ToVector4();
        _fogOn = RenderSettings.FogEnabled;
        _fogRange = _fogOn ? new Vector2(RenderSettings.FogStart, MathF.Max(RenderSettings.FogEnd, RenderSettings.FogStart + 1e-3f)) : Vector2.Zero;
        lit.Set(_uFogColor, fog);
        lit.Set(_uFogRange, _fogRange);
        _lastFog = true;

        var batch = _shaders.Batch;
        batch.Set(_bViewPos, _viewPos);
        batch.Set(_bFogColor, fog);
        batch.Set(_bFogRange, _fogRange);

        // Projectors whose volume is in view, nearest the camera first when there are more than the shader takes.
        _projectors.Clear();
        var projectors = registry.Projectors;
        for (int i = 0; i < projectors.Count; i++)
        {
            var p = projectors[i];
            if (!p.IsVisible || (cam.CullingMask & (1 << p.GameObject.Layer)) == 0 || CasterHidden(p)) continue;
            var b = ProjectorBounds(p);
            if (_frustum.Intersects(new Vector3(b.X, b.Y, b.Z), b.W)) _projectors.Add(p);
        }
        if (_projectors.Count > MaxProjectors) NearestFirst();
        int count = Math.Min(MaxProjectors, _projectors.Count);
        for (int i = 0; i < count; i++)
        {
            var p = _projectors[i];
            _projMatrices[i] = Matrix4x4.Transpose(ProjectorMatrix(p));
            var c = p.Color;
            _projColors[i] = c.ToVector4();
            _projForwards[i] = p.Transform.Forward;
            _projBounds[i] = ProjectorBounds(p);
        }
        lit.Set(_uProjCount, count);
        if (count > 0)
        {
            SetMatrices(lit, _uProjMatrix, count);
            if (_uProjColor >= 0) Raylib.SetShaderValueV(lit.Shader, _uProjColor, _projColors.AsSpan(0, count), ShaderUniformDataType.Vec4, count);
            if (_uProjForward >= 0) Raylib.SetShaderValueV(lit.Shader, _uProjForward, _projForwards.AsSpan(0, count), ShaderUniformDataType.Vec3, count);
            if (_uProjSphere >= 0) Raylib.SetShaderValueV(lit.Shader, _uProjSphere, _projBounds.AsSpan(0, count), ShaderUniformDataType.Vec4, count);
        }
        _lastMask = -1;
    }

    /// <summary>Moves the <see cref="MaxProjectors"/> projectors nearest the camera to the front, nearest first:
    /// a selection of four over the list (a level's shadows are hundreds), not a sort of all of them, and no
    /// comparer made per frame.</summary>
    private void NearestFirst()
    {
        int n = _projectors.Count;
        if (_projDistances.Length < n) _projDistances = new float[Math.Max(n, _projDistances.Length * 2)];
        for (int i = 0; i < n; i++) _projDistances[i] = Vector3.DistanceSquared(_projectors[i].Transform.Position, _viewPos);
        for (int k = 0; k < MaxProjectors; k++)
        {
            int best = k;
            for (int i = k + 1; i < n; i++)
                if (_projDistances[i] < _projDistances[best]) best = i;
            if (best == k) continue;
            (_projectors[k], _projectors[best]) = (_projectors[best], _projectors[k]);
            (_projDistances[k], _projDistances[best]) = (_projDistances[best], _projDistances[k]);
        }
    }

    private unsafe void SetMatrices(GpuShader shader, int loc, int count)
    {
        if (loc < 0) return;
        Rlgl.EnableShader(shader.Shader.Id);
        fixed (Matrix4x4* m = _projMatrices)
            Rlgl.SetUniformMatrices(loc, m, count);
    }

    /// <summary>A projector hung under an object whose mesh is hidden casts nothing: a shadow goes with its caster.</summary>
    private static bool CasterHidden(Projector p) =>
        p.Transform.Parent?.GameObject.GetComponent<MeshRenderer>() is { IsVisible: false };

    /// <summary>A sphere round a projector's volume (centre and radius), for finding the surfaces it can fall on.</summary>
    internal static Vector4 ProjectorBounds(Projector p)
    {
        var t = p.Transform;
        float n = MathF.Max(1e-4f, p.NearClip), f = MathF.Max(n + 1e-3f, p.FarClip), aspect = p.AspectRatio > 0 ? p.AspectRatio : 1f;
        float hh = p.Orthographic
            ? MathF.Max(1e-4f, p.OrthographicSize)
            : f * MathF.Tan(Math.Clamp(p.FieldOfView, 0.1f, 179f) * MathF.PI / 360f);
        float hw = hh * aspect, hd = 0.5f * (f - n);
        var centre = t.Position + t.Forward * (0.5f * (n + f));
        return new Vector4(centre, MathF.Sqrt(hh * hh + hw * hw + hd * hd));
    }

    /// <summary>World to the projector's clip space: its object's pose and its frustum or box.</summary>
    internal static Matrix4x4 ProjectorMatrix(Projector p)
    {
        var t = p.Transform;
        var toWorld = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
        Matrix4x4.Invert(toWorld, out var view);
        float n = MathF.Max(1e-4f, p.NearClip), f = MathF.Max(n + 1e-3f, p.FarClip), aspect = p.AspectRatio > 0 ? p.AspectRatio : 1f;
        Matrix4x4 proj;
        if (p.Orthographic)
        {
            float hh = MathF.Max(1e-4f, p.OrthographicSize), hw = hh * aspect;
            proj = new Matrix4x4(1f / hw, 0, 0, 0, 0, 1f / hh, 0, 0, 0, 0, 2f / (f - n), 0, 0, 0, -(f + n) / (f - n), 1);
        }
        else
        {
            float y = 1f / MathF.Tan(Math.Clamp(p.FieldOfView, 0.1f, 179f) * MathF.PI / 360f);
            proj = new Matrix4x4(y / aspect, 0, 0, 0, 0, y, 0, 0, 0, 0, (f + n) / (f - n), 1, 0, 0, -2f * f * n / (f - n), 0);
        }
        return view * proj;
    }

    private void DrawMeshes(RenderRegistry registry, Camera cam)
    {
        var list = registry.MeshRenderers;
        _transparentCount = 0;
        _lastBinding = null;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.IsVisible || (cam.CullingMask & (1 << r.GameObject.Layer)) == 0) continue;
            var model = r.DrawnToWorld;
            var centre = model.Translation;
            float radius = BoundingRadius(model);
            if (!_frustum.Intersects(centre, radius)) continue;
            var binding = Bind(r.SharedMaterial);
            if (binding.Transparent)
            {
                if (_transparentCount == _transparent.Length) Array.Resize(ref _transparent, _transparent.Length * 2);
                _transparent[_transparentCount++] = new TransparentItem(r, model, Vector3.DistanceSquared(centre, _viewPos));
                continue;
            }
            DrawOne(r, binding, model);
        }

        if (_transparentCount == 0) return;
        Array.Sort(_transparent, 0, _transparentCount, TransparentItem.FarFirst);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        for (int i = 0; i < _transparentCount; i++)
        {
            ref var item = ref _transparent[i];
            DrawOne(item.Renderer, Bind(item.Renderer.SharedMaterial), item.Model);
            item = default;
        }
        Rlgl.EnableDepthMask();
    }

    /// <summary>Radius of a sphere round a unit mesh (within ±0.5) drawn with that model matrix.</summary>
    private static float BoundingRadius(in Matrix4x4 model) =>
        0.87f * MathF.Sqrt(MathF.Max(MathF.Max(
            model.M11 * model.M11 + model.M12 * model.M12 + model.M13 * model.M13,
            model.M21 * model.M21 + model.M22 * model.M22 + model.M23 * model.M23),
            model.M31 * model.M31 + model.M32 * model.M32 + model.M33 * model.M33));

    private MaterialBinding Bind(EngineMaterial material)
    {
        var binding = _bindings.GetValue(material, static _ => new MaterialBinding());
        binding.Update(material, _shaders.Surface(material.Shader), material.Shader == EngineMaterial.UnlitShader);
        return binding;
    }

    private void DrawOne(MeshRenderer r, MaterialBinding binding, Matrix4x4 model)
    {
        var shader = binding.Shader;
        if (!ReferenceEquals(binding, _lastBinding) || _lastBindingVersion != r.SharedMaterial.Version)
        {
            binding.Apply();
            _lastBinding = binding;
            _lastBindingVersion = r.SharedMaterial.Version;
        }
        if (ReferenceEquals(shader, _shaders.Lit))
        {
            bool fog = r.ReceiveFog && _fogOn;
            if (fog != _lastFog)
            {
                shader.Set(_uFogRange, fog ? _fogRange : Vector2.Zero);
                _lastFog = fog;
            }
            int mask = ProjectorMask(r, model);
            if (mask != _lastMask)
            {
                shader.Set(_uProjMask, mask);
                _lastMask = mask;
            }
        }
        var mat = RaylibMaterial(shader);
        unsafe { mat.Maps[(int)MaterialMapIndex.Albedo].Color = binding.MainColor; }
        Raylib.DrawMesh(_meshes.Get(r.Mesh), mat, Matrix4x4.Transpose(model));
        DrawnMeshes++;
        MeshDrawn?.Invoke(r.Mesh, model, binding.MainColor);
        if (r.Mesh == PrimitiveMesh.Cube && r.SharedMaterial.GetColor(EngineMaterial.OutlineColorProperty) is { A: > 0f } outline)
            DrawOutline(mat, model, outline, r.SharedMaterial.GetFloat(EngineMaterial.OutlineWidthProperty));
    }

    /// <summary>World units of an outline whose material names no width.</summary>
    internal const float DefaultOutlineWidth = 0.03f;

    /// <summary>How far an outline's bars stand out of the box's faces, so they never fight them for the depth.</summary>
    private const float OutlineLift = 0.003f;

    /// <summary>
    /// Outlines a box drawn with <paramref name="model"/>: a thin bar along each of its twelve edges, lying inside the
    /// box (but for a hair) so the outline shows its shape without making it any larger, in the same shader as the
    /// box so light and fog treat both alike.
    /// </summary>
    private void DrawOutline(RlMaterial mat, in Matrix4x4 model, ColorF colour, float width)
    {
        if (width <= 0f) width = DefaultOutlineWidth;
        var axisLength = new Vector3(
            new Vector3(model.M11, model.M12, model.M13).Length(),
            new Vector3(model.M21, model.M22, model.M23).Length(),
            new Vector3(model.M31, model.M32, model.M33).Length());
        if (axisLength.X <= 0f || axisLength.Y <= 0f || axisLength.Z <= 0f) return;
        // In the box's own units: the bar's thickness, and where its centre lies (inside the face by half of it).
        var thick = Vector3.Min(new Vector3(width) / axisLength, Vector3.One);
        var lift = new Vector3(OutlineLift) / axisLength;
        var at = new Vector3(0.5f) - thick * 0.5f + lift * 0.5f;
        var across = thick + lift;
        unsafe { mat.Maps[(int)MaterialMapIndex.Albedo].Color = MaterialBinding.ToColor(colour); }
        var cube = _meshes.Get(PrimitiveMesh.Cube);
        for (int axis = 0; axis < 3; axis++)
            for (int corner = 0; corner < 4; corner++)
            {
                float a = (corner & 1) == 0 ? -1f : 1f, b = (corner & 2) == 0 ? -1f : 1f;
                var (size, centre) = axis switch
                {
                    0 => (new Vector3(1f + lift.X, across.Y, across.Z), new Vector3(0f, a * at.Y, b * at.Z)),
                    1 => (new Vector3(across.X, 1f + lift.Y, across.Z), new Vector3(a * at.X, 0f, b * at.Z)),
                    _ => (new Vector3(across.X, across.Y, 1f + lift.Z), new Vector3(a * at.X, b * at.Y, 0f)),
                };
                var bar = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(centre) * model;
                Raylib.DrawMesh(cube, mat, Matrix4x4.Transpose(bar));
                DrawnMeshes++;
                MeshDrawn?.Invoke(PrimitiveMesh.Cube, bar, MaterialBinding.ToColor(colour));
            }
    }

    /// <summary>Which projectors fall on a renderer: those whose volume reaches its bounds, but not on the projector's
    /// own object, nor on its parent object and whatever hangs under that parent (a shadow does not darken the thing
    /// that casts it).</summary>
    private int ProjectorMask(MeshRenderer r, Matrix4x4 model)
    {
        int count = Math.Min(MaxProjectors, _projectors.Count);
        if (count == 0) return 0;
        int mask = 0;
        var t = r.Transform;
        var centre = model.Translation;
        float radius = BoundingRadius(model);
        for (int i = 0; i < count; i++)
        {
            var b = _projBounds[i];
            float reach = b.W + radius;
            if (Vector3.DistanceSquared(centre, new Vector3(b.X, b.Y, b.Z)) > reach * reach) continue;
            var pt = _projectors[i].Transform;
            var caster = pt.Parent ?? pt;
            bool own = false;
            for (var a = t; a is not null; a = a.Parent)
            {
                if (!ReferenceEquals(a, caster)) continue;
                own = true;
                break;
            }
            if (!own) mask |= 1 << i;
        }
        return mask;
    }

    private RlMaterial RaylibMaterial(GpuShader shader)
    {
        if (_rlMaterials.TryGetValue(shader, out var m)) return m;
        m = Raylib.LoadMaterialDefault();
        m.Shader = shader.Shader;
        _rlMaterials[shader] = m;
        return m;
    }

    // ------------------------------------------------------------------ image effects

    private Matrix4x4 _effectInvViewProj;
    private Vector3 _effectCameraPos;
    private float _effectNear, _effectFar;

    private void SetCameraForEffects(Camera cam, int w, int h)
    {
        var vp = cam.WorldToCamera * cam.Projection((float)w / h);
        _effectInvViewProj = Matrix4x4.Invert(vp, out var inv) ? inv : Matrix4x4.Identity;
        _effectCameraPos = cam.Transform.Position;
        _effectNear = cam.NearClip;
        _effectFar = cam.FarClip;
    }

    public void Blit(RenderImage source, RenderImage destination, EngineMaterial? material)
    {
        var src = Resolve(source);
        bool toWindow = destination.Handle is WindowHandle;
        var dst = toWindow ? null : Resolve(destination);
        if (src is null || (dst is null && !toWindow)) return;
        var shader = material is null ? null : _shaders.FullScreen(material.Shader);
        FullScreenPasses++;
        int dw = dst?.Width ?? destination.Width, dh = dst?.Height ?? destination.Height;

        dst?.Begin(); // the window's pass is already open
        Rlgl.SetBlendFactors(1, 0, 0x8006); // copy: GL_ONE, GL_ZERO, GL_FUNC_ADD
        Raylib.BeginBlendMode(BlendMode.Custom);
        if (shader is not null)
        {
            Raylib.BeginShaderMode(shader.Shader);
            SetProperties(shader, material!);
            var depth = (source.Depth?.Handle as DepthHandle)?.Target ?? _scene;
            int depthLoc = shader.Location("depthTex");
            if (depthLoc < 0) depthLoc = shader.Location("_CameraDepthTexture");
            if (depthLoc >= 0 && depth is not null) Raylib.SetShaderValueTexture(shader.Shader, depthLoc, depth.Depth);
            shader.Set(shader.Location("invViewProj"), _effectInvViewProj);
            shader.Set(shader.Location("cameraPos"), _effectCameraPos);
            shader.Set(shader.Location("cameraNear"), _effectNear);
            shader.Set(shader.Location("cameraFar"), _effectFar);
            shader.Set(shader.Location("edgeSmooth"), SmoothEdges ? 1f : 0f);
        }
        Raylib.DrawTexturePro(src.Color, new Rectangle(0, 0, src.Width, -src.Height), new Rectangle(0, 0, dw, dh), Vector2.Zero, 0f, Color.White);
        if (shader is not null) Raylib.EndShaderMode();
        Raylib.EndBlendMode();
        if (dst is not null) GpuTarget.End();
    }

    private static void SetProperties(GpuShader shader, EngineMaterial material)
    {
        // Concrete dictionaries enumerate without allocating.
        if (material.Floats is Dictionary<string, float> floats)
            foreach (var kv in floats) shader.Set(shader.Location(kv.Key), kv.Value);
        if (material.Colors is Dictionary<string, ColorF> colors)
            foreach (var kv in colors) shader.Set(shader.Location(kv.Key), kv.Value.ToVector4());
        if (material.Matrices is Dictionary<string, Matrix4x4> matrices)
            foreach (var kv in matrices) shader.Set(shader.Location(kv.Key), kv.Value);
    }

    /// <summary>The GPU picture behind an image, made (or remade after a resize) on first use.</summary>
    private GpuTarget? Resolve(RenderImage image)
    {
        switch (image.Handle)
        {
            case GpuTarget t when t.Width == image.Width && t.Height == image.Height && t.FramebufferId != 0:
                return t;
            case DepthHandle:
                return null;
            case GpuTarget old when _ownedTargets.Contains(old):
                _ownedTargets.Remove(old);
                old.Dispose();
                break;
        }
        var made = new GpuTarget(image.Width, image.Height, depthTexture: false);
        _ownedTargets.Add(made);
        image.Handle = made;
        return made;
    }

    public void Dispose()
    {
        _scene?.Dispose();
        _picture?.Dispose();
        _scaled?.Dispose();
        foreach (var t in _ownedTargets) t.Dispose();
        _ownedTargets.Clear();
        _batches.Dispose();
        foreach (var m in _rlMaterials.Values)
        {
            // The shader belongs to the library; free only the maps raylib allocated.
            unsafe { Raylib.MemFree(m.Maps); }
        }
        _rlMaterials.Clear();
        if (ReferenceEquals(Graphics.Backend, this)) Graphics.Backend = null;
    }

    /// <summary>The handle of a camera's depth image: the scene target whose depth texture it is.</summary>
    private sealed record DepthHandle(GpuTarget Target);

    private readonly record struct TransparentItem(MeshRenderer Renderer, Matrix4x4 Model, float DistanceSquared)
    {
        public static readonly IComparer<TransparentItem> FarFirst = Comparer<TransparentItem>.Create(static (a, b) => b.DistanceSquared.CompareTo(a.DistanceSquared));
    }
}
