using Kestrune.Engine;

namespace Kestrune.Desktop;

/// <summary>The demo camera's image effect: height fog from the depth image (Shaders/fog.fs).</summary>
internal sealed class DemoHeightFog : Behaviour, IImageEffect
{
    public readonly Material Material = new("Height fog", Material.FogShader);

    public DemoHeightFog()
    {
        Material.Color = new ColorF(0.85f, 0.9f, 1f, 0.85f);
        Material.SetFloat("_Height", -0.6f);
        Material.SetFloat("_Falloff", 1.6f);
        Material.SetFloat("_Distance", 0f);
    }

    public void OnImage(RenderImage source, RenderImage destination) => Graphics.Blit(source, destination, Material);
}
