using System.Text.Json.Serialization;
using Kestrune.Game.Platform;

namespace Kestrune.Platform;

/// <summary>What <c>options.json</c> holds: the graphics preset (0 automatic, 1 low, 2 high), the master volume
/// (0 to 1), the window's pacing and picture: VSync (off by default, as the window always ran), the frame cap
/// (30, 60, 120, 144, or 0 for none; 60 by default) and the render scale of the 3D picture (50 to 100 per cent of
/// the window; 100 by default), and the accessibility options. A value out of range in the file falls back to its
/// default (the accessibility options to their nearest valid value), on its own, with one line naming it.</summary>
public sealed class PlayerOptionsData : ISelfRepairing<PlayerOptionsData>
{
    public const int MinRenderScale = DisplayLimits.MinRenderScale;
    public const int MaxRenderScale = DisplayLimits.MaxRenderScale;

    [JsonPropertyName("quality_preset")] public int QualityPreset { get; set; }
    [JsonPropertyName("master_volume")] public float MasterVolume { get; set; } = 1f;
    [JsonPropertyName("vsync")] public bool VSync { get; set; }
    [JsonPropertyName("frame_cap")] public int FrameCap { get; set; } = DisplayLimits.DefaultFrameCap;
    [JsonPropertyName("render_scale")] public int RenderScale { get; set; } = MaxRenderScale;
    [JsonPropertyName("accessibility")] public AccessibilityOptions Accessibility { get; set; } = new();

    public static bool IsValidPreset(int preset) => preset is >= 0 and <= 2;

    public static bool IsValidVolume(float volume) => float.IsFinite(volume) && volume is >= 0f and <= 1f;

    public static bool IsValidFrameCap(int cap) => DisplayLimits.IsFrameCap(cap);

    public static bool IsValidRenderScale(int percent) => DisplayLimits.IsRenderScale(percent);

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
        if (!IsValidFrameCap(FrameCap))
        {
            FrameCap = defaults.FrameCap;
            repaired.Add("frame_cap must be 30, 60, 120, 144 or 0 (no cap); set back to its default");
        }
        if (!IsValidRenderScale(RenderScale))
        {
            RenderScale = defaults.RenderScale;
            repaired.Add($"render_scale must be between {MinRenderScale} and {MaxRenderScale} (per cent); set back to its default");
        }
        repaired.AddRange(Accessibility.Repair("accessibility."));
        return repaired;
    }
}
