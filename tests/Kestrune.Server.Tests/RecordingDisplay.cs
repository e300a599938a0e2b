/*
 * Stands in for the game's screen in tests: notices pile up in call order, while for leaderboards
 * just the last list shown is kept.
 */
using Kestrune.Game.Platform;

namespace Kestrune.Server.Tests;

/// <summary>What the services would put on screen, written down (notices, the screens opened).</summary>
public sealed class RecordingDisplay : IServiceDisplay
{
    public readonly List<string> Notices = new();
    /// <summary>
    /// Null until ShowLeaderboards is first called; each call replaces the list.
    /// </summary>
    public IReadOnlyList<LeaderboardTab>? Boards;

    public IAdView ShowAd(AdCreative creative, bool rewarded, Action onClick, Action onReward, Action onClose) =>
        throw new NotSupportedException("the game services show no ads");

    public void Notify(string text) => Notices.Add(text);

    public void ShowLeaderboards(bool signedIn, IReadOnlyList<LeaderboardTab> boards) => Boards = boards;

    public void ShowAchievements(bool signedIn, IReadOnlyList<AchievementRow> achievements) { }
}
