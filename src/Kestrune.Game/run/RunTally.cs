using Kestrune.Engine;
using Kestrune.Game.Platform;
using Kestrune.Game.Replays;
using Kestrune.Game.Services;
using PathgeneratorNS;

namespace Kestrune.Game.Run;

/// <summary>
/// Follows the run under way for the statistics: when it started, where the ball stood, the taps, the coins
/// gained and spent since the last write. Its end is added to <see cref="PlayerStatistics"/> exactly once, inside
/// the batch that writes the level's result; coins spent between runs (the shop) are written with the coin balance.
/// A film being watched counts nothing.
/// </summary>
public static class RunTally
{
    private sealed class Run
    {
        public int Level;
        public DateOnly? Daily;
        public double StartTime;
        public float StartZ;
        public long Taps;
        public bool Ended;
    }

    private static readonly WorldLocal<Run?> CurrentValue = new(null);
    private static readonly WorldLocal<long> EarnedValue = new(0);
    private static readonly WorldLocal<long> SpentValue = new(0);

    /// <summary>A run has started and not ended.</summary>
    public static bool InProgress => CurrentValue.Value is { Ended: false };

    /// <summary>The run that has just started (the front screen's tap).</summary>
    public static void Started()
    {
        if (RunInputs.Watching) return;
        var run = PathGenerator.alter_addpath;
        CurrentValue.Value = new Run
        {
            Level = DailyTrack.PlayLevel,
            Daily = DailyTrack.Active,
            StartTime = Time.GameTime,
            StartZ = run.Alive() ? run.Transform.Position.Z : 0f,
        };
    }

    /// <summary>A side switch of the run under way.</summary>
    public static void Tap()
    {
        if (CurrentValue.Value is { Ended: false } run) run.Taps++;
    }

    /// <summary>The coin balance changed by <paramref name="delta"/>; outside a run the statistics are written now
    /// (call it inside the batch of the balance's write).</summary>
    public static void Coins(int delta)
    {
        if (RunInputs.Watching || delta == 0) return;
        if (delta > 0) EarnedValue.Value += delta;
        else SpentValue.Value -= delta;
        if (!InProgress) PlayerStatistics.Update(TakeCoins);
    }

    private static void TakeCoins(PlayerStatistics stats)
    {
        stats.CoinsEarned += EarnedValue.Value;
        stats.CoinsSpent += SpentValue.Value;
        EarnedValue.Value = 0;
        SpentValue.Value = 0;
    }

    /// <summary>The run under way ended: adds it (once) to the statistics. Call it inside the batch of the level's
    /// result. The daily track's best of the day also goes to its leaderboard.</summary>
    public static void Ended(RunOutcome outcome, int score) => Keep(End(outcome, score));

    /// <summary>The run under way ended now: what it was (where the ball stands and the game time are read at this
    /// moment), for <see cref="Keep"/> to add in the batch of the level's result, which may be written a frame
    /// later; null when there is nothing to count (no run under way, a film). The run counts as ended from here.</summary>
    public static (RunResult Run, bool Assisted)? End(RunOutcome outcome, int score)
    {
        if (RunInputs.Watching || CurrentValue.Value is not { Ended: false } run) return null;
        run.Ended = true;
        var ball = PathGenerator.alter_addpath;
        double distance = ball.Alive() ? ball.Transform.Position.Z - run.StartZ : 0;
        return (new RunResult(run.Level, run.Daily, outcome, score, distance, Time.GameTime - run.StartTime, run.Taps),
            ball.Alive() && ball.Assisted);
    }

    /// <summary>Adds a run that <see cref="End"/> ended to the statistics, with the coins gained and spent since the
    /// last write. Call it inside the batch of the level's result.</summary>
    public static void Keep((RunResult Run, bool Assisted)? ended)
    {
        if (ended is not { } e) return;
        PlayerStatistics.Update(stats =>
        {
            stats.Add(e.Run);
            TakeCoins(stats);
        });
        if (e.Run.Daily is { } day && e.Run.Outcome != RunOutcome.Quit) PostDaily(e.Run.Score, day, e.Assisted);
    }

    /// <summary>The scene is left: a run still under way counts as left before its end.</summary>
    public static void Left()
    {
        if (InProgress) Store.Batch(() => Ended(RunOutcome.Quit, 0));
    }

    /// <summary>Posts a daily score on the board of the track's day: a run started before midnight and ended after it
    /// is that day's, as its statistics and its film are.</summary>
    private static void PostDaily(int score, DateOnly day, bool assisted)
    {
        var social = SocialManager.instance;
        if (assisted || !social.Alive() || !social.IsLogin()) return;
        social.PostingLeaderboard(score, GameServiceIds.leaderboard_daily, null, day);
    }
}
