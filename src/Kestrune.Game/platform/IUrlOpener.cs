namespace Kestrune.Game.Platform;

/// <summary>The platform's URL opener: hands a web address to whatever the system opens addresses with.</summary>
public interface IUrlOpener
{
    void OpenUrl(string url);
}
