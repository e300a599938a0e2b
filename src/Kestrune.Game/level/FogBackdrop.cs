using Kestrune.Engine;

namespace Kestrune.Game.Level;

/// <summary>
/// Keeps the camera's surroundings in the scene's fog colour (which the run controller blends between themes):
/// the clear colour and the height fog's colour. The fog's top stays <see cref="TopBelowCamera"/> under the camera
/// (the shader measures it from the camera of the frame) as the track steps down, so the tiles ahead stay clear
/// while the gaps below them fade out.
/// </summary>
public sealed class FogBackdrop : Behaviour
{
    /// <summary>The fog's top under the camera: 1.85 under the top of the tile the ball rolls on, so the next tile
    /// (one lower) stays clear and the faces below fade out over <see cref="Falloff"/>.</summary>
    public const float TopBelowCamera = 3.2f;
    public const float Falloff = 2.5f;

    /// <summary>The fall-off grows with distance, so the fog meets the sky in a soft horizon.</summary>
    public const float FalloffSpread = 0.12f;

    /// <summary>Thickening with distance: half strength at about 28 units, nearly full at the backdrop.</summary>
    public const float Density = 0.025f;

    /// <summary>Thickening with depth under the fog's top: a gap 5 under it is half gone even close by.</summary>
    public const float DepthDensity = 0.14f;

    /// <summary>Strength of the fog where it is thickest.</summary>
    public const float Strength = 0.95f;

    private Camera? _camera;
    private PostProcessHeightFog? _fog;

    /// <summary>The height fog's material with the game's settings.</summary>
    public static Material NewFogMaterial()
    {
        var m = new Material("Height fog", Material.FogShader) { Color = RenderSettings.FogColor.WithAlpha(Strength) };
        m.SetFloat("_Height", -TopBelowCamera);
        m.SetFloat("_Falloff", Falloff);
        m.SetFloat("_FalloffSpread", FalloffSpread);
        m.SetFloat("_Density", Density);
        m.SetFloat("_DepthDensity", DepthDensity);
        return m;
    }

    protected override void OnWake()
    {
        _camera = GetComponent<Camera>();
        _fog = GetComponent<PostProcessHeightFog>();
    }

    protected override void OnLateFrame()
    {
        if (_camera is null) return;
        var fogColor = RenderSettings.FogColor;
        _camera.BackgroundColor = fogColor;
        if (_fog?.material is { } m) m.Color = fogColor.WithAlpha(Strength);
    }
}
