namespace Kestrune.Engine;

/// <summary>Integer and string values by key. Reads see every write at once; a write never throws. How a write
/// reaches the disk is the store's: <see cref="RequestSave"/> and <see cref="IsSaved"/> tell the game when the
/// writes so far are kept, so it shows a result the player takes as saved only then.</summary>
public interface IKeyValueStore : IDisposable
{
    int GetInt(string key, int defaultValue);
    /// <summary>The stored number at its full width (a file may hold more than an int); false when the key is
    /// missing or holds no number.</summary>
    bool TryGetInteger(string key, out long value);
    void SetInt(string key, int value);
    string GetString(string key, string defaultValue);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    /// <summary>Every key with its value rendered as text, sorted by key (ordinal).</summary>
    IReadOnlyList<KeyValuePair<string, string>> Entries();

    /// <summary>Asks for every write so far to reach the disk (trying failed writes again); the ticket is for
    /// <see cref="IsSaved"/>. Never waits.</summary>
    long RequestSave();

    /// <summary>True once the writes before <paramref name="ticket"/> are on disk, or a try to save them has
    /// failed (<see cref="SaveProblem"/> says why; the values stay in memory and pending).</summary>
    bool IsSaved(long ticket);

    /// <summary>Why writes do not reach the disk now, or null.</summary>
    string? SaveProblem { get; }
}
