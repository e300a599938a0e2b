namespace Kestrune.Engine;

/// <summary>
/// The keyboard's and the gamepad's focus: a ring that the arrow keys, the pad's d-pad and left stick move between
/// the current screen's stops (those of the topmost open panel only, while one is open) — the nearest in the
/// direction pressed — and Tab and Shift+Tab move in reading order (the switch scan's, <see cref="UiScan"/>). Enter,
/// keypad Enter and the pad's A press the focused stop; so does any other button bound to the tap while a panel is
/// open (there the tap presses the panel's default button otherwise). Without a panel the keyboard's tap buttons stay
/// the game's (Space starts a run), and while <see cref="Steering"/> answers true (a run under way) there is no focus.
/// On a <see cref="UiStepper"/> Left and Right change the value. Buttons bound to the tap or the pause never move the
/// focus, nor do arrows a panel gave shortcuts to.
/// <para>
/// It starts hidden and shows at the first key or pad press that moves it (that press shows it where it is,
/// without moving it); the pointer used (moved, pressed, the wheel turned) hides it again. A newly opened panel
/// focuses its default button, and one closed gives the focus back to where it was beneath. A stop out of its
/// scroll view's sight is scrolled into it when the focus comes, as the scan does.
/// </para>
/// </summary>
public sealed class UiFocus
{
    /// <summary>The ring's outer band: near black, so it reads on light faces.</summary>
    public static readonly ColorF RingEdge = new(20f / 255f, 16f / 255f, 8f / 255f, 1f);

    /// <summary>The ring's inner band: a light amber, so it reads on dark faces. Of the two bands one stands at least
    /// 3:1 against any colour behind them.</summary>
    public static readonly ColorF RingCore = new(1f, 196f / 255f, 40f / 255f, 1f);

    /// <summary>Whether the ring is shown (a key or pad press moved the focus since the pointer was last used).</summary>
    public bool Visible { get; internal set; }

    /// <summary>The stop the focus is on (a <see cref="UiButton"/>, a <see cref="UiStepper"/> or a
    /// <see cref="UiScanStop"/>), or null; kept while hidden so the ring comes back where it was.</summary>
    public Component? Focused { get; internal set; }

    /// <summary>Whether <see cref="Focused"/> is one of the current screen's stops now (not hidden, not behind a
    /// panel): only then is the ring drawn and does a press act.</summary>
    public bool OnStop { get; internal set; }

    /// <summary>Whether the game steers with the keys now (a run under way): then nothing is focused.</summary>
    public Func<bool>? Steering { get; set; }

    /// <summary>Where to draw the ring, in screen pixels (empty while hidden or without a focus).</summary>
    public RectF FocusedRect => Visible && OnStop ? RectOf(Focused) : default;

    internal static RectF RectOf(Component? stop) => stop switch
    {
        null or { IsDestroyed: true } => default,
        UiStepper s => s.ScreenRect,
        _ => stop.GameObject.GetComponent<UiRect>() is { } r ? r.ScreenRect : default,
    };
}
