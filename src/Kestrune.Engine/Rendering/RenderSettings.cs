namespace Kestrune.Engine;

/// <summary>Scene-wide drawing settings: linear distance fog, ambient light and the quality level; the running world's
/// (see <see cref="World"/> on run state).</summary>
public static class RenderSettings
{
    private static RunState.RenderValues V => RunState.Current.Render;

    public static ColorF FogColor { get => V.FogColor; set => V.FogColor = value; }
    public static bool FogEnabled { get => V.FogEnabled; set => V.FogEnabled = value; }

    /// <summary>Distance from the camera where fog begins (linear fog).</summary>
    public static float FogStart { get => V.FogStart; set => V.FogStart = value; }

    /// <summary>Distance where fog is complete.</summary>
    public static float FogEnd { get => V.FogEnd; set => V.FogEnd = value; }

    public static ColorF AmbientColor { get => V.AmbientColor; set => V.AmbientColor = value; }

    /// <summary>Direction the main light shines along (world space), and its colour.</summary>
    public static System.Numerics.Vector3 LightDirection { get => V.LightDirection; set => V.LightDirection = value; }
    public static ColorF LightColor { get => V.LightColor; set => V.LightColor = value; }

    /// <summary>The graphics quality preset in use (0 lowest); the renderer reads it.</summary>
    public static int QualityLevel { get => V.QualityLevel; set => V.QualityLevel = value; }

    /// <summary>The graphics memory of the machine in megabytes, or −1 when unknown. Hosts set it.</summary>
    public static int GraphicsMemoryMb { get => V.GraphicsMemoryMb; set => V.GraphicsMemoryMb = value; }

    /// <summary>Fog factor at a distance: 0 = no fog, 1 = full fog (linear between start and end; 0 when fog is off).</summary>
    public static float FogAmount(float distance)
    {
        if (!FogEnabled) return 0f;
        if (FogEnd <= FogStart) return distance >= FogEnd ? 1f : 0f;
        return MathX.Clamp01((distance - FogStart) / (FogEnd - FogStart));
    }
}
