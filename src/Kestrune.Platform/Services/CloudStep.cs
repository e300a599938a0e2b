namespace Kestrune.Platform;

/// <summary>The steps of a saved-game request, for failure injection.</summary>
public enum CloudStep
{
    Open,
    Read,
    Commit,
}
