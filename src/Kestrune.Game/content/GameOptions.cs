namespace Kestrune.Game;

/// <summary>How this process plays: set from the command line before the first scene loads.</summary>
public static class GameOptions
{
    /// <summary>A bot plays (attract mode, tests, benchmarks).</summary>
    public static bool Autoplay { get; set; }
}
