using Kestrune.Engine;

namespace Kestrune.Game;

/// <summary>The analytics client. Events go to <see cref="Sink"/> when one is installed; otherwise to the log.</summary>
public static class Analytics
{
    private static readonly WorldLocal<Action<string, string, long>?> SinkValue = new(null);

    /// <summary>Receives (event name, parameter name, value); the run's (a new world starts with none).</summary>
    public static Action<string, string, long>? Sink { get => SinkValue.Value; set => SinkValue.Value = value; }

    /// <summary>Logs the level-start event "play_level" with a named 64-bit parameter.</summary>
    public static void SpendVirtualCurrency(string parameterName, long value)
    {
        if (Sink is not null) Sink("play_level", parameterName, value);
        else Log.Info($"analytics: play_level {parameterName}={value}");
    }
}
