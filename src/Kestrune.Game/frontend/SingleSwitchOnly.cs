using Kestrune.Engine;

namespace Kestrune.Game.Frontend;

/// <summary>Shows <see cref="target"/> only in single-switch mode: a button a player with one input needs because
/// they have no other key for it (the quit question, which the back key opens otherwise).</summary>
public sealed class SingleSwitchOnly : Behaviour
{
    public GameObject? target;

    protected override void OnFirstFrame() => Show();

    protected override void OnFrame() => Show();

    private void Show()
    {
        bool on = Accessibility.Options.Controls.SingleSwitch;
        if (target.Alive() && target.ActiveSelf != on) target.SetActive(on);
    }
}
