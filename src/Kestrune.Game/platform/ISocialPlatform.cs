namespace Kestrune.Game.Platform;

/// <summary>
/// The social layer as the game sees it: the local user, score and achievement reports, leaderboard queries,
/// profile look-ups and the provider's own leaderboard and achievement screens. Every completion handler is
/// called once, on the main thread. A desktop stand-in provides it; without one the player is signed out.
/// </summary>
public interface ISocialPlatform
{
    /// <summary>The longest display name a profile keeps.</summary>
    const int MaxUserNameLength = 24;

    bool IsAuthenticated { get; }

    /// <summary>The local user's display name; read only while signed in.</summary>
    string UserName { get; }

    /// <summary>The local user's id; read only while signed in.</summary>
    string UserId { get; }

    /// <summary>The local user's picture; read only while signed in.</summary>
    ProfileImage UserImage { get; }

    void Authenticate(Action<bool> done);
    /// <summary>Reports a score; <paramref name="day"/> is the daily track's day a daily score was made on (a run
    /// started before midnight and finished after it is the earlier day's), null for the other boards.</summary>
    void ReportScore(long score, string board, Action<bool>? done, DateOnly? day = null);
    void ReportProgress(string achievementId, double progress, Action<bool> done);

    /// <summary>A query of <paramref name="count"/> entries of a board from rank <paramref name="firstRank"/> on;
    /// nothing is loaded until <see cref="ILeaderboardQuery.Load"/>.</summary>
    ILeaderboardQuery QueryLeaderboard(string board, UserScope scope, int firstRank, int count, TimeScope time);

    /// <summary>The profiles of <paramref name="userIds"/>, one per id in the same order (null for an id it does not know).</summary>
    void LookUpProfiles(IReadOnlyList<string> userIds, Action<IReadOnlyList<PlayerProfile?>> done);

    /// <summary>Changes the local user's display name; <paramref name="done"/> gets whether it was taken.</summary>
    void ChangeUserName(string name, Action<bool>? done);

    void OpenLeaderboardsScreen();
    void OpenAchievementsScreen();
}
