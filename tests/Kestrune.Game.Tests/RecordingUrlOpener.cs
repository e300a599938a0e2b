using Kestrune.Game.Platform;

namespace Kestrune.Game.Tests;

/// <summary>A URL opener that records the addresses it is given.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();

    public void OpenUrl(string url) => Opened.Add(url);
}
