using Kestrune.Game.Platform;

namespace Kestrune.Platform;

/// <summary>A leaderboard query of the local services: ranks computed over every local profile when it loads.</summary>
internal sealed class LocalLeaderboardQuery : ILeaderboardQuery
{
    private readonly LocalGameServices _services;
    private readonly string _board;
    private readonly int _first;
    private readonly int _count;
    private readonly TimeScope _time;

    public LocalLeaderboardQuery(LocalGameServices services, string board, int first, int count, TimeScope time)
    {
        _services = services;
        _board = board;
        _first = first;
        _count = count;
        _time = time;
    }

    public IReadOnlyList<ScoreEntry> Scores { get; private set; } = Array.Empty<ScoreEntry>();
    public ScoreEntry? LocalUserScore { get; private set; }

    public void Load(Action<bool> done)
    {
        var (top, mine) = _services.Board(_board, _first, _count, _time);
        ServiceAnswers.Post(() =>
        {
            Scores = top.Select(s => new ScoreEntry(s.Rank, s.Value, s.ProfileId)).ToList();
            LocalUserScore = mine is null ? null : new ScoreEntry(mine.Rank, mine.Value, mine.ProfileId);
            done(true);
        });
    }
}
