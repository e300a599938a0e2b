namespace Kestrune.Engine;

/// <summary>The store file cannot be used; nothing has been written to it. <see cref="Damaged"/> tells a file
/// that will never open (damaged, not a store, another program's database) from one that cannot be reached now
/// (no rights, locked, no space): only the first may be moved aside.</summary>
public sealed class StoreUnavailableException(string path, string reason, bool damaged = false) : Exception($"{path}: {reason}")
{
    public string FilePath { get; } = path;
    public string Reason { get; } = reason;
    public bool Damaged { get; } = damaged;
}
