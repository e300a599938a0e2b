namespace Kestrune.Game.Platform;

/// <summary>
/// The desktop options a player expects in the settings panel besides the game's own switches: fullscreen,
/// the graphics quality preset (0 = chosen from the graphics memory, else preset 1 or 2) and the master volume
/// (0 to 1). The platform keeps each one from launch to launch.
/// </summary>
public interface IPlayerOptions
{
    bool Fullscreen { get; set; }
    int QualityPreset { get; set; }
    float MasterVolume { get; set; }
}
