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
}
