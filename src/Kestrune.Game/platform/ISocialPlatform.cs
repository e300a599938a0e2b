namespace Kestrune.Game;

/// <summary>The social layer as the game sees it: the local user, score and achievement reports.
/// A desktop stand-in provides it; without one the player is signed out.</summary>
public interface ISocialPlatform
{
    bool IsAuthenticated { get; }
    void Authenticate(Action<bool> done);
    void ReportScore(long score, string board, Action<bool>? done);
    void ReportProgress(string achievementId, double progress, Action<bool> done);
}
