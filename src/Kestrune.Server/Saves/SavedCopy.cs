namespace Kestrune.Server.Saves;

/// <summary>A saved game's current copy: its version (the ETag) and its bytes, or, when <see cref="Deleted"/>, the
/// version that deleted it (no bytes) and when.</summary>
public sealed record SavedCopy(long Version, byte[] Data, long SavedMs, bool Deleted = false);
