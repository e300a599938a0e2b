namespace Kestrune.Engine;

/// <summary>The store file cannot be used; nothing has been written to it.</summary>
public sealed class StoreUnavailableException(string path, string reason) : Exception($"{path}: {reason}")
{
    public string FilePath { get; } = path;
    public string Reason { get; } = reason;
}
