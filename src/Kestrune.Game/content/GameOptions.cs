using Kestrune.Engine;

namespace Kestrune.Game;

/// <summary>How this run plays: set from the command line before the first scene loads; a new world starts
/// without them.</summary>
public static class GameOptions
{
    private static readonly WorldLocal<bool> AutoplayValue = new(false);

    /// <summary>A bot plays (attract mode, tests, benchmarks).</summary>
    public static bool Autoplay { get => AutoplayValue.Value; set => AutoplayValue.Value = value; }
}
