namespace Kestrune.Game;

/// <summary>How this process plays: set from the command line before the first scene loads.</summary>
public static class GameOptions
{
    /// <summary>A bot plays (attract mode, tests, benchmarks).</summary>
    public static bool Autoplay { get; set; }

    /// <summary>Assist asked for on the command line (<c>--assist</c>), for this process only, on top of the
    /// player's persisted setting (<see cref="UserData.Assist"/>).</summary>
    public static bool Assist { get; set; }

    /// <summary>Whether runs started now play with assist: the slower pace, marked, posting no scores.</summary>
    public static bool AssistOn => Assist || UserData.assist;
}
