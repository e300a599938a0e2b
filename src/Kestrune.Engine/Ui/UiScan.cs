namespace Kestrune.Engine;

/// <summary>
/// Switch scanning, for a player who has one input: while <see cref="Enabled"/>, the focus moves through the stops
/// of the current screen on a timer (<see cref="DwellSeconds"/> on each, real time, so it also runs while the world
/// is paused), and the tap presses the focused one instead of doing what it does otherwise. The stops are the
/// buttons that take a press now, in reading order, within the topmost open panel when one is open, and the
/// places marked with <see cref="UiScanStop"/> (whose press lets the tap through to the game). A full-screen button
/// (a dim that closes its panel) is a stop only when there is no other. The focus starts on the panel's default
/// button where there is one; a stop scrolled out of its scroll view's viewport, or below the fold of an enlarged
/// screen's scrolling column, is scrolled into sight when the focus comes to it (one slid out of a clipping frame is no stop). While <see cref="Steering"/> answers true and no panel is open, the scan rests and
/// the tap goes to the game as usual (a run steered with the one input). A host draws a ring around
/// <see cref="Focused"/>.
/// </summary>
public sealed class UiScan
{
    public const float MinDwellSeconds = 0.5f;
    public const float MaxDwellSeconds = 5f;

    private float _dwell = 1.5f;

    public bool Enabled { get; set; }

    /// <summary>How long the focus stays on each stop.</summary>
    public float DwellSeconds
    {
        get => _dwell;
        set => _dwell = float.IsFinite(value) ? Math.Clamp(value, MinDwellSeconds, MaxDwellSeconds) : 1.5f;
    }

    /// <summary>Whether the tap belongs to the game now (the game answers: a run is under way).</summary>
    public Func<bool>? Steering { get; set; }

    /// <summary>The stop the focus is on (a <see cref="UiButton"/> or a <see cref="UiScanStop"/>), or null.</summary>
    public Component? Focused { get; internal set; }

    /// <summary>Seconds the focus has stayed on <see cref="Focused"/>.</summary>
    public float Dwelt { get; internal set; }

    /// <summary>Where to draw the focus ring, in screen pixels (empty without a focus).</summary>
    public RectF FocusedRect => UiFocus.RectOf(Focused);
}
