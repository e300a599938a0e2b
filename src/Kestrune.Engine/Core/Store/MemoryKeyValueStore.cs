using System.Globalization;

namespace Kestrune.Engine;

/// <summary>A store that lives in memory only: for tests, and the fallback when the store file cannot be used.
/// Every write counts as saved at once.</summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public int GetInt(string key, int defaultValue) =>
        TryGetInteger(key, out long v) ? (int)Math.Clamp(v, int.MinValue, int.MaxValue) : defaultValue;

    public bool TryGetInteger(string key, out long value)
    {
        bool number = _values.TryGetValue(key, out var v) && v is long;
        value = number ? (long)v! : 0;
        return number;
    }

    public void SetInt(string key, int value) => _values[key] = (long)value;

    /// <summary>Stores a number wider than an int, as a hand-edited file may hold one.</summary>
    public void SetInteger(string key, long value) => _values[key] = value;

    public string GetString(string key, string defaultValue) => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetString(string key, string value) => _values[key] = value;
    public bool HasKey(string key) => _values.ContainsKey(key);
    public void DeleteKey(string key) => _values.Remove(key);

    public IReadOnlyList<KeyValuePair<string, string>> Entries() => _values
        .OrderBy(p => p.Key, StringComparer.Ordinal)
        .Select(p => new KeyValuePair<string, string>(p.Key, Convert.ToString(p.Value, CultureInfo.InvariantCulture) ?? ""))
        .ToList();

    public long RequestSave() => 0;
    public bool IsSaved(long ticket) => true;
    public string? SaveProblem => null;

    public void Dispose() { }
}
