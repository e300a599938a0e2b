namespace Kestrune.Engine;

/// <summary>
/// Draws a built-in mesh at its object's transform with a material. <see cref="SharedMaterial"/> may be shared
/// by many renderers; <see cref="Material"/> gives this renderer its own copy the first time it is read and
/// returns that copy from then on. A copy of the object (instantiate) starts out sharing the material it was
/// copied with and makes its own private copy only when it asks.
/// </summary>
public sealed class MeshRenderer : Component
{
    private Material _shared = Material.Default;
    private bool _ownsMaterial;

    public PrimitiveMesh Mesh { get; set; } = PrimitiveMesh.Cube;

    /// <summary>Shown when true (and the object is active in the hierarchy).</summary>
    public bool Enabled { get; set; } = true;

    public bool CastShadows { get; set; } = true;
    public bool ReceiveFog { get; set; } = true;

    public Material SharedMaterial
    {
        get => _shared;
        set
        {
            _shared = value ?? Material.Default;
            _ownsMaterial = false;
        }
    }

    /// <summary>This renderer's private material: made from the shared one on first read, then kept.
    /// Setting it installs the material as this renderer's own.</summary>
    public Material Material
    {
        get
        {
            if (!_ownsMaterial)
            {
                _shared = _shared.Clone();
                _shared.Name = _shared.Name.EndsWith(" (Instance)", StringComparison.Ordinal) ? _shared.Name : _shared.Name + " (Instance)";
                _ownsMaterial = true;
            }
            return _shared;
        }
        set
        {
            _shared = value ?? Material.Default;
            _ownsMaterial = value is not null;
        }
    }

    /// <summary>Whether <see cref="Material"/> has made (or was given) a private material.</summary>
    public bool HasPrivateMaterial => _ownsMaterial;

    /// <summary>Enabled, not destroyed and on an object active in the hierarchy: the renderer draws it.</summary>
    public bool IsVisible => Enabled && !IsDestroyed && Owner is { ActiveInHierarchy: true };

    protected internal override void OnAttached() => RenderRegistry.For(World.Require()).Add(this);
    protected internal override void OnDetached() => World.Current?.GetSystem<RenderRegistry>()?.Remove(this);
    protected internal override void OnCloned(Component source) => _ownsMaterial = false;
}
