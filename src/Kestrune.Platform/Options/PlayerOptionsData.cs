using System.Text.Json.Serialization;

namespace Kestrune.Platform;

/// <summary>What <c>options.json</c> holds: the graphics preset (0 automatic, 1 low, 2 high) and the master volume.</summary>
public sealed class PlayerOptionsData
{
    [JsonPropertyName("quality_preset")] public int QualityPreset { get; set; }
    [JsonPropertyName("master_volume")] public float MasterVolume { get; set; } = 1f;
}
