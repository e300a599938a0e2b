namespace Kestrune.Server.Saves;

/// <summary>A saved game's current copy: its version (the ETag) and its bytes.</summary>
public sealed record SavedCopy(long Version, byte[] Data, long SavedMs);
