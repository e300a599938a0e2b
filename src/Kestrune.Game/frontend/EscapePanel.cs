using Kestrune.Engine;

namespace Kestrune.Game;

/// <summary>The quit confirmation that the back key opens on the front screen.</summary>
public sealed class EscapePanel : Behaviour
{
    public void OnClickCancel() => GameObject.SetActive(false);

    public void OnClickOk() => App.Quit();
}
