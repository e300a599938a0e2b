using Kestrune.Engine;
using Kestrune.Game.Platform;

namespace Kestrune.Game.Services;

/// <summary>
/// Opens the platform's share sheet with a subject and a text: a send intent of type "text/*" with the subject,
/// title and text extras, wrapped in a chooser titled "Share Via" and started on the current activity. Every handle
/// got on the way is released when the request ends, also when a step fails; the failure goes back to the caller.
/// </summary>
public static class ShareManager
{
    public const string IntentClass = IPlatformBridge.IntentClass;

    /// <summary>The engine's player class, whose static "currentActivity" is the running activity.</summary>
    public const string PlayerClass = IPlatformBridge.PlayerClass;

    public const string ChooserTitle = "Share Via";

    /// <summary>The bridge; null when the game runs without one (a share then does nothing and says so in the log).</summary>
    public static IPlatformBridge? Bridge { get => BridgeValue.Value; set => BridgeValue.Value = value; }

    private static readonly WorldLocal<IPlatformBridge?> BridgeValue = new(null);

    public static void OnShareSimpleText(string title, string extra) => ShareAndroidText(title, extra);

    /// <summary><paramref name="title"/> is both subject and title; <paramref name="extra"/> is the shared text.</summary>
    public static void ShareAndroidText(string title, string extra)
    {
        if (Bridge is not { } b)
        {
            Log.Info("share: no platform bridge");
            return;
        }
        var held = new List<BridgeHandle>(6);
        BridgeHandle Hold(BridgeHandle h)
        {
            if (!h.IsNone) held.Add(h);
            return h;
        }
        try
        {
            var intentClass = Hold(b.GetClass(IntentClass));
            var intent = Hold(b.NewObject(intentClass));
            Hold(b.CallObject(intent, "setAction", b.GetStaticString(intentClass, "ACTION_SEND")));
            Hold(b.CallObject(intent, "setType", "text/*"));
            Hold(b.CallObject(intent, "putExtra", b.GetStaticString(intentClass, "EXTRA_SUBJECT"), title));
            Hold(b.CallObject(intent, "putExtra", b.GetStaticString(intentClass, "EXTRA_TITLE"), title));
            Hold(b.CallObject(intent, "putExtra", b.GetStaticString(intentClass, "EXTRA_TEXT"), extra));
            var player = Hold(b.GetClass(PlayerClass));
            var activity = Hold(b.GetStaticObject(player, "currentActivity"));
            var chooser = Hold(b.CallStaticObject(intentClass, "createChooser", intent, ChooserTitle));
            b.Call(activity, "startActivity", chooser);
        }
        finally
        {
            for (int i = held.Count - 1; i >= 0; i--) b.Release(held[i]);
        }
    }
}
