using System.Diagnostics;
using Kestrune.Engine;
using Kestrune.Game.Platform;
using Kestrune.Game.Run;
using Kestrune.Game.Services;
using Kestrune.Platform;

namespace Kestrune.Bench;

/// <summary>
/// The files a player's game has, in a temporary folder: the real progress store and the local game services
/// (signed in, <c>services.db</c> beside it), so a benchmark plays as the game does, disk writes included. The
/// store's hand-over of writes is timed per frame (<see cref="TakeFrameMicros"/>): what a frame spends in the
/// store's write and save calls.
/// </summary>
public sealed class RealData : IDisposable
{
    public string Folder { get; } = Directory.CreateTempSubdirectory("kestrune-bench-data-").FullName;
    private LocalGameServices? _services;
    private TimedStore? _timed;

    /// <summary>In the world just made, before the boot scene: opens the store file (at <paramref name="level"/>
    /// cleared <paramref name="cleared"/> times) and installs the local services.</summary>
    public void Install(int level, int cleared)
    {
        if (!Store.OpenFile(Path.Combine(Folder, "progress.db"))) throw new InvalidOperationException("the bench's store file cannot be opened");
        Store.SetInt(UserData.KeyCurrentLevel, level);
        Store.SetInt(UserData.ClearCountKey(level), cleared);
        Store.SetInt(UserData.KeyReview, 1);
        Store.Wrap(inner => _timed = new TimedStore(inner));
        _services?.Dispose();
        _services = new LocalGameServices(Folder) { Display = new ServiceDisplay() };
        GameServiceIds.Configure(_services.Settings.IdOf);
        SocialManager.Platform = null;
        SocialManager.Services = _services;
    }

    /// <summary>Microseconds the store's write calls took since the last call.</summary>
    public double TakeFrameMicros() => _timed?.Take() ?? 0;

    public void Dispose()
    {
        _services?.Dispose();
        _services = null;
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>Times the calls that hand writes over (and ask for saves); reads pass straight through.</summary>
    private sealed class TimedStore(IKeyValueStore inner) : IKeyValueStore
    {
        private long _ticks;

        public double Take()
        {
            double us = _ticks * 1e6 / Stopwatch.Frequency;
            _ticks = 0;
            return us;
        }

        private void Timed(long t0) => _ticks += Stopwatch.GetTimestamp() - t0;

        public int GetInt(string key, int defaultValue) => inner.GetInt(key, defaultValue);
        public bool TryGetInteger(string key, out long value) => inner.TryGetInteger(key, out value);
        public string GetString(string key, string defaultValue) => inner.GetString(key, defaultValue);
        public bool HasKey(string key) => inner.HasKey(key);
        public IReadOnlyList<KeyValuePair<string, string>> Entries() => inner.Entries();
        public string? SaveProblem => inner.SaveProblem;

        public void SetInt(string key, int value) { long t0 = Stopwatch.GetTimestamp(); inner.SetInt(key, value); Timed(t0); }
        public void SetString(string key, string value) { long t0 = Stopwatch.GetTimestamp(); inner.SetString(key, value); Timed(t0); }
        public void DeleteKey(string key) { long t0 = Stopwatch.GetTimestamp(); inner.DeleteKey(key); Timed(t0); }

        public long RequestSave()
        {
            long t0 = Stopwatch.GetTimestamp();
            long ticket = inner.RequestSave();
            Timed(t0);
            return ticket;
        }

        public bool IsSaved(long ticket)
        {
            long t0 = Stopwatch.GetTimestamp();
            bool saved = inner.IsSaved(ticket);
            Timed(t0);
            return saved;
        }

        public void Dispose() => inner.Dispose();
    }
}
