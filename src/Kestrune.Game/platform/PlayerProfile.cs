namespace Kestrune.Game.Platform;

/// <summary>A player as the social layer describes one: id and display name.</summary>
public sealed record PlayerProfile(string Id, string UserName);
