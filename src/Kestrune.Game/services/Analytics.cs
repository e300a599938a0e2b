using Kestrune.Engine;

namespace Kestrune.Game;

/// <summary>The analytics client. Events go to <see cref="Sink"/> when one is installed; otherwise to the log.</summary>
public static class Analytics
{
    /// <summary>Receives (event name, parameter name, value).</summary>
    public static Action<string, string, long>? Sink { get; set; }

    /// <summary>Logs the level-start event "play_level" with a named 64-bit parameter.</summary>
    public static void SpendVirtualCurrency(string parameterName, long value)
    {
        if (Sink is not null) Sink("play_level", parameterName, value);
        else Log.Info($"analytics: play_level {parameterName}={value}");
    }
}
