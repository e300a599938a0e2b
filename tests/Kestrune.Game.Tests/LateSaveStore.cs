using Kestrune.Engine;

namespace Kestrune.Game.Tests;

/// <summary>A memory store whose saves are answered a set number of frames after they are asked for, as a store file
/// on a slow disk answers them: what waits for a save waits that long, and nothing else may.</summary>
public sealed class LateSaveStore(int frames) : IKeyValueStore
{
    private readonly MemoryKeyValueStore _inner = new();
    private readonly List<long> _askedAt = new();

    public int GetInt(string key, int defaultValue) => _inner.GetInt(key, defaultValue);
    public bool TryGetInteger(string key, out long value) => _inner.TryGetInteger(key, out value);
    public void SetInt(string key, int value) => _inner.SetInt(key, value);
    public string GetString(string key, string defaultValue) => _inner.GetString(key, defaultValue);
    public void SetString(string key, string value) => _inner.SetString(key, value);
    public bool HasKey(string key) => _inner.HasKey(key);
    public void DeleteKey(string key) => _inner.DeleteKey(key);
    public IReadOnlyList<KeyValuePair<string, string>> Entries() => _inner.Entries();

    public long RequestSave()
    {
        _askedAt.Add(Time.FrameCount);
        return _askedAt.Count;
    }

    public bool IsSaved(long ticket) => ticket <= 0 || Time.FrameCount >= _askedAt[(int)ticket - 1] + frames;

    public string? SaveProblem => null;
    public string? GetRecord(string name) => _inner.GetRecord(name);
    public void SetRecord(string name, string value) => _inner.SetRecord(name, value);
    public IReadOnlyList<KeyValuePair<string, string>> Records() => _inner.Records();
    public void Batch(Action writes) => _inner.Batch(writes);
    public void Dispose() => _inner.Dispose();
}
