namespace Kestrune.Game.Platform;

/// <summary>
/// The ad-mediation SDK as the game sees it: an account key, one start-up with an initialised event, and for each
/// format load / ready test / show by ad-unit id, with the format's events in <see cref="RewardedEvents"/> and
/// <see cref="InterstitialEvents"/>. Every event is raised on the main thread, inside the frame loop, because the
/// handlers show and hide overlays and run reward actions that change progress.
/// </summary>
public interface IAdNetwork
{
    /// <summary>Name of the close button an ad screen shows, so a bot can press it as a player would.</summary>
    const string CloseButtonName = "ad_close";

    /// <summary>Raised once, when the SDK is ready after <see cref="Initialize"/> (the argument is its configuration, unused).</summary>
    event Action<string>? SdkInitialized;

    void SetSdkKey(string key);
    void Initialize();

    AdFormatEvents RewardedEvents { get; }
    AdFormatEvents InterstitialEvents { get; }

    void LoadRewardedAd(string adUnitId);
    bool IsRewardedAdReady(string adUnitId);
    void ShowRewardedAd(string adUnitId);

    void LoadInterstitial(string adUnitId);
    bool IsInterstitialReady(string adUnitId);
    void ShowInterstitial(string adUnitId);
}
