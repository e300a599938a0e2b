using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Game.Level;

/// <summary>
/// Keeps the sky wall (a quad under the camera, at its distance ahead) at least as wide and high as the camera's view
/// there, whatever the window's shape: a fixed width left the edges of a wide picture (16:9 and wider) to the bare
/// clear colour, a band of the theme's colour down both sides. It only grows the wall from the size it was built with.
/// </summary>
public sealed class SkyWallFit : Behaviour
{
    /// <summary>Room beyond the view, so a shaking or drifting camera never shows the wall's edge.</summary>
    public const float Margin = 1.08f;

    private Camera? _camera;
    private Vector2 _built;

    protected override void OnWake()
    {
        _camera = Transform.Parent?.GameObject.GetComponent<Camera>();
        var s = Transform.LocalScale;
        _built = new Vector2(s.X, s.Y);
        Fit();
    }

    protected override void OnLateFrame() => Fit();

    private void Fit()
    {
        if (_camera is null || Screen.Width <= 0 || Screen.Height <= 0) return;
        float distance = Transform.LocalPosition.Z;
        float high = 2f * distance * MathF.Tan(_camera.FieldOfView * MathX.Deg2Rad * 0.5f) * Margin;
        float wide = high * Screen.Width / Screen.Height;
        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector3(MathF.Max(_built.X, wide), MathF.Max(_built.Y, high), s.Z);
    }
}
