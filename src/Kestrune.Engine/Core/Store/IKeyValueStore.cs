namespace Kestrune.Engine;

/// <summary>Integer and string values by key. Every write is committed before it returns.</summary>
public interface IKeyValueStore : IDisposable
{
    int GetInt(string key, int defaultValue);
    void SetInt(string key, int value);
    string GetString(string key, string defaultValue);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    /// <summary>Every key with its value rendered as text, sorted by key (ordinal).</summary>
    IReadOnlyList<KeyValuePair<string, string>> Entries();

    /// <summary>A record of the store's own table beside the keys (a block of text by name), or null. The game
    /// keeps what is not one of its keys there, such as the player's statistics.</summary>
    string? GetRecord(string name);

    void SetRecord(string name, string value);

    /// <summary>Every record by name, sorted by name (ordinal).</summary>
    IReadOnlyList<KeyValuePair<string, string>> Records();

    /// <summary>Runs <paramref name="writes"/> as one unit: a file store commits them together or not at all, so
    /// a program killed half-way keeps either every one of them or none.</summary>
    void Batch(Action writes);
}
