namespace Kestrune.Game.Platform;

/// <summary>A reference held across the platform bridge; 0 is none. Every handle got must be released.</summary>
public readonly record struct BridgeHandle(long Id)
{
    public bool IsNone => Id == 0;
}
