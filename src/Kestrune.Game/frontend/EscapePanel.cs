using Kestrune.Engine;
using Kestrune.Game.Services;

namespace Kestrune.Game.Frontend;

/// <summary>The quit confirmation that the back key opens on the front screen.</summary>
public sealed class EscapePanel : Behaviour
{
    public void OnClickCancel() => GameObject.SetActive(false);

    public void OnClickOk() => App.Quit();

    /// <summary>The app store's page of the maker's other apps, as the settings panel's more-games button.</summary>
    public void MoreGameButton() => UrlOpener.Open(Setting.Links.MoreGames);
}
