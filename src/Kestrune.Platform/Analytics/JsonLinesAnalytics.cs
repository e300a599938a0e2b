using System.Globalization;
using System.Text;
using System.Text.Json;
using Kestrune.Engine;
using Kestrune.Game.Platform;

namespace Kestrune.Platform;

/// <summary>
/// The desktop's analytics SDK: every event becomes one JSON line of <c>analytics.jsonl</c> in the data folder
/// (time in UTC, event name, parameters with their types), appended with a single write so a crash never leaves
/// half a line. Events logged before collection is switched on wait in memory and are written when it is; with the
/// player's setting off nothing is collected. At 1 MiB the file moves to <c>analytics.jsonl.1</c> and a new one starts
/// (<see cref="RotatingFile"/>). The dependency check (the folder can be written) runs on a worker
/// thread, so the file is guarded by a lock.
/// </summary>
public sealed class JsonLinesAnalytics : IAnalytics, IDisposable
{
    public const string FileName = "analytics.jsonl";

    private readonly object _gate = new();
    private readonly string _path;
    private readonly bool _allowed;
    private readonly Func<DateTime> _clock;
    private readonly List<byte[]> _waiting = new();
    private readonly RotatingFile _file;
    private bool _enabled;
    private string? _failure;

    /// <summary>Events kept in memory while the file cannot be written; beyond this the oldest go.</summary>
    public const int MaxWaiting = 10_000;

    public JsonLinesAnalytics(string dataDirectory, bool allowed = true, Func<DateTime>? clock = null, long limitBytes = RotatingFile.DefaultLimitBytes)
    {
        _path = Path.Combine(dataDirectory, FileName);
        _file = new RotatingFile(_path, limitBytes);
        _allowed = allowed;
        _clock = clock ?? (() => Time.UtcNow);
    }

    public string FilePath => _path;

    public bool CollectionEnabled
    {
        get { lock (_gate) return _enabled; }
    }

    public Task<bool> CheckDependenciesAsync() => Task.Run(() =>
    {
        try
        {
            var dir = Path.GetDirectoryName(_path)!;
            Directory.CreateDirectory(dir);
            return (new DirectoryInfo(dir).Attributes & FileAttributes.ReadOnly) == 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    });

    public void SetCollectionEnabled(bool enabled)
    {
        lock (_gate)
        {
            _enabled = enabled && _allowed;
            if (_enabled) WriteWaiting();
        }
    }

    public void LogEvent(string name, params AnalyticsParameter[] parameters)
    {
        if (!_allowed) return;
        var line = Line(_clock(), name, parameters);
        lock (_gate)
        {
            if (_waiting.Count >= MaxWaiting) _waiting.RemoveAt(0);
            _waiting.Add(line);
            if (_enabled) WriteWaiting();
        }
    }

    /// <summary>Events not written yet: before collection is on, or while the disk is full.</summary>
    public int Waiting
    {
        get { lock (_gate) return _waiting.Count; }
    }

    /// <summary>{"time":"2031-05-06T07:08:09.0000000Z","event":"play_level","parameters":{"Level":{"type":"int64","value":1}}}</summary>
    public static byte[] Line(DateTime utc, string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", utc.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture));
            w.WriteString("event", name);
            w.WriteStartObject("parameters");
            foreach (var p in parameters)
            {
                w.WriteStartObject(p.Name);
                w.WriteString("type", "int64");
                w.WriteNumber("value", p.Value);
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>Appends the waiting lines in order, stopping at the first that does not fit (<see cref="RotatingFile"/>
    /// cuts a line a full disk cut short off again, so the file only ever holds whole lines); the rest wait for the next event (a
    /// level start), which tries again. The first failure is logged once.</summary>
    private void WriteWaiting()
    {
        int written = 0;
        foreach (var line in _waiting)
        {
            if (!Append(line)) break;
            written++;
        }
        _waiting.RemoveRange(0, written);
    }

    private bool Append(byte[] line)
    {
        try
        {
            _file.Append(line);
            if (_failure is not null) Log.Info($"analytics: writing {FileName} again");
            _failure = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string why = SafeFile.Describe(e);
            if (_failure is null) Log.Error($"analytics: cannot write {FileName} ({why}); events wait in memory until there is room");
            _failure = why;
            return false;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            try { _file.Dispose(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
