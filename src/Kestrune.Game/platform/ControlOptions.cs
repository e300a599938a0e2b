using System.Globalization;
using System.Text.Json.Serialization;
using Kestrune.Engine;

namespace Kestrune.Game.Platform;

/// <summary>
/// The player's controls, kept with the accessibility options: which keys, mouse buttons or pad buttons switch lanes
/// and which pause (by their names, <see cref="InputButtons.Name"/>, up to <see cref="InputBindings.PerAction"/>
/// each), and the single-switch mode with the time its focus rests on each button.
/// </summary>
public sealed class ControlOptions
{
    public const int MinScanMs = 500;
    public const int MaxScanMs = 4000;
    public const int ScanStepMs = 250;
    public const int DefaultScanMs = 1500;

    [JsonPropertyName("switch_lanes")] public List<string> SwitchLanes { get; set; } = Names(InputBindings.Default.Tap);
    [JsonPropertyName("pause")] public List<string> Pause { get; set; } = Names(InputBindings.Default.Pause);
    [JsonPropertyName("single_switch")] public bool SingleSwitch { get; set; }
    [JsonPropertyName("scan_ms")] public int ScanMs { get; set; } = DefaultScanMs;

    private static List<string> Names(IReadOnlyList<InputButton> buttons) => buttons.Select(InputButtons.Name).ToList();

    public InputBindings ToBindings() => new(Parse(SwitchLanes), Parse(Pause));

    private static IEnumerable<InputButton> Parse(List<string>? names)
    {
        foreach (var name in names ?? new List<string>())
            if (InputButtons.TryParse(name, out var b)) yield return b;
    }

    /// <summary>Takes the bindings as they are (<see cref="InputBindings"/> has already refused what cannot be).</summary>
    public void Set(InputBindings bindings)
    {
        SwitchLanes = Names(bindings.Tap);
        Pause = Names(bindings.Pause);
    }

    /// <summary>Puts back what cannot stand, one sentence per change: a name of no key is dropped, as is a button that
    /// keeps its own meaning, a repeat, one the lane switch already has (it keeps it), and any past the second; an
    /// action left with none gets its defaults. The scan time goes to the nearest valid step.</summary>
    public IReadOnlyList<string> Repair(string prefix = "")
    {
        var repaired = new List<string>();
        var lanes = Fix(prefix + "switch_lanes", SwitchLanes, Array.Empty<InputButton>(), InputBindings.Default.Tap, repaired);
        var pause = Fix(prefix + "pause", Pause, lanes, InputBindings.Default.Pause, repaired);
        if (pause.Count == 0)
        {
            // The lane switch holds every default of the pause: both go back to theirs.
            lanes = InputBindings.Default.Tap.ToList();
            pause = InputBindings.Default.Pause.ToList();
            repaired.Add($"{prefix}switch_lanes holds the pause key's defaults; both set back to their defaults");
        }
        SwitchLanes = Names(lanes);
        Pause = Names(pause);
        int scan = NearestScanMs(ScanMs);
        if (scan != ScanMs)
        {
            ScanMs = scan;
            repaired.Add(string.Format(CultureInfo.InvariantCulture, "{0}scan_ms must be {1} to {2} in steps of {3}; set to {4}",
                prefix, MinScanMs, MaxScanMs, ScanStepMs, scan));
        }
        return repaired;
    }

    private static List<InputButton> Fix(string field, List<string>? names, IReadOnlyList<InputButton> taken,
        IReadOnlyList<InputButton> defaults, List<string> repaired)
    {
        var kept = new List<InputButton>();
        foreach (var name in names ?? new List<string>())
        {
            string? why = null;
            if (!InputButtons.TryParse(name, out var b)) why = $"\"{name}\" is no key or button";
            else if (InputBindings.IsReserved(b)) why = $"{InputButtons.Name(b)} keeps its own meaning (back or pointer)";
            else if (kept.Contains(b)) why = $"{InputButtons.Name(b)} is there twice";
            else if (taken.Contains(b)) why = $"{InputButtons.Name(b)} already switches lanes";
            else if (kept.Count == InputBindings.PerAction) why = $"{InputButtons.Name(b)} is past the {InputBindings.PerAction} bindings an action has";
            if (why is not null)
            {
                repaired.Add($"{field}: {why}; dropped");
                continue;
            }
            if (name != InputButtons.Name(b)) repaired.Add($"{field}: \"{name}\" written as {InputButtons.Name(b)}");
            kept.Add(b);
        }
        if (kept.Count == 0)
        {
            kept.AddRange(defaults.Where(d => !taken.Contains(d)));
            if (kept.Count > 0) repaired.Add($"{field} had no binding left; set to its default");
        }
        return kept;
    }

    public static int NearestScanMs(int ms) => AccessibilityOptions.NearestStep(ms, MinScanMs, MaxScanMs, ScanStepMs);

    public ControlOptions Copy()
    {
        var copy = (ControlOptions)MemberwiseClone();
        copy.SwitchLanes = SwitchLanes.ToList();
        copy.Pause = Pause.ToList();
        return copy;
    }
}
