using System.Numerics;

namespace Kestrune.Engine;

/// <summary>The renderer's side of <see cref="Graphics"/>: the desktop installs one; headless runs have none.</summary>
public interface IGraphicsBackend
{
    /// <summary>Draws <paramref name="source"/> over all of <paramref name="destination"/>, through
    /// <paramref name="material"/> (with the source as its main image) or as a plain copy when it is null.</summary>
    void Blit(RenderImage source, RenderImage destination, Material? material);

    /// <summary>True when images rendered into a texture come out upside down in this graphics interface, so
    /// projections used for them need y flipped (see <see cref="Graphics.GetGpuProjection"/>).</summary>
    bool FlipsRenderTextureY => false;

    /// <summary>Converts a projection to the graphics interface's conventions (depth range, y direction).</summary>
    Matrix4x4 AdjustProjection(Matrix4x4 projection, bool renderIntoTexture) => projection;
}
