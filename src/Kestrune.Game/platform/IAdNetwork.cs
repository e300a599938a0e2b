namespace Kestrune.Game;

/// <summary>The ad network as the game sees it: load, ready test and show, by ad-unit id.
/// Events come back on the main thread. Without a network no ad is ever ready.</summary>
public interface IAdNetwork
{
    bool IsReady(string adUnitId);
    void Load(string adUnitId);
    void Show(string adUnitId);
}
