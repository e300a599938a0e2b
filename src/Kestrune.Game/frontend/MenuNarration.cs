using Kestrune.Engine;
using Kestrune.Game.Platform;

namespace Kestrune.Game.Frontend;

/// <summary>
/// Menu narration (off unless the player turns it on in the accessibility sheet): each panel's title when it comes
/// to the top, the caption of the button under the pointer when that changes, and in single-switch mode the stop the
/// focus moves to, go to the platform's speech service. Without one nothing is spoken.
/// </summary>
public sealed class MenuNarration : Behaviour
{
    private static readonly WorldLocal<INarrator?> NarratorValue = new(null);

    /// <summary>The speech service; null where there is none.</summary>
    public static INarrator? Narrator { get => NarratorValue.Value; set => NarratorValue.Value = value; }

    private UiPanel? _panel;
    private UiButton? _button;
    private Component? _focus;

    protected override void OnWake()
    {
        var world = World.Require();
        if (world.GetSystem<WhilePaused>() is null) world.AddSystem(new WhilePaused());
        world.GetSystem<WhilePaused>()!.Narration = this;
    }

    /// <summary>Narrates the frames of a paused world too (the pause panel and the sheets over it), when behaviours'
    /// late frames do not run.</summary>
    private sealed class WhilePaused : IFrameSystem
    {
        public MenuNarration? Narration;

        void IFrameSystem.OnPausedFrame()
        {
            if (Narration.Alive()) Narration.Tell();
        }
    }

    protected override void OnLateFrame() => Tell();

    private void Tell()
    {
        var ui = UiSystem.Current;
        if (ui is null || !Accessibility.Options.Narration || Narrator is not { } narrator)
        {
            _panel = null;
            _button = null;
            _focus = null;
            return;
        }
        var top = ui.TopPanel;
        if (top != _panel)
        {
            _panel = top;
            if (top is not null && TitleOf(top) is { Length: > 0 } title) narrator.Speak(title);
        }
        var button = ui.ButtonAt(Input.PointerPosition);
        if (button != _button)
        {
            _button = button;
            if (button is not null && CaptionOf(button) is { Length: > 0 } caption) narrator.Speak(caption);
        }
        // The scan's ring, or the keyboard's while it is drawn.
        var focus = ui.Scan.Focused ?? (ui.Focus.FocusedRect.Width > 0f ? ui.Focus.Focused : null);
        if (focus != _focus)
        {
            _focus = focus;
            string? said = focus switch
            {
                UiButton b => CaptionOf(b),
                UiStepper s => StepperCaption(s),
                UiScanStop stop => stop.GameObject.GetComponent<UiText>()?.Text,
                _ => null,
            };
            if (said is { Length: > 0 }) narrator.Speak(said);
        }
    }

    /// <summary>A caption as a voice should say it: the symbols on round buttons in words.</summary>
    private static string Spoken(string caption) => caption switch
    {
        "−" => "less",
        "+" => "more",
        "✕" => "close",
        "⚙" => "settings",
        "←" => "delete",
        _ => caption,
    };

    /// <summary>A value between − and +: its row's caption and the value ("VOLUME: 80 %").</summary>
    private static string? StepperCaption(UiStepper stepper)
    {
        var label = stepper.Decrease is { } less ? RowCaption(less) : null;
        var value = stepper.GameObject.GetComponent<UiText>()?.Text;
        return string.IsNullOrEmpty(value) ? label : label is null ? value : label + ": " + value;
    }

    /// <summary>A panel's title: its text named "…_title".</summary>
    public static string? TitleOf(UiPanel panel) =>
        panel.GameObject.GetComponentsInChildren<UiText>(true).FirstOrDefault(t => t.GameObject.Name.EndsWith("_title", StringComparison.Ordinal))?.Text;

    /// <summary>A button's caption, or the caption that labels it on its row or beneath it (a switch, − and +).</summary>
    public static string? CaptionOf(UiButton button)
    {
        var own = button.GameObject.GetComponentsInChildren<UiText>(true).FirstOrDefault(t => t.Text.Length > 0)?.Text;
        var label = RowCaption(button);
        if (own is not null) own = Spoken(own);
        if (own is null) return label;
        if (label is null) return own;
        return own is "less" or "more" ? label + ", " + own : label + ": " + own;
    }

    /// <summary>The caption on <paramref name="button"/>'s row (its sibling "…_caption"), or null.</summary>
    private static string? RowCaption(UiButton button)
    {
        var parent = button.Transform.Parent;
        if (parent is null) return null;
        // A row's − and + and its numbered slots share the row's caption.
        string name = button.GameObject.Name;
        bool part = name.EndsWith("_down", StringComparison.Ordinal) || name.EndsWith("_up", StringComparison.Ordinal)
                    || (name.Length > 2 && name[^2] == '_' && char.IsAsciiDigit(name[^1]));
        string row = part ? name[..name.LastIndexOf('_')] : name;
        for (int i = 0; i < parent.ChildCount; i++)
            if (parent.GetChild(i).GameObject is { } sibling && sibling.Name == row + "_caption" && sibling.GetComponent<UiText>() is { } text)
                return text.Text;
        return null;
    }
}
