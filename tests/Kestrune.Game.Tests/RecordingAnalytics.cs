using Kestrune.Game.Platform;

namespace Kestrune.Game.Tests;

/// <summary>An analytics SDK for tests: records events; the dependency check completes at once, as failed
/// when <see cref="DependenciesMissing"/>, on a worker thread.</summary>
public sealed class RecordingAnalytics : IAnalytics
{
    public bool DependenciesMissing { get; init; }
    public List<(string Name, AnalyticsParameter[] Parameters)> Events { get; } = new();
    public volatile bool CollectionEnabled;
    public volatile int ChecksStarted;

    public Task<bool> CheckDependenciesAsync()
    {
        ChecksStarted++;
        return Task.Run(() => !DependenciesMissing);
    }

    public void SetCollectionEnabled(bool enabled) => CollectionEnabled = enabled;

    public void LogEvent(string name, params AnalyticsParameter[] parameters) => Events.Add((name, parameters));
}
