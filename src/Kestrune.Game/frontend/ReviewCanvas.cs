using Kestrune.Engine;
using Kestrune.Game.Run;
using Kestrune.Game.Services;

namespace Kestrune.Game.Frontend;

/// <summary>The review prompt: rate now, later, or never again.</summary>
public sealed class ReviewCanvas : Behaviour
{
    public void CancelButton()
    {
        GameObject.SetActive(false);
        Store.SetInt(UserData.KeyReview, 1);
        UserData.review = true;
    }

    public void OkButton()
    {
        UrlOpener.Open(Setting.link); // this app's store page, for a review
        CancelButton();
    }

    public void LaterButton()
    {
        GameObject.SetActive(false);
        UserData.reviewPlayCont = 0;
    }
}
