using Kestrune.Engine;

namespace Kestrune.Platform;

/// <summary>Drives the house-ad network from the frame loop (so its events come on the main thread), in real
/// seconds: network latency does not follow the game's time scale. It outlives scene loads.</summary>
public sealed class HouseAdTicker : Behaviour
{
    public Action<float>? Tick;

    public static HouseAdTicker Create(Action<float> tick)
    {
        var go = new GameObject("HouseAdNetwork");
        var ticker = go.AddComponent<HouseAdTicker>();
        ticker.Tick = tick;
        SceneManager.DontDestroyOnLoad(go);
        return ticker;
    }

    protected override void OnFrame() => Tick?.Invoke(Time.UnscaledDeltaTime);
}
