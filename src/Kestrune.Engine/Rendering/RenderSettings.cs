namespace Kestrune.Engine;

/// <summary>Scene-wide drawing settings: linear distance fog, ambient light and the quality level.</summary>
public static class RenderSettings
{
    public static ColorF FogColor { get; set; } = new(0.5f, 0.5f, 0.5f, 1f);
    public static bool FogEnabled { get; set; }

    /// <summary>Distance from the camera where fog begins (linear fog).</summary>
    public static float FogStart { get; set; } = 0f;

    /// <summary>Distance where fog is complete.</summary>
    public static float FogEnd { get; set; } = 300f;

    public static ColorF AmbientColor { get; set; } = new(0.2f, 0.2f, 0.2f, 1f);

    /// <summary>Direction the main light shines along (world space), and its colour.</summary>
    public static System.Numerics.Vector3 LightDirection { get; set; } = System.Numerics.Vector3.Normalize(new(-0.3f, -1f, 0.5f));
    public static ColorF LightColor { get; set; } = ColorF.White;

    /// <summary>The graphics quality preset in use (0 lowest); the renderer reads it.</summary>
    public static int QualityLevel { get; set; } = 2;

    /// <summary>The graphics memory of the machine in megabytes, or −1 when unknown. Hosts set it.</summary>
    public static int GraphicsMemoryMb { get; set; } = -1;

    /// <summary>Fog factor at a distance: 0 = no fog, 1 = full fog (linear between start and end; 0 when fog is off).</summary>
    public static float FogAmount(float distance)
    {
        if (!FogEnabled) return 0f;
        if (FogEnd <= FogStart) return distance >= FogEnd ? 1f : 0f;
        return MathX.Clamp01((distance - FogStart) / (FogEnd - FogStart));
    }
}
