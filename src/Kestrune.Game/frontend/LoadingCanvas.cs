using Kestrune.Engine;

namespace Kestrune.Game.Frontend;

/// <summary>The overlay the ad manager shows while it waits for an ad, and the no-ads pop-up.</summary>
public sealed class LoadingCanvas : Behaviour
{
    public static LoadingCanvas? instance;
    public static LoadingCanvas? Instance => instance;

    public GameObject? loading;
    public GameObject? noAdsPop;

    protected override void OnWake()
    {
        instance = this;
        if (loading.Alive()) loading.SetActive(false);
    }

    public void NoAdsClose()
    {
        if (noAdsPop.Alive()) noAdsPop.SetActive(false);
    }
}
