using Kestrune.Engine;

namespace Kestrune.Game.Run;

/// <summary>How this run plays: set from the command line before the first scene loads; a new world starts
/// without them.</summary>
public static class GameOptions
{
    private static readonly WorldLocal<bool> AutoplayValue = new(false);
    private static readonly WorldLocal<bool> AssistValue = new(false);

    /// <summary>A bot plays (attract mode, tests, benchmarks).</summary>
    public static bool Autoplay { get => AutoplayValue.Value; set => AutoplayValue.Value = value; }

    /// <summary>Assist asked for on the command line (<c>--assist</c>), for this run of the program only, on top
    /// of the player's persisted setting (<see cref="UserData.Assist"/>).</summary>
    public static bool Assist { get => AssistValue.Value; set => AssistValue.Value = value; }

    /// <summary>The game speed runs started now play at, in percent: the player's, or with <c>--assist</c> at most
    /// the old assist's 80 %.</summary>
    public static int GameSpeed => Assist ? Math.Min(UserData.gameSpeed, UserData.LegacyAssistSpeed) : UserData.gameSpeed;

    /// <summary>Whether runs started now play with assist: the slower pace, marked, posting no scores.</summary>
    public static bool AssistOn => GameSpeed < 100;
}
