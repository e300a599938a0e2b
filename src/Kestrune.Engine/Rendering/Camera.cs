using System.Numerics;

namespace Kestrune.Engine;

/// <summary>
/// A view into the scene. Camera space: x right, y up, z forward (the object's forward), so the camera looks
/// along its <see cref="Transform.Forward"/>. Matrices use the row-vector convention of System.Numerics:
/// <c>clip = Vector4.Transform(new Vector4(world, 1), WorldToCamera * Projection(aspect))</c>.
/// Clip space is the OpenGL one: after the divide by w, x and y run from −1 to +1 (y up) and depth runs
/// from −1 at the near plane to +1 at the far plane; w is the camera-space depth.
/// Screen points are pixels with the origin at the top-left and y down, like input.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    private float _fieldOfView = 60f;

    /// <summary>The enabled camera tagged "MainCamera" on an active object; failing that the first enabled one registered.</summary>
    public static Camera? Main => RenderRegistry.Current?.MainCamera;

    /// <summary>Vertical field of view in degrees (perspective cameras), kept within (0, 179].</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = MathX.Clamp(value, 1e-3f, 179f);
    }

    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public ColorF BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>When false the renderer keeps the previous picture under this camera's (only depth is cleared).</summary>
    public bool ClearColor { get; set; } = true;

    public CameraDepthMode DepthMode { get; set; }

    public bool Orthographic { get; set; }

    /// <summary>Half the view height in world units (orthographic cameras).</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Cameras draw in ascending depth; the same depth keeps registration order.</summary>
    public float Depth { get; set; }

    /// <summary>Layers drawn (bit n = layer n); all by default.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>World to camera space: the inverse of the object's position and rotation (scale ignored).</summary>
    public Matrix4x4 WorldToCamera
    {
        get
        {
            var t = Transform;
            var camToWorld = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            return Matrix4x4.Invert(camToWorld, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>Camera to world space (the inverse of <see cref="WorldToCamera"/>).</summary>
    public Matrix4x4 CameraToWorld => Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);

    /// <summary>Camera space to clip space for a picture of that width ÷ height.</summary>
    public Matrix4x4 Projection(float aspect)
    {
        if (!(aspect > 0f)) aspect = 1f;
        float n = NearClip, f = FarClip;
        if (Orthographic)
        {
            float h = OrthographicSize, w = h * aspect;
            return new Matrix4x4(
                1f / w, 0, 0, 0,
                0, 1f / h, 0, 0,
                0, 0, 2f / (f - n), 0,
                0, 0, -(f + n) / (f - n), 1);
        }
        float y = 1f / MathF.Tan(_fieldOfView * MathX.Deg2Rad * 0.5f);
        return new Matrix4x4(
            y / aspect, 0, 0, 0,
            0, y, 0, 0,
            0, 0, (f + n) / (f - n), 1,
            0, 0, -2f * f * n / (f - n), 0);
    }

    /// <summary>Projection for the current screen's aspect.</summary>
    public Matrix4x4 Projection() => Projection(Screen.Height > 0 ? (float)Screen.Width / Screen.Height : 1f);

    /// <summary>World to clip space for a picture of that aspect.</summary>
    public Matrix4x4 WorldToClip(float aspect) => WorldToCamera * Projection(aspect);

    /// <summary>A world point in pixels (origin top-left, y down) of a width × height picture; z is the distance in
    /// front of the camera along its forward axis (negative behind it).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, int width, int height)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), WorldToClip(Aspect(width, height)));
        var camZ = Vector3.Transform(world, WorldToCamera).Z;
        float w = Orthographic ? 1f : clip.W;
        if (MathF.Abs(w) < 1e-12f) w = 1e-12f;
        float nx = clip.X / w, ny = clip.Y / w;
        return new Vector3((nx + 1f) * 0.5f * width, (1f - ny) * 0.5f * height, camZ);
    }

    /// <summary>A world point in pixels of the current screen.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => WorldToScreenPoint(world, Screen.Width, Screen.Height);

    /// <summary>The ray from the camera through a pixel (origin top-left, y down) of a width × height picture,
    /// starting on the near plane.</summary>
    public Ray ScreenPointToRay(Vector2 screen, int width, int height)
    {
        float nx = width > 0 ? screen.X / width * 2f - 1f : 0f;
        float ny = height > 0 ? 1f - screen.Y / height * 2f : 0f;
        float aspect = Aspect(width, height);
        Vector3 originCam, dirCam;
        if (Orthographic)
        {
            originCam = new Vector3(nx * OrthographicSize * aspect, ny * OrthographicSize, NearClip);
            dirCam = Vector3.UnitZ;
        }
        else
        {
            float tan = MathF.Tan(_fieldOfView * MathX.Deg2Rad * 0.5f);
            dirCam = new Vector3(nx * tan * aspect, ny * tan, 1f);
            originCam = dirCam * NearClip;
        }
        var toWorld = CameraToWorld;
        return new Ray(Vector3.Transform(originCam, toWorld), Vector3.TransformNormal(dirCam, toWorld));
    }

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(screen, Screen.Width, Screen.Height);

    /// <summary>The enabled image effects on this camera's object, in component order.</summary>
    public void GetImageEffects(List<IImageEffect> result)
    {
        result.Clear();
        var comps = GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IImageEffect fx || comps[i].IsDestroyed) continue;
            if (comps[i] is Behaviour b && !b.IsActiveAndEnabled) continue;
            result.Add(fx);
        }
    }

    private static float Aspect(int width, int height) => height > 0 && width > 0 ? (float)width / height : 1f;

    protected internal override void OnAttached() => RenderRegistry.For(World.Require()).Add(this);
    protected internal override void OnDetached() => World.Current?.GetSystem<RenderRegistry>()?.Remove(this);
}
