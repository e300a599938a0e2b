using System.Text.Json.Serialization;
using Kestrune.Game.Platform;

namespace Kestrune.Platform;

/// <summary><c>links.json</c> in the data folder: the addresses behind the settings panel's link buttons.
/// Addresses that are not http or https are refused later by the URL opener, with a log line.</summary>
public sealed class LinksSettings
{
    public const string FileName = "links.json";

    [JsonPropertyName("store_address")] public string StoreAddress { get; set; } = LinkConfig.Default.StoreAddress;
    [JsonPropertyName("developer_id")] public string DeveloperId { get; set; } = LinkConfig.Default.DeveloperId;
    [JsonPropertyName("social_page")] public string SocialPage { get; set; } = LinkConfig.Default.SocialPage;
    [JsonPropertyName("web_site")] public string WebSite { get; set; } = LinkConfig.Default.WebSite;

    public static LinksSettings Load(string dataDirectory) =>
        SettingsFile.Load(Path.Combine(dataDirectory, FileName), () => new LinksSettings());

    public LinkConfig ToConfig() => new(StoreAddress ?? "", Uri.EscapeDataString(DeveloperId ?? ""), SocialPage ?? "", WebSite ?? "");
}
