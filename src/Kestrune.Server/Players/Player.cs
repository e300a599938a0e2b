namespace Kestrune.Server.Players;

/// <summary>A registered player as the server knows them.</summary>
public sealed record Player(string Id, string Name, long CreatedMs);
