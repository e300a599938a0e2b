using Kestrune.Game;

namespace Kestrune.Game.Tests;

/// <summary>A signed-in (or signed-out) game-services account for tests: records every score and achievement report.</summary>
public sealed class FakeSocialPlatform : ISocialPlatform
{
    public bool IsAuthenticated { get; set; } = true;
    public List<(long Score, string Board)> Scores { get; } = new();
    public List<(string Id, double Progress)> Achievements { get; } = new();

    public void Authenticate(Action<bool> done) => done(IsAuthenticated);

    public void ReportScore(long score, string board, Action<bool>? done)
    {
        Scores.Add((score, board));
        done?.Invoke(true);
    }

    public void ReportProgress(string achievementId, double progress, Action<bool> done)
    {
        Achievements.Add((achievementId, progress));
        done(true);
    }
}
