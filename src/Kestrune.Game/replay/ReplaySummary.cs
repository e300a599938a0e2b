using System.Globalization;
using Kestrune.Engine;
using Kestrune.Game.Frontend;
using Kestrune.Game.Level;
using Kestrune.Game.Look;
using Kestrune.Game.Platform;
using Kestrune.Game.Run;
using Kestrune.Game.ShopAndTables;

namespace Kestrune.Game.Replays;

/// <summary>
/// The result of a run as it was recorded and as a re-simulation must find it: outcome, score, coins and stars
/// gained, the recorded frame it ended in, its length in game time (as the level-end line counts it) and a hash of
/// the ball's final position and the run's key state.
/// </summary>
public readonly record struct ReplaySummary(ReplayOutcome Outcome, int Score, int Coins, int Stars, int EndFrame, double Seconds, ulong StateHash)
{
    /// <summary>The level-end line the game prints for this run: <c>level L: won|lost, score S, T s</c>, with
    /// ", assist" after an assisted run (and "quit" for a run left before its end).</summary>
    public string Line(int level, bool assisted) => string.Format(CultureInfo.InvariantCulture, "level {0}: {1}, score {2}, {3:0.0} s{4}",
        level, Outcome switch { ReplayOutcome.Won => "won", ReplayOutcome.Lost => "lost", _ => "quit" }, Score, Seconds, assisted ? ", assist" : "");
}
