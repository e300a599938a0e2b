using System.Globalization;
using Kestrune.Engine;
using Kestrune.Game.Run;

namespace Kestrune.Game.Frontend;

/// <summary>What the front screen's DAILY button says: the day of the daily track, today's best score and the
/// streak of days with a clear (or, with the daily track on screen, the way back to the levels).</summary>
public sealed class DailyButtonFace : Behaviour
{
    public UiText? title;
    public UiText? dayText;
    public UiText? bestText;

    protected override void OnFirstFrame()
    {
        var stats = PlayerStatistics.Load();
        var today = DailyTrack.Active ?? DailyTrack.Today(stats.DailyLatestDay);
        if (title.Alive()) title.Text = DailyTrack.IsActive ? "LEVELS" : "DAILY";
        if (dayText.Alive()) dayText.Text = DailyTrack.Label(today);
        if (bestText.Alive()) bestText.Text = Line(stats, today);
    }

    /// <summary>"best 12 · streak 3", "no run yet · streak 0".</summary>
    public static string Line(PlayerStatistics stats, DateOnly today)
    {
        var day = stats.DayOf(today);
        string best = day is { Attempts: > 0 } ? "best " + day.Best.ToString(CultureInfo.InvariantCulture) : "no run yet";
        return best + " - streak " + stats.DailyStreakOn(today).ToString(CultureInfo.InvariantCulture);
    }
}
