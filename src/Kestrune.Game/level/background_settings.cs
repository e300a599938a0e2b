using Kestrune.Engine;
using PathgeneratorNS;

namespace Kestrune.Game.Level;

/// <summary>The backdrop's tint: light from the first frame; after a win dark grey, passing through the light tint
/// only while the game clock is within 1 s of a multiple of 16 s.</summary>
public sealed class background_settings : Behaviour
{
    public static readonly ColorF Light = new(0.93f, 0.94f, 0.95f, 1f);
    public static readonly ColorF Dark = new(0.4f, 0.4f, 0.4f, 1f);

    private Material? _material;

    protected override void OnFirstFrame()
    {
        _material = GetComponent<MeshRenderer>()?.Material;
        _material?.SetColor(Material.ColorProperty, Light);
    }

    protected override void OnFrame()
    {
        var run = PathGenerator.alter_addpath;
        if (_material is null || !run.Alive() || !run.LevelFinished) return;
        _material.Color = ColorF.Lerp(Light, Dark, MathX.PingPong((float)Time.GameTime, 8f));
    }
}
