using Kestrune.Engine;

namespace Kestrune.Game.Frontend;

/// <summary>
/// The front screen's line about the player's files: when a file of the data folder could not be read (and was
/// kept aside) or nothing can be saved this launch, the player is told once, on the front screen of the first load
/// that has something to say. Leaving the front screen dismisses it for the rest of the launch.
/// </summary>
public sealed class DataNotice : Behaviour
{
    public UiText? text;
    private bool _shown;

    protected override void OnFirstFrame()
    {
        var notices = DamagedFiles.Notices;
        bool any = notices.Count > 0 && text.Alive();
        if (any) text!.Text = string.Join("\n", notices);
        _shown = any;
        GameObject.SetActive(any);
    }

    // The front screen is hidden when a run starts (or a panel covers it), which disables this too: the player
    // has had the front screen in front of them, so the notice has been seen.
    protected override void OnDisabled()
    {
        if (!_shown) return;
        DamagedFiles.Clear();
        GameObject.SetActive(false);
    }
}
