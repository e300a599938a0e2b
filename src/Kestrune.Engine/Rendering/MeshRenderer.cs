using System.Numerics;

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

    /// <summary>Centre of the part of the object's ±0.5 box the mesh is drawn in, in the object's own units
    /// (zero: the whole box).</summary>
    public Vector3 DrawnCentre { get; set; } = Vector3.Zero;

    /// <summary>Size of the part of the object's ±0.5 box the mesh is drawn in, in the object's own units (one: the
    /// whole box). An object whose picture must match something sized in its own units — a collider — draws
    /// just that part without a child object.</summary>
    public Vector3 DrawnSize { get; set; } = Vector3.One;

    /// <summary>The matrix the mesh is drawn with: the drawn part (<see cref="DrawnCentre"/>,
    /// <see cref="DrawnSize"/>) placed by the object's transform. Everything that asks where the picture is reads
    /// it from here, so it is where the renderer puts it.</summary>
    public Matrix4x4 DrawnToWorld
    {
        get
        {
            var toWorld = Transform.LocalToWorld;
            if (DrawnSize == Vector3.One && DrawnCentre == Vector3.Zero) return toWorld;
            return Matrix4x4.CreateScale(DrawnSize) * Matrix4x4.CreateTranslation(DrawnCentre) * toWorld;
        }
    }

    /// <summary>The world box round the drawn mesh (its centre and half sizes) for a mesh within ±0.5, as
    /// <see cref="DrawnToWorld"/> places it.</summary>
    public (Vector3 Centre, Vector3 Half) DrawnBounds
    {
        get
        {
            var m = DrawnToWorld;
            var half = 0.5f * new Vector3(
                MathF.Abs(m.M11) + MathF.Abs(m.M21) + MathF.Abs(m.M31),
                MathF.Abs(m.M12) + MathF.Abs(m.M22) + MathF.Abs(m.M32),
                MathF.Abs(m.M13) + MathF.Abs(m.M23) + MathF.Abs(m.M33));
            return (m.Translation, half);
        }
    }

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
