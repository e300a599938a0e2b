namespace Kestrune.Game.Platform;

/// <summary>
/// The events of one ad format, each with the ad-unit id. A network raises them through the Raise methods,
/// on the main thread; the game registers its handlers with +=. Interstitials never raise <see cref="RewardReceived"/>.
/// </summary>
public sealed class AdFormatEvents
{
    public event Action<string>? Loaded;
    /// <summary>The ad-unit id and the network's error code.</summary>
    public event Action<string, int>? LoadFailed;
    /// <summary>The ad-unit id and the network's error code.</summary>
    public event Action<string, int>? FailedToDisplay;
    public event Action<string>? Displayed;
    public event Action<string>? Clicked;
    public event Action<string>? Hidden;
    /// <summary>The ad-unit id, the reward amount and its label.</summary>
    public event Action<string, int, string>? RewardReceived;

    public void RaiseLoaded(string id) => Loaded?.Invoke(id);
    public void RaiseLoadFailed(string id, int errorCode) => LoadFailed?.Invoke(id, errorCode);
    public void RaiseFailedToDisplay(string id, int errorCode) => FailedToDisplay?.Invoke(id, errorCode);
    public void RaiseDisplayed(string id) => Displayed?.Invoke(id);
    public void RaiseClicked(string id) => Clicked?.Invoke(id);
    public void RaiseHidden(string id) => Hidden?.Invoke(id);
    public void RaiseRewardReceived(string id, int amount, string label) => RewardReceived?.Invoke(id, amount, label);

    /// <summary>How many handlers are registered in all; the manager registers each format's once.</summary>
    public int HandlerCount =>
        Count(Loaded) + Count(LoadFailed) + Count(FailedToDisplay) + Count(Displayed) + Count(Clicked) + Count(Hidden) + Count(RewardReceived);

    private static int Count(Delegate? d) => d?.GetInvocationList().Length ?? 0;
}
