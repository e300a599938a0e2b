namespace Kestrune.Game.Platform;

/// <summary>A house ad on screen, as the ad network that asked for it sees it.</summary>
public interface IAdView
{
    /// <summary>False once it has closed.</summary>
    bool IsOpen { get; }
}
