namespace Kestrune.Game.Platform;

/// <summary>One score on a leaderboard: its rank (1 = best), its value and the id of the player who holds it.</summary>
public sealed record ScoreEntry(int Rank, long Value, string UserId);
