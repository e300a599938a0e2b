using Kestrune.Engine;

namespace Kestrune.Game.Run;

/// <summary>
/// Losses in a row on one level in normal play (not the daily track, not practice, not a film), for the offer of
/// help after <see cref="OfferAfter"/> of them: a win, or a loss on another level, starts the count again. The
/// offer comes once in a streak; whether the player declined it for good is kept with the player's options
/// (<see cref="Platform.AccessibilityOptions.HelpOfferDeclined"/>).
/// </summary>
public static class LossStreak
{
    /// <summary>Losses in a row on one level after which help is offered.</summary>
    public const int OfferAfter = 3;

    private static readonly WorldLocal<int> LevelValue = new(0);
    private static readonly WorldLocal<int> CountValue = new(0);
    private static readonly WorldLocal<bool> OfferedValue = new(false);

    /// <summary>Losses in a row on <see cref="Level"/>.</summary>
    public static int Count => CountValue.Value;

    public static int Level => LevelValue.Value;

    /// <summary>A run of <paramref name="level"/> was lost; true when help is to be offered now (once a streak,
    /// never once declined).</summary>
    public static bool Lost(int level, bool declined)
    {
        if (LevelValue.Value != level)
        {
            LevelValue.Value = level;
            CountValue.Value = 0;
            OfferedValue.Value = false;
        }
        CountValue.Value++;
        if (declined || OfferedValue.Value || CountValue.Value < OfferAfter) return false;
        OfferedValue.Value = true;
        return true;
    }

    /// <summary>A level was won: the next loss starts a new streak.</summary>
    public static void Won()
    {
        LevelValue.Value = 0;
        CountValue.Value = 0;
        OfferedValue.Value = false;
    }
}
