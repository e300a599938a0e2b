using Kestrune.Engine;

namespace Kestrune.Game;

/// <summary>The review prompt: rate now, later, or never again.</summary>
public sealed class ReviewCanvas : Behaviour
{
    /// <summary>Opens a web address; null until a URL opener is installed.</summary>
    public static Action<string>? OpenUrl { get; set; }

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
        OpenUrl?.Invoke(Link);
        CancelButton();
    }

    public void LaterButton()
    {
        GameObject.SetActive(false);
        UserData.reviewPlayCont = 0;
    }
}
