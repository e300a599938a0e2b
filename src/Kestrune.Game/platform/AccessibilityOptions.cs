using System.Globalization;
using System.Text.Json.Serialization;

namespace Kestrune.Game.Platform;

/// <summary>
/// The player's accessibility options, kept by the platform in the player's settings file beside the other desktop
/// options. Every one is off or neutral by default, so the game looks and plays as designed until the player
/// chooses otherwise. Plain properties only: the file is read and written by the serializer as it stands.
/// </summary>
public sealed class AccessibilityOptions
{
    /// <summary>The colour palettes of the run, the design's own first.</summary>
    public static readonly string[] Palettes = { "default", "protan", "deutan", "tritan", "high-contrast" };

    public const int MinUiScale = 100;
    public const int MaxUiScale = 200;
    public const int UiScaleStep = 25;

    [JsonPropertyName("palette")] public string Palette { get; set; } = "default";
    [JsonPropertyName("reduce_motion")] public bool ReduceMotion { get; set; }
    [JsonPropertyName("ui_scale")] public int UiScale { get; set; } = MinUiScale;
    [JsonPropertyName("effects_volume")] public int EffectsVolume { get; set; } = 100;
    [JsonPropertyName("music_volume")] public int MusicVolume { get; set; } = 100;
    [JsonPropertyName("narration")] public bool Narration { get; set; }

    /// <summary>Lanes switch when a touch, click or key is let go rather than when it goes down.</summary>
    [JsonPropertyName("switch_on_release")] public bool SwitchOnRelease { get; set; }

    /// <summary>The player said no to the help offered after losing a level three times in a row (practice, a
    /// slower game speed): it is not offered again.</summary>
    [JsonPropertyName("help_offer_declined")] public bool HelpOfferDeclined { get; set; }

    /// <summary>A faint mark on the track where the next lane switch passes clear (always shown in practice).</summary>
    [JsonPropertyName("timing_guides")] public bool TimingGuides { get; set; }

    /// <summary>The bindings of the lane switch and the pause, and the single-switch mode.</summary>
    [JsonPropertyName("controls")] public ControlOptions Controls { get; set; } = new();

    /// <summary>Puts every value out of range back to the nearest valid one (a palette nobody knows: the design's);
    /// returns one sentence per value changed, naming the field and what it became.</summary>
    public IReadOnlyList<string> Repair(string prefix = "")
    {
        var repaired = new List<string>();
        if (Array.IndexOf(Palettes, Palette) < 0)
        {
            Palette = Palettes[0];
            repaired.Add($"{prefix}palette must be one of {string.Join(", ", Palettes)}; set to {Palette}");
        }
        int scale = NearestScale(UiScale);
        if (scale != UiScale)
        {
            UiScale = scale;
            repaired.Add(string.Format(CultureInfo.InvariantCulture,
                "{0}ui_scale must be {1} to {2} in steps of {3}; set to {4}", prefix, MinUiScale, MaxUiScale, UiScaleStep, scale));
        }
        foreach (var (name, get, set) in new (string, Func<int>, Action<int>)[]
                 {
                     ("effects_volume", () => EffectsVolume, v => EffectsVolume = v),
                     ("music_volume", () => MusicVolume, v => MusicVolume = v),
                 })
        {
            int v = get(), fixedValue = Math.Clamp(v, 0, 100);
            if (fixedValue == v) continue;
            set(fixedValue);
            repaired.Add(string.Format(CultureInfo.InvariantCulture, "{0}{1} must be 0 to 100; set to {2}", prefix, name, fixedValue));
        }
        Controls ??= new ControlOptions();
        repaired.AddRange(Controls.Repair(prefix + "controls."));
        return repaired;
    }

    /// <summary>The valid UI scale nearest to <paramref name="percent"/>.</summary>
    public static int NearestScale(int percent) => NearestStep(percent, MinUiScale, MaxUiScale, UiScaleStep);

    /// <summary>The value of <paramref name="min"/>, <paramref name="min"/> + <paramref name="step"/>, … up to
    /// <paramref name="max"/> nearest to <paramref name="value"/> (halves round up).</summary>
    public static int NearestStep(int value, int min, int max, int step)
    {
        int clamped = Math.Clamp(value, min, max);
        return min + (int)MathF.Round((clamped - min) / (float)step, MidpointRounding.AwayFromZero) * step;
    }

    public AccessibilityOptions Copy()
    {
        var copy = (AccessibilityOptions)MemberwiseClone();
        copy.Controls = Controls.Copy();
        return copy;
    }
}
