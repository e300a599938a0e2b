using Kestrune.Engine;

namespace Kestrune.Game;

/// <summary>Clears the camera to the scene's fog colour, so the fogged far track melts into the sky.</summary>
public sealed class FogBackdrop : Behaviour
{
    private Camera? _camera;

    protected override void OnWake() => _camera = GetComponent<Camera>();

    protected override void OnLateFrame()
    {
        if (_camera is not null) _camera.BackgroundColor = RenderSettings.FogColor;
    }
}
