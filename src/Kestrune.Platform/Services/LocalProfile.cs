namespace Kestrune.Platform;

/// <summary>A player profile of the local game services.</summary>
internal sealed record LocalProfile(string Id, string Name, string Email);
