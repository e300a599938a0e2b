using System.Numerics;

namespace Kestrune.Engine;

/// <summary>
/// Image operations for image effects. Calls go to the <see cref="Backend"/> the desktop installs; each call is
/// also counted so headless tests can check that every frame passed through an effect.
/// </summary>
public static class Graphics
{
    /// <summary>The renderer's implementation; null in headless runs (blits are then only counted).</summary>
    public static IGraphicsBackend? Backend { get; set; }

    /// <summary>Blits since start (or since <see cref="ResetCounters"/>).</summary>
    public static long BlitCount { get; private set; }

    /// <summary>Blits that went through a material.</summary>
    public static long MaterialBlitCount { get; private set; }

    /// <summary>The material of the latest blit (null for a plain copy).</summary>
    public static Material? LastBlitMaterial { get; private set; }

    /// <summary>The frame number of the latest blit.</summary>
    public static long LastBlitFrame { get; private set; } = -1;

    /// <summary>Draws <paramref name="source"/> over <paramref name="destination"/> through <paramref name="material"/>
    /// (its shader reads the source as its main image), or copies it when the material is null.</summary>
    public static void Blit(RenderImage source, RenderImage destination, Material? material = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        BlitCount++;
        if (material is not null) MaterialBlitCount++;
        LastBlitMaterial = material;
        LastBlitFrame = Time.FrameCount;
        Backend?.Blit(source, destination, material);
    }

    /// <summary>A camera projection in the conventions the graphics interface uses for drawing
    /// (into a texture when <paramref name="renderIntoTexture"/>): unchanged headless and on OpenGL-style
    /// backends that do not flip render textures; y mirrored when the backend flips them.</summary>
    public static Matrix4x4 GetGpuProjection(Matrix4x4 projection, bool renderIntoTexture)
    {
        var b = Backend;
        if (b is null) return projection;
        var p = b.AdjustProjection(projection, renderIntoTexture);
        if (renderIntoTexture && b.FlipsRenderTextureY) p *= Matrix4x4.CreateScale(1f, -1f, 1f);
        return p;
    }

    public static void ResetCounters()
    {
        BlitCount = MaterialBlitCount = 0;
        LastBlitMaterial = null;
        LastBlitFrame = -1;
    }
}
