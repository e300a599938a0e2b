namespace Kestrune.Desktop;

/// <summary>Where an option is listed in the help; groups are listed in this order.</summary>
public enum OptionGroup
{
    Play,
    Window,
    Scripted,
    Other,
}
