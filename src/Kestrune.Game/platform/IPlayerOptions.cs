namespace Kestrune.Game.Platform;

/// <summary>
/// The desktop options a player expects in the settings panel besides the game's own switches: fullscreen,
/// the graphics quality preset (0 = chosen from the graphics memory, else preset 1 or 2), the master volume
/// (0 to 1), and how the window paces and draws its frames: VSync, a frame cap (frames per second, 0 for none) and
/// the render scale (per cent of the window's size the 3D picture is drawn at; the UI is always drawn at full size).
/// The platform keeps each one from launch to launch and applies a change at once.
/// </summary>
public interface IPlayerOptions
{
    bool Fullscreen { get; set; }
    int QualityPreset { get; set; }
    float MasterVolume { get; set; }
    bool VSync { get; set; }

    /// <summary>30, 60, 120, 144, or 0 for no cap; the platform keeps another value from taking hold.</summary>
    int FrameCap { get; set; }

    /// <summary>50 to 100; the platform keeps the value within that range.</summary>
    int RenderScale { get; set; }
}
