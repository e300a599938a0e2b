namespace Kestrune.Game.Platform;

/// <summary>
/// What the stand-ins for outside services put on screen, drawn by the game: a house ad, a short notice and the
/// standard leaderboards and achievements screens. A stand-in answers and stores; the game draws.
/// </summary>
public interface IServiceDisplay
{
    /// <summary>Shows a full-screen house ad over everything, taking every touch. A rewarded one calls
    /// <paramref name="onReward"/> once its countdown has run; <paramref name="onClose"/> runs when it closes.</summary>
    IAdView ShowAd(AdCreative creative, bool rewarded, Action onClick, Action onReward, Action onClose);

    /// <summary>A short message that goes by itself ("Link copied", "Achievement unlocked: Stage 5").</summary>
    void Notify(string text);

    /// <summary>The leaderboards screen: a tab per board, or a notice when <paramref name="signedIn"/> is false.</summary>
    void ShowLeaderboards(bool signedIn, IReadOnlyList<LeaderboardTab> boards);

    /// <summary>The achievements screen: every achievement, locked or with the time it was unlocked.</summary>
    void ShowAchievements(bool signedIn, IReadOnlyList<AchievementRow> achievements);
}
