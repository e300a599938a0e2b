using System.Text.Json.Serialization;
using Kestrune.Game.Platform;

namespace Kestrune.Platform;

/// <summary>What <c>options.json</c> holds: the graphics preset (0 automatic, 1 low, 2 high) and the master volume
/// (0 to 1), and the accessibility options. A value out of range in the file falls back to its default (the
/// accessibility options to their nearest valid value), on its own, with one line naming it.</summary>
public sealed class PlayerOptionsData : ISelfRepairing<PlayerOptionsData>
{
    [JsonPropertyName("quality_preset")] public int QualityPreset { get; set; }
    [JsonPropertyName("master_volume")] public float MasterVolume { get; set; } = 1f;
    [JsonPropertyName("accessibility")] public AccessibilityOptions Accessibility { get; set; } = new();

    public static bool IsValidPreset(int preset) => preset is >= 0 and <= 2;

    public static bool IsValidVolume(float volume) => float.IsFinite(volume) && volume is >= 0f and <= 1f;

    public IReadOnlyList<string> Repair(PlayerOptionsData defaults)
    {
        var repaired = new List<string>();
        if (!IsValidPreset(QualityPreset))
        {
            QualityPreset = defaults.QualityPreset;
            repaired.Add("quality_preset must be 0, 1 or 2; set back to its default");
        }
        if (!IsValidVolume(MasterVolume))
        {
            MasterVolume = defaults.MasterVolume;
            repaired.Add("master_volume must be between 0 and 1; set back to its default");
        }
        repaired.AddRange(Accessibility.Repair("accessibility."));
        return repaired;
    }
}
