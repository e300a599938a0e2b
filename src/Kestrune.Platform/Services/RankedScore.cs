namespace Kestrune.Platform;

/// <summary>A profile's best score on a board with its rank among every local profile.</summary>
internal sealed record RankedScore(int Rank, long Value, string ProfileId, string Name);
