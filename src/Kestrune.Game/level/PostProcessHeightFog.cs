using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Game.Level;

/// <summary>
/// Height fog over the game camera's finished picture. The fog material's shader rebuilds each pixel's world
/// position from the camera's depth image with "_Matrix_Inv_VP" (clip space of the rendered picture back to the
/// world), recomputed every frame so camera moves show in the same frame; every frame goes through the material.
/// </summary>
public sealed class PostProcessHeightFog : Behaviour, IImageEffect
{
    public const string InverseViewProjection = "_Matrix_Inv_VP";

    public Camera? camera;
    public Material? material;

    protected override void OnFirstFrame()
    {
        if (camera is not null) camera.DepthMode |= CameraDepthMode.Depth;
    }

    public void OnImage(RenderImage source, RenderImage destination)
    {
        if (camera is null || material is null)
        {
            Graphics.Blit(source, destination);
            return;
        }
        material.SetMatrix(InverseViewProjection, InverseViewProjectionOf(camera, source.Width, source.Height));
        Graphics.Blit(source, destination, material);
    }

    /// <summary>inverse(P × V) for a picture of that size, P in the graphics interface's convention for drawing into
    /// a texture (row vectors here: V × P, as <see cref="Camera.WorldToClip"/>).</summary>
    public static Matrix4x4 InverseViewProjectionOf(Camera camera, int width, int height)
    {
        float aspect = height > 0 && width > 0 ? (float)width / height : 1f;
        var p = Graphics.GetGpuProjection(camera.Projection(aspect), renderIntoTexture: true);
        return Matrix4x4.Invert(camera.WorldToCamera * p, out var m) ? m : Matrix4x4.Identity;
    }
}
