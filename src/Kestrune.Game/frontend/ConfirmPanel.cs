using Kestrune.Engine;
using Kestrune.Game.Services;

namespace Kestrune.Game.Frontend;

/// <summary>A question over the whole screen with YES and NO: the settings panel's IMPORT asks it, and so does the
/// start of a launch when a newer cloud copy is found.</summary>
public sealed class ConfirmPanel : Behaviour
{
    public static ConfirmPanel? instance;

    public UiText? question;
    private Action? _yes, _no;

    public bool IsOpen => GameObject.ActiveSelf;

    protected override void OnWake()
    {
        instance = this;
        CloudSaves.OfferMade += OfferCloudCopy;
        // An offer made before this scene was up is asked now.
        if (CloudSaves.Offered is not null) OfferCloudCopy();
    }

    protected override void OnDestroyed() => CloudSaves.OfferMade -= OfferCloudCopy;

    private void OfferCloudCopy() => Ask("A newer saved game is in the cloud. Load it?\nYour progress here is kept as a backup.",
        () => CloudSaves.Answer(true), () => CloudSaves.Answer(false));

    public void Ask(string text, Action yes, Action? no = null)
    {
        if (question.Alive()) question.Text = text;
        _yes = yes;
        _no = no;
        GameObject.SetActive(true);
    }

    public void Yes() => Close(_yes);

    public void No() => Close(_no);

    private void Close(Action? then)
    {
        _yes = _no = null;
        GameObject.SetActive(false);
        then?.Invoke();
    }
}
