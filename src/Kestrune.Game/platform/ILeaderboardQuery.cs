namespace Kestrune.Game.Platform;

/// <summary>One leaderboard query of the social layer: load it, then read its entries and the local user's own.</summary>
public interface ILeaderboardQuery
{
    /// <summary>Loads the entries; <paramref name="done"/> gets whether the load worked.</summary>
    void Load(Action<bool> done);

    /// <summary>The entries of the last load, best first; empty before.</summary>
    IReadOnlyList<ScoreEntry> Scores { get; }

    /// <summary>The local user's entry of the last load, in or out of the range; null when signed out or without a score.</summary>
    ScoreEntry? LocalUserScore { get; }
}
