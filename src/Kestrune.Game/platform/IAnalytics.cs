namespace Kestrune.Game.Platform;

/// <summary>The analytics SDK as the game sees it. The dependency check's continuation may run on a worker
/// thread; the game only switches collection on from there. Everything else is called on the main thread.</summary>
public interface IAnalytics
{
    /// <summary>Checks what the SDK needs; the task's result says whether all is there.</summary>
    Task<bool> CheckDependenciesAsync();

    void SetCollectionEnabled(bool enabled);

    void LogEvent(string name, params AnalyticsParameter[] parameters);
}
