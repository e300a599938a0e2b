using System.Text.Json.Serialization;

namespace Kestrune.Platform;

/// <summary>
/// Which game services the game uses (<c>online.json</c> in the data folder, written with the defaults on first
/// start): <c>"services": "local"</c> (the default: this machine's own boards) or <c>"online"</c> with the address of
/// a Kestrune server in <c>"server"</c>. <c>--services online --server URL</c> say the same for one launch.
/// </summary>
public sealed class OnlineSettings : ISelfRepairing<OnlineSettings>
{
    public const string FileName = "online.json";

    [JsonPropertyName("services")]
    public string Services { get; set; } = "local";

    [JsonPropertyName("server")]
    public string Server { get; set; } = "";

    public static OnlineSettings Load(string dataFolder) => SettingsFile.Load(Path.Combine(dataFolder, FileName), () => new OnlineSettings());

    /// <summary>The server's address when it is a plain http(s) URL with a host, else null.</summary>
    public static Uri? ServerUri(string text) =>
        Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" && uri.Host.Length > 0 && uri.UserInfo.Length == 0
            ? uri
            : null;

    public IReadOnlyList<string> Repair(OnlineSettings defaults)
    {
        var repaired = new List<string>();
        if (Services is not ("local" or "online"))
        {
            repaired.Add($"\"services\" is not local or online; {defaults.Services} serves");
            Services = defaults.Services;
        }
        if (Server.Length > 0 && ServerUri(Server) is null)
        {
            repaired.Add("\"server\" is not an http or https address; it is left empty");
            Server = defaults.Server;
        }
        return repaired;
    }
}
