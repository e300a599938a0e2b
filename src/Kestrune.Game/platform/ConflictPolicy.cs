namespace Kestrune.Game.Platform;

/// <summary>Which copy wins when two copies of a saved game exist.</summary>
public enum ConflictPolicy
{
    MostRecentlySaved,
    LongestPlayTime,
}
