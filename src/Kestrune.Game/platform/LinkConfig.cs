namespace Kestrune.Game.Platform;

/// <summary>
/// The web addresses behind the settings panel's link buttons: the app store's web address (this app's page is
/// under "/store/apps/details?id=", the maker's other apps under "/store/apps/dev?id=" + <see cref="DeveloperId"/>),
/// the maker's social-network page and web site. They come from the player's settings file; <see cref="Default"/>
/// is what a new data folder gets.
/// </summary>
public sealed record LinkConfig(string StoreAddress, string DeveloperId, string SocialPage, string WebSite)
{
    public static LinkConfig Default { get; } = new(
        "https://play.example.org", "5703946128374650192", "https://social.example.org/kestrune", "https://kestrune.example.org");

    public string AppPage(string packageId) => StoreAddress.TrimEnd('/') + "/store/apps/details?id=" + packageId;

    public string MoreGames => StoreAddress.TrimEnd('/') + "/store/apps/dev?id=" + DeveloperId;
}
