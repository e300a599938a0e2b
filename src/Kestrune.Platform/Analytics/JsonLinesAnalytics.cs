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
    private bool _failed;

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
            if (!_enabled) return;
            foreach (var line in _waiting) Append(line);
            _waiting.Clear();
        }
    }

    public void LogEvent(string name, params AnalyticsParameter[] parameters)
    {
        if (!_allowed) return;
        var line = Line(_clock(), name, parameters);
        lock (_gate)
        {
            if (_enabled) Append(line);
            else _waiting.Add(line);
        }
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

    private void Append(byte[] line)
    {
        if (_failed) return;
        try
        {
            _file.Append(line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _failed = true;
            Log.Error($"analytics: cannot write {FileName} ({e.Message}); events are no longer recorded this run");
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file.Dispose();
        }
    }
}
