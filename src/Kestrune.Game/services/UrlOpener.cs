using Kestrune.Engine;
using Kestrune.Game.Platform;

namespace Kestrune.Game.Services;

/// <summary>The game's way to the platform's URL opener (link buttons, the review prompt, the carousel).</summary>
public static class UrlOpener
{
    /// <summary>The opener; null when the game runs without one (the address then only goes to the log).</summary>
    public static IUrlOpener? Opener { get => OpenerValue.Value; set => OpenerValue.Value = value; }

    private static readonly WorldLocal<IUrlOpener?> OpenerValue = new(null);

    public static void Open(string url)
    {
        if (Opener is { } opener) opener.OpenUrl(url);
        else Log.Info("url: no opener for this address");
    }
}
