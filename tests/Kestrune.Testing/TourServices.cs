using Kestrune.Game.Platform;
using Kestrune.Game.Services;
using Kestrune.Platform;

namespace Kestrune.Testing;

/// <summary>
/// This machine's game services (and, when asked, its house ads) for a screen tour, installed as the program installs
/// them before the boot scene: with them the name editor, the boards and the achievements open, and a reward button
/// shows a video. Call in the new world before the game starts; dispose when the world is done.
/// </summary>
public sealed class TourServices : IDisposable
{
    private readonly LocalGameServices _services;

    public TourServices(string dataFolder, bool houseAds = false)
    {
        _services = new LocalGameServices(dataFolder) { Display = new ServiceDisplay() };
        GameServiceIds.Configure(_services.Settings.IdOf);
        SocialManager.Services = _services;
        if (!houseAds) return;
        var ads = AdsSettings.CreateDefault();
        AdsManager.Configure(ads.ToConfig());
        AdsManager.Network = new HouseAdNetwork(ads, new ServiceDisplay(), seed: 1);
    }

    public void Dispose() => _services.Dispose();
}
