using Kestrune.Game.Platform;

namespace Kestrune.Game.Tests;

/// <summary>An ad network for tests: ready or not on demand, records what the game asks of it, and raises the
/// events a network would, synchronously on the main thread: initialised at once, and on show displayed, the
/// reward (rewarded ads, when <see cref="RewardOnShow"/>) and hidden (when <see cref="CloseOnShow"/>).</summary>
public sealed class FakeAdNetwork : IAdNetwork
{
    public bool Ready { get; set; } = true;
    public bool RewardOnShow { get; set; } = true;
    public bool CloseOnShow { get; set; } = true;
    public string? SdkKey { get; private set; }
    public int Initialized { get; private set; }
    public List<string> Asked { get; } = new();
    public List<string> Loaded { get; } = new();
    public List<string> Shown { get; } = new();

    /// <summary>Ad-unit ids whose every load fails at once (error code 2), and the game time of each load asked.</summary>
    public HashSet<string> FailingLoads { get; } = new();
    public List<(string Id, double At)> LoadTimes { get; } = new();

    public event Action<string>? SdkInitialized;
    public AdFormatEvents RewardedEvents { get; } = new();
    public AdFormatEvents InterstitialEvents { get; } = new();

    /// <summary>Loads asked after the start-up requests of the five placements.</summary>
    public IEnumerable<string> Reloaded => Loaded.Skip(5);

    public void SetSdkKey(string key) => SdkKey = key;

    public void Initialize()
    {
        Initialized++;
        SdkInitialized?.Invoke("{}");
    }

    public void LoadRewardedAd(string adUnitId) => Load(adUnitId, RewardedEvents);
    public void LoadInterstitial(string adUnitId) => Load(adUnitId, InterstitialEvents);

    private void Load(string adUnitId, AdFormatEvents events)
    {
        Loaded.Add(adUnitId);
        LoadTimes.Add((adUnitId, Kestrune.Engine.Time.GameTime));
        if (FailingLoads.Contains(adUnitId)) events.RaiseLoadFailed(adUnitId, 2);
        else events.RaiseLoaded(adUnitId);
    }

    public bool IsRewardedAdReady(string adUnitId) => IsReady(adUnitId);
    public bool IsInterstitialReady(string adUnitId) => IsReady(adUnitId);

    private bool IsReady(string adUnitId)
    {
        Asked.Add(adUnitId);
        return Ready;
    }

    public void ShowRewardedAd(string adUnitId) => Show(adUnitId, RewardedEvents, rewarded: true);
    public void ShowInterstitial(string adUnitId) => Show(adUnitId, InterstitialEvents, rewarded: false);

    private void Show(string adUnitId, AdFormatEvents events, bool rewarded)
    {
        Shown.Add(adUnitId);
        events.RaiseDisplayed(adUnitId);
        if (rewarded && RewardOnShow) events.RaiseRewardReceived(adUnitId, 1, "coins");
        if (CloseOnShow) events.RaiseHidden(adUnitId);
    }
}
