using System.Globalization;
using Kestrune.Engine;

namespace Kestrune.Game.Run;

/// <summary>
/// Sits in front of the progress store and keeps hand-edited or damaged values from reaching the game: a level
/// of 0 or below, a negative balance, text where a number is kept, a clear count so large that adding one
/// overflows. Each bad value is read as its default or clamped to the nearest sound value, with one log line per
/// key and launch; the stored value itself is left alone until the game writes that key again, and nothing else
/// in the store changes.
/// </summary>
public sealed class ProgressValueGuard : IKeyValueStore
{
    /// <summary>A number no honest play reaches; clear counts, records and balances stay below it, so the
    /// game's own additions (+1, + score) never overflow.</summary>
    public const int Ceiling = 100_000_000;

    private readonly record struct Rule(int Min, int Max);

    private static readonly Dictionary<string, Rule> Exact = new(StringComparer.Ordinal)
    {
        [UserData.KeyCurrentLevel] = new(1, Ceiling),
        [UserData.KeyBestLevel] = new(0, Ceiling),
        [UserData.KeyStar] = new(0, Ceiling),
        [UserData.KeyCoin] = new(0, Ceiling),
        [UserData.KeyCoinStack] = new(0, Ceiling),
        [UserData.KeyCurrentRecord] = new(0, Ceiling),
        [UserData.KeyBestRecord] = new(0, Ceiling),
    };

    /// <summary>Keys by their prefix (the per-level and per-skin families).</summary>
    private static readonly (string Prefix, Rule Rule)[] Families =
    {
        ("clearCount_", new(0, Ceiling)),
    };

    private readonly IKeyValueStore _inner;
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    public ProgressValueGuard(IKeyValueStore inner) => _inner = inner;

    public IKeyValueStore Inner => _inner;

    public int GetInt(string key, int defaultValue)
    {
        if (RuleFor(key) is not { } rule) return _inner.GetInt(key, defaultValue);
        // The full width first: a number beyond the int range must be clamped, not cut to its low bits.
        if (!_inner.TryGetInteger(key, out long stored))
        {
            if (_inner.HasKey(key)) Report(key, "is not a number", defaultValue);
            return defaultValue;
        }
        int sound = (int)Math.Clamp(stored, rule.Min, rule.Max);
        if (sound != stored) Report(key, stored.ToString(CultureInfo.InvariantCulture), sound);
        return sound;
    }

    private static Rule? RuleFor(string key)
    {
        if (Exact.TryGetValue(key, out var rule)) return rule;
        foreach (var (prefix, r) in Families)
            if (key.StartsWith(prefix, StringComparison.Ordinal)) return r;
        return null;
    }

    private void Report(string key, string what, int readAs)
    {
        if (_reported.Add(key))
            Log.Info($"store: \"{key}\" holds {what}; read as {readAs.ToString(CultureInfo.InvariantCulture)}");
    }

    public bool TryGetInteger(string key, out long value) => _inner.TryGetInteger(key, out value);
    public void SetInt(string key, int value) => _inner.SetInt(key, value);
    public string GetString(string key, string defaultValue) => _inner.GetString(key, defaultValue);
    public void SetString(string key, string value) => _inner.SetString(key, value);
    public bool HasKey(string key) => _inner.HasKey(key);
    public void DeleteKey(string key) => _inner.DeleteKey(key);
    public IReadOnlyList<KeyValuePair<string, string>> Entries() => _inner.Entries();
    public long RequestSave() => _inner.RequestSave();
    public bool IsSaved(long ticket) => _inner.IsSaved(ticket);
    public string? SaveProblem => _inner.SaveProblem;
    public void Dispose() => _inner.Dispose();
}
