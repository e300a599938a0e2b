using System.Text.Json.Serialization;

namespace Kestrune.Platform;

/// <summary><c>analytics.json</c> in the data folder: whether events are collected at all (on by default).</summary>
public sealed class AnalyticsSettings
{
    public const string FileName = "analytics.json";

    [JsonPropertyName("collect")] public bool Collect { get; set; } = true;

    public static AnalyticsSettings Load(string dataDirectory) =>
        SettingsFile.Load(Path.Combine(dataDirectory, FileName), () => new AnalyticsSettings());
}
