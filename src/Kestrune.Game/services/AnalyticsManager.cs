using Kestrune.Engine;
using Kestrune.Game.Platform;
using Kestrune.Game.Replays;

namespace Kestrune.Game.Services;

/// <summary>
/// Starts the analytics SDK when it wakes and offers the game's one event call. The dependency check's outcome is
/// not looked at: collection is switched on when it completes, whatever it found, on whichever thread the SDK
/// continues on (nothing else is touched there). Events logged before that are handed to the SDK all the same.
/// </summary>
public sealed class AnalyticsManager : Behaviour
{
    /// <summary>The SDK; null when the game runs without analytics (events then go to the log).</summary>
    public static IAnalytics? Sdk { get => SdkValue.Value; set => SdkValue.Value = value; }

    private static readonly WorldLocal<IAnalytics?> SdkValue = new(null);

    protected override void OnWake()
    {
        if (Sdk is not { } sdk) return;
        sdk.CheckDependenciesAsync().ContinueWith(_ => sdk.SetCollectionEnabled(true), TaskScheduler.Default);
    }

    /// <summary>Logs the event <paramref name="parameterName"/> (the name is the event's, despite the argument's name)
    /// with the parameter "Level" = <paramref name="value"/>.</summary>
    public static void SpendVirtualCurrency(string parameterName, long value)
    {
        if (RunInputs.Watching) return; // a film being watched reports nothing
        if (Sdk is { } sdk) sdk.LogEvent(parameterName, new AnalyticsParameter("Level", value));
        else Log.Info($"analytics: {parameterName} Level={value}");
    }
}
