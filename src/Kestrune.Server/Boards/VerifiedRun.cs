namespace Kestrune.Server.Boards;

/// <summary>A run as its re-simulation ended: what the server stores and counts.</summary>
public sealed record VerifiedRun(int Level, bool Won, long Score, long Coins, string Build);
