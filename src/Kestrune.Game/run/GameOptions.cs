using Kestrune.Engine;
using Kestrune.Game.Frontend;

namespace Kestrune.Game.Run;

/// <summary>How this run plays: set from the command line before the first scene loads; a new world starts
/// without them.</summary>
public static class GameOptions
{
    private static readonly WorldLocal<bool> AutoplayValue = new(false);
    private static readonly WorldLocal<bool> AssistValue = new(false);
    private static readonly WorldLocal<bool> GuidesForPracticeValue = new(false);

    /// <summary>A bot plays (attract mode, tests, benchmarks).</summary>
    public static bool Autoplay { get => AutoplayValue.Value; set => AutoplayValue.Value = value; }

    /// <summary>Assist asked for on the command line (<c>--assist</c>), for this run of the program only, on top
    /// of the player's persisted setting (<see cref="UserData.Assist"/>).</summary>
    public static bool Assist { get => AssistValue.Value; set => AssistValue.Value = value; }

    /// <summary>The game speed runs started now play at, in percent: the player's, or with <c>--assist</c> at most
    /// the old assist's 80 %.</summary>
    public static int GameSpeed => Assist ? Math.Min(UserData.gameSpeed, UserData.LegacyAssistSpeed) : UserData.gameSpeed;

    /// <summary>The one switch of the timing guides (<see cref="Run.TimingGuides"/>): the player's option, or a
    /// practice run, which shows them by default.</summary>
    public static bool TimingGuides => Accessibility.Options.TimingGuides || GuidesForPractice;

    /// <summary>Set by practice mode while a practice run plays, cleared when it ends: the timing guides are shown
    /// whatever the player's option says.</summary>
    public static bool GuidesForPractice { get => GuidesForPracticeValue.Value; set => GuidesForPracticeValue.Value = value; }

    /// <summary>Whether runs started now play with assist: the slower pace, marked, posting no scores.</summary>
    public static bool AssistOn => GameSpeed < 100;
}
