using System.Collections;
using Kestrune.Engine;
using Kestrune.Game.Frontend;
using Kestrune.Game.Platform;
using Kestrune.Game.Replays;

namespace Kestrune.Game.Services;

/// <summary>
/// The game's single client of the ad network: interstitials at run ends, rewarded ads for coin bonuses.
/// It starts the SDK on its first frame and requests every placement once the SDK is ready. A request shows the
/// loading overlay and polls readiness every 0.25 s of game time, up to 16 times more; then it shows the ad or
/// gives up (a rewarded request then shows the no-ads pop-up). Failed loads retry every 3 s of game time; a
/// shown, failed or given-up placement is requested again at once.
/// Log lines name placements, never ad-unit ids: the ids belong to the ad account like the SDK key.
/// </summary>
public sealed class AdsManager : Behaviour
{
    public static AdsManager? instance;
    public static AdsManager? Instance => instance;

    private static readonly WorldLocal<IAdNetwork?> NetworkValue = new(null);

    /// <summary>The run's ad network; null when the game runs without one (no ad is ever ready).</summary>
    public static IAdNetwork? Network { get => NetworkValue.Value; set => NetworkValue.Value = value; }

    public static string first_ad = "";
    public static string gameplay = "";
    public static string gameover = "";
    public static string gameclear = "";
    public static string shopgold = "";

    private static string _sdkKey = "";

    public Action? adReward;

    /// <summary>True from an ad's displayed event until its hidden or failed-to-display event.</summary>
    public bool AdOnScreen { get; private set; }

    private const int MaxTries = 16;
    private const float PollSeconds = 0.25f;
    private const float RetrySeconds = 3f;

    /// <summary>Takes the ad account from the settings; runs before the manager's first frame.</summary>
    public static void Configure(AdConfig config)
    {
        _sdkKey = config.SdkKey;
        first_ad = config.FirstAd;
        gameplay = config.Gameplay;
        gameover = config.GameOver;
        gameclear = config.GameClear;
        shopgold = config.ShopGold;
    }

    /// <summary>The placement an ad-unit id stands for, for log lines.</summary>
    public static string PlacementName(string id) =>
        id == first_ad ? nameof(first_ad)
        : id == gameplay ? nameof(gameplay)
        : id == gameover ? nameof(gameover)
        : id == gameclear ? nameof(gameclear)
        : id == shopgold ? nameof(shopgold)
        : "unknown placement";

    protected override void OnWake()
    {
        // One manager per process: a second copy would start the SDK and register every handler again.
        if (instance.Alive() && instance != this)
        {
            Destroy(this);
            return;
        }
        instance = this;
    }

    protected override void OnFirstFrame()
    {
        if (instance != this || Network is not { } network) return;
        network.SdkInitialized += OnSdkInitialized;
        network.SetSdkKey(_sdkKey);
        network.Initialize();
    }

    private void OnSdkInitialized(string configuration)
    {
        if (!this.Alive()) return;
        InitializeRewardedAds();
        InitializeInter();
    }

    public void InitializeRewardedAds()
    {
        if (Network is not { } network) return;
        var e = network.RewardedEvents;
        WireFormat(e, rewarded: true, "Rewarded", afterHidden: () => SetLoading(false));
        e.RewardReceived += (_, amount, label) => HandleRewarded(amount, label);
        LoadRewardedAd(gameover);
        LoadRewardedAd(gameclear);
        LoadRewardedAd(shopgold);
    }

    public void InitializeInter()
    {
        if (Network is not { } network) return;
        WireFormat(network.InterstitialEvents, rewarded: false, "Interstitial");
        LoadInterAd(first_ad);
        LoadInterAd(gameplay);
    }

    /// <summary>What both formats do with their events: a load is logged, a failed load is tried again later, a
    /// failed show or a close frees the screen and loads the placement's next ad, a show marks an ad on screen.</summary>
    private void WireFormat(AdFormatEvents e, bool rewarded, string format, Action? afterHidden = null)
    {
        e.Loaded += id => Log.Info(format + "Ad Load Success : " + PlacementName(id));
        e.LoadFailed += (id, _) => RetryLater(id, rewarded);
        e.FailedToDisplay += (id, code) =>
        {
            AdOnScreen = false;
            Load(id, rewarded);
            Log.Info("Handle" + format + "AdFailedToShow event received with message: " + PlacementName(id) + code);
        };
        e.Displayed += OnDisplayed;
        e.Clicked += _ => { }; // every event of the format is heard; a click needs nothing
        e.Hidden += id =>
        {
            AdOnScreen = false;
            Load(id, rewarded);
            afterHidden?.Invoke();
        };
    }

    private void OnDisplayed(string id)
    {
        AdOnScreen = true;
        Log.Info("ad shown: " + PlacementName(id));
    }

    public void LoadInterAd(string id) => Network?.LoadInterstitial(id);

    private void LoadRewardedAd(string id) => Network?.LoadRewardedAd(id);

    /// <summary>Each failed placement waits in its own routine, so failures of different placements retry independently.</summary>
    private void RetryLater(string id, bool rewarded)
    {
        if (this.Alive()) StartRoutine(Retry(id, rewarded), "RetryLoad");
    }

    private IEnumerator Retry(string id, bool rewarded)
    {
        yield return new WaitSeconds(RetrySeconds);
        Load(id, rewarded);
    }

    private void Load(string id, bool rewarded)
    {
        if (rewarded) LoadRewardedAd(id);
        else LoadInterAd(id);
    }

    public void ShowRewarded(Action reward, string id)
    {
        if (RunInputs.Watching) return; // a film being watched reports nothing
        adReward = reward;
        SetLoading(true);
        StartRoutine(RewardedRequest(id), "RewardedRequest");
    }

    private IEnumerator RewardedRequest(string id)
    {
        for (int tries = 0; ; tries++)
        {
            if (Network is { } network && network.IsRewardedAdReady(id))
            {
                SetLoading(false);
                network.ShowRewardedAd(id);
                yield break;
            }
            if (tries >= MaxTries) break;
            yield return Wait.Seconds(PollSeconds);
        }
        LoadRewardedAd(id);
        var overlay = LoadingCanvas.Instance;
        if (overlay.Alive() && overlay.noAdsPop.Alive()) overlay.noAdsPop.SetActive(true);
        SetLoading(false);
        if (adReward is null) SceneManager.ReloadActive();
    }

    public void ShowInter(string id, Action? action, Action? falseAction)
    {
        if (RunInputs.Watching) return; // a film being watched reports nothing
        SetLoading(true);
        StartRoutine(InterRequest(id, action, falseAction), "InterRequest");
    }

    private IEnumerator InterRequest(string id, Action? action, Action? falseAction)
    {
        for (int tries = 0; ; tries++)
        {
            if (Network is { } network && network.IsInterstitialReady(id))
            {
                SetLoading(false);
                action?.Invoke();
                network.ShowInterstitial(id);
                yield break;
            }
            if (tries >= MaxTries) break;
            yield return Wait.Seconds(PollSeconds);
        }
        LoadInterAd(id);
        falseAction?.Invoke();
        SetLoading(false);
    }

    /// <summary>The player earned the reward of a rewarded ad: the stored reward runs (it is kept for later events too).</summary>
    public void HandleRewarded(int amount, string label)
    {
        Log.Info($"HandleRewardedAdRewarded event received for {amount} {label}");
        adReward?.Invoke();
    }

    private static void SetLoading(bool on)
    {
        var overlay = LoadingCanvas.Instance;
        if (overlay.Alive() && overlay.loading.Alive()) overlay.loading.SetActive(on);
    }
}
