using Kestrune.Engine;
using Kestrune.Game.Frontend;
using Kestrune.Game.Level;
using Kestrune.Game.Look;
using Kestrune.Game.Platform;
using Kestrune.Game.Run;
using Kestrune.Game.ShopAndTables;

namespace Kestrune.Game.Replays;

/// <summary>
/// A layer over the player's store while a film plays: reads see the store with the film's own values on top,
/// writes stay in memory and are thrown away with the layer, so a re-simulated run (its coins, stars, clears,
/// current level) changes nothing the player keeps. Disposing it leaves the store under it open.
/// </summary>
public sealed class ScratchKeyValueStore(IKeyValueStore inner) : IKeyValueStore
{
    private readonly Dictionary<string, string?> _written = new(StringComparer.Ordinal);

    public IKeyValueStore Inner { get; } = inner;

    /// <summary>Keys written through the layer (and so kept from the store under it).</summary>
    public int WriteCount { get; private set; }

    public int GetInt(string key, int defaultValue)
    {
        if (!_written.TryGetValue(key, out var v)) return Inner.GetInt(key, defaultValue);
        return v is not null && int.TryParse(v, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int i) ? i : defaultValue;
    }

    public bool TryGetInteger(string key, out long value)
    {
        if (!_written.TryGetValue(key, out var v)) return Inner.TryGetInteger(key, out value);
        value = 0;
        return v is not null && long.TryParse(v, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out value);
    }

    public void SetInt(string key, int value) => Write(key, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public string GetString(string key, string defaultValue) =>
        _written.TryGetValue(key, out var v) ? v ?? defaultValue : Inner.GetString(key, defaultValue);

    public void SetString(string key, string value) => Write(key, value);

    public bool HasKey(string key) => _written.TryGetValue(key, out var v) ? v is not null : Inner.HasKey(key);

    public void DeleteKey(string key)
    {
        _written[key] = null;
        WriteCount++;
    }

    public IReadOnlyList<KeyValuePair<string, string>> Entries()
    {
        var all = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in Inner.Entries()) all[k] = v;
        foreach (var (k, v) in _written)
            if (v is null) all.Remove(k);
            else all[k] = v;
        return all.ToList();
    }

    private void Write(string key, string value)
    {
        _written[key] = value;
        WriteCount++;
    }

    // A film's writes are never saved: there is nothing to wait for.
    public long RequestSave() => 0;
    public bool IsSaved(long ticket) => true;
    public string? SaveProblem => Inner.SaveProblem;

    public void Dispose() { }
}
