using Kestrune.Engine;

namespace Kestrune.Game.Frontend;

/// <summary>
/// Lets the crash be seen before the loss panel covers it: when the panel's own group opens, a second group on it
/// keeps it invisible for <see cref="Delay"/> real seconds, then fades it in over <see cref="Fade"/>. The keys wait
/// for it too (a Space hammered at the crash does not retry unseen); a tap on RETRY counts at once, as the panel's
/// own group (what the run controller opens, left as the run set it) makes it usable from the loss on.
/// </summary>
public sealed class LossReveal : Behaviour
{
    public const float Delay = 0.3f;
    public const float Fade = 0.2f;

    public CanvasGroup? panelGroup;
    public CanvasGroup? revealGroup;
    public UiPanel? panel;

    private float _openFor = -1f;

    protected override void OnLateFrame()
    {
        if (panelGroup is null || revealGroup is null) return;
        if (!panelGroup.BlocksRaycasts)
        {
            _openFor = -1f;
            Apply(0f);
            return;
        }
        _openFor = _openFor < 0f ? 0f : _openFor + Time.UnscaledDeltaTime;
        Apply(Math.Clamp((_openFor - Delay) / Fade, 0f, 1f));
    }

    private void Apply(float shown)
    {
        revealGroup!.Alpha = shown;
        if (panel is not null) panel.Enabled = shown > 0f;
    }
}
