using Kestrune.Engine;

namespace Kestrune.Game;

/// <summary>The review prompt: rate now, later, or never again.</summary>
public sealed class ReviewCanvas : Behaviour
{
    /// <summary>The store page of this game.</summary>
    public static string Link => "https://play.example.org/store/apps/details?id=" + App.PackageId;

    public void CancelButton()
    {
        GameObject.SetActive(false);
        Store.SetInt(UserData.KeyReview, 1);
        UserData.review = true;
    }

    public void OkButton()
    {
        UrlOpener.Open(Link);
        CancelButton();
    }

    public void LaterButton()
    {
        GameObject.SetActive(false);
        UserData.reviewPlayCont = 0;
    }
}
