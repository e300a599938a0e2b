namespace Kestrune.Platform;

/// <summary>An intent object on the desktop side of the bridge: an action, a type and string extras
/// (a chooser holds the intent it wraps).</summary>
public sealed class BridgeIntent
{
    public string? Action { get; set; }
    public string? Type { get; set; }
    public Dictionary<string, string> Extras { get; } = new();
    public BridgeIntent? Inner { get; set; }
}
