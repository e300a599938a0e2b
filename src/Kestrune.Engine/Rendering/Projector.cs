namespace Kestrune.Engine;

/// <summary>
/// Casts <see cref="Color"/> onto the surfaces in front of it (along its object's forward), like a blob shadow.
/// The volume is a frustum (perspective) or a box (orthographic) from <see cref="NearClip"/> to <see cref="FarClip"/>;
/// an orthographic volume is 2 × <see cref="OrthographicSize"/> high and <see cref="AspectRatio"/> times that wide.
/// </summary>
public sealed class Projector : Component
{
    public bool Enabled { get; set; } = true;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 100f;

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Width ÷ height of the volume.</summary>
    public float AspectRatio { get; set; } = 1f;

    /// <summary>Half the height of an orthographic volume.</summary>
    public float OrthographicSize { get; set; } = 1f;

    public bool Orthographic { get; set; }

    /// <summary>Colour of the projected blob (its alpha is the darkness of a shadow).</summary>
    public ColorF Color { get; set; } = new(0f, 0f, 0f, 0.5f);

    /// <summary>Optional material the renderer uses instead of a plain blob.</summary>
    public Material? Material { get; set; }

    /// <summary>A round blob shadow straight below <paramref name="parent"/>: an orthographic projector on a child
    /// object <paramref name="localHeight"/> above it (parent units), looking down.</summary>
    public static Projector BlobShadow(Transform parent, float localHeight, float size, float farClip, ColorF color)
    {
        var go = new GameObject(parent.GameObject.Name + " shadow");
        go.Transform.SetParent(parent, keepWorld: false);
        go.Transform.LocalPosition = new System.Numerics.Vector3(0f, localHeight, 0f);
        go.Transform.LocalEulerAngles = new System.Numerics.Vector3(90f, 0f, 0f);
        var projector = go.AddComponent<Projector>();
        projector.Orthographic = true;
        projector.OrthographicSize = size;
        projector.NearClip = 0.1f;
        projector.FarClip = farClip;
        projector.Color = color;
        return projector;
    }

    public bool IsVisible => Enabled && !IsDestroyed && Owner is { ActiveInHierarchy: true };

    protected internal override void OnAttached() => RenderRegistry.For(World.Require()).Add(this);
    protected internal override void OnDetached() => World.Current?.GetSystem<RenderRegistry>()?.Remove(this);
}
