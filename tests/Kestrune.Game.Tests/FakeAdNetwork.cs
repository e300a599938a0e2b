using Kestrune.Game;

namespace Kestrune.Game.Tests;

/// <summary>An ad network for tests: ready or not on demand, records what the game asks of it, and reports the
/// reward of a rewarded ad when it is shown (as a network's callback would, on the main thread).</summary>
public sealed class FakeAdNetwork : IAdNetwork
{
    public bool Ready { get; set; } = true;
    public bool RewardOnShow { get; set; } = true;
    public List<string> Asked { get; } = new();
    public List<string> Loaded { get; } = new();
    public List<string> Shown { get; } = new();

    public bool IsReady(string adUnitId)
    {
        Asked.Add(adUnitId);
        return Ready;
    }

    public void Load(string adUnitId) => Loaded.Add(adUnitId);

    public void Show(string adUnitId)
    {
        Shown.Add(adUnitId);
        bool rewarded = adUnitId == AdsManager.gameover || adUnitId == AdsManager.gameclear || adUnitId == AdsManager.shopgold;
        if (rewarded && RewardOnShow) AdsManager.instance?.HandleRewarded(1, "coins");
    }
}
