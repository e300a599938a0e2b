using Kestrune.Engine;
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

    /// <summary>How long the answer waits for the read off the main thread before reading what is on disk itself
    /// (the writer busy with a failing disk).</summary>
    private const double ReadWaitSeconds = 2;

    public void Load(Action<bool> done)
    {
        // The ranked query runs on the services' writer thread, after the scores just reported; the answer comes in
        // the first frame after it is read, as a remote service's would.
        var later = _services.BoardLater(_board, _first, _count, _time);
        double until = Time.UnscaledTime + ReadWaitSeconds;
        ServiceAnswers.Post(() =>
        {
            var (top, mine) = later is { Done: true } ? later.Value : _services.Board(_board, _first, _count, _time);
            Scores = top.Select(s => new ScoreEntry(s.Rank, s.Value, s.ProfileId)).ToList();
            LocalUserScore = mine is null ? null : new ScoreEntry(mine.Rank, mine.Value, mine.ProfileId);
            done(true);
        }, ready: () => later is null or { Done: true } || Time.UnscaledTime >= until);
    }
}
