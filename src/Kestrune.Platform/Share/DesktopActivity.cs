using Kestrune.Engine;
using Kestrune.Game.Platform;

namespace Kestrune.Platform;

/// <summary>
/// The desktop's running "activity": it carries out a share chooser by putting the shared subject and text on the
/// system clipboard and showing a short toast, "Link copied". The clipboard is the window library's, handed in.
/// </summary>
public sealed class DesktopActivity
{
    private readonly Action<string> _setClipboard;
    private readonly IServiceDisplay _display;

    public DesktopActivity(Action<string> setClipboard, IServiceDisplay display)
    {
        _setClipboard = setClipboard;
        _display = display;
    }

    /// <summary>The last chooser's title and the intent it shared, for tests.</summary>
    public string? LastChooserTitle { get; private set; }
    public BridgeIntent? LastShared { get; private set; }

    public void StartActivity(BridgeIntent intent)
    {
        if (intent.Action != DesktopBridge.ActionChooser || intent.Inner is not { } shared)
            throw new BridgeException("startActivity: only the share chooser is carried out on the desktop");
        if (shared.Action != DesktopBridge.ActionSend)
            throw new BridgeException("startActivity: the chooser holds no send intent");
        LastChooserTitle = intent.Extras.GetValueOrDefault(DesktopBridge.ExtraTitle);
        LastShared = shared;
        shared.Extras.TryGetValue(DesktopBridge.ExtraSubject, out var subject);
        shared.Extras.TryGetValue(DesktopBridge.ExtraText, out var text);
        _setClipboard(ClipboardText(subject, text));
        _display.Notify("Link copied");
        Log.Info("share: copied to the clipboard");
    }

    /// <summary>"subject\ntext", or whichever of the two is there.</summary>
    public static string ClipboardText(string? subject, string? text) =>
        string.IsNullOrEmpty(subject) ? text ?? "" : string.IsNullOrEmpty(text) ? subject : subject + "\n" + text;
}
