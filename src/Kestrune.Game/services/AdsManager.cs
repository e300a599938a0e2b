using System.Collections;
using Kestrune.Engine;

namespace Kestrune.Game;

/// <summary>
/// The game's single client of the ad network: interstitials at run ends, rewarded ads for coin bonuses.
/// A request shows the loading overlay and polls readiness every 0.25 s of game time, up to 16 times more;
/// then it shows the ad or gives up (a rewarded request then shows the no-ads pop-up).
/// </summary>
public sealed class AdsManager : Behaviour
{
    public static AdsManager? instance;
    public static AdsManager? Instance => instance;

    private static readonly WorldLocal<IAdNetwork?> NetworkValue = new(null);

    /// <summary>The run's ad network; null when the game runs without one (no ad is ever ready).</summary>
    public static IAdNetwork? Network { get => NetworkValue.Value; set => NetworkValue.Value = value; }

    public static string first_ad = "3f6b1c9d2e4a7b80";
    public static string gameplay = "9a2d4c6e8f1b3d57";
    public static string gameover = "1c3e5a7b9d2f4a68";
    public static string gameclear = "7e9b2d4f6a8c1e35";
    public static string shopgold = "5b7d9f1a3c5e7b92";

    public Action? adReward;

    private const int MaxTries = 16;
    private const float PollSeconds = 0.25f;

    protected override void OnWake()
    {
        if (!instance.Alive()) instance = this;
    }

    private static bool Ready(string id) => Network?.IsReady(id) ?? false;

    public void ShowRewarded(Action reward, string id)
    {
        adReward = reward;
        SetLoading(true);
        StartRoutine(RewardedRequest(id), "RewardedRequest");
    }

    private IEnumerator RewardedRequest(string id)
    {
        for (int tries = 0; ; tries++)
        {
            if (Ready(id))
            {
                SetLoading(false);
                Network!.Show(id);
                yield break;
            }
            if (tries >= MaxTries) break;
            yield return new WaitSeconds(PollSeconds);
        }
        Network?.Load(id);
        var overlay = LoadingCanvas.Instance;
        if (overlay.Alive() && overlay.noAdsPop.Alive()) overlay.noAdsPop.SetActive(true);
        SetLoading(false);
        if (adReward is null) SceneManager.ReloadActive();
    }

    public void ShowInter(string id, Action? action, Action? falseAction)
    {
        SetLoading(true);
        StartRoutine(InterRequest(id, action, falseAction), "InterRequest");
    }

    private IEnumerator InterRequest(string id, Action? action, Action? falseAction)
    {
        for (int tries = 0; ; tries++)
        {
            if (Ready(id))
            {
                SetLoading(false);
                action?.Invoke();
                Network!.Show(id);
                yield break;
            }
            if (tries >= MaxTries) break;
            yield return new WaitSeconds(PollSeconds);
        }
        Network?.Load(id);
        falseAction?.Invoke();
        SetLoading(false);
    }

    /// <summary>The network reports that the player earned the reward of a rewarded ad.</summary>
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
