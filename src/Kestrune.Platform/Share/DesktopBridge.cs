/*
 * Answers string-named calls with plain C# objects, so the share sequence runs on the desktop. A
 * caller takes a class handle, creates an intent from it, fills it through CallObject, wraps it
 * with createChooser and passes the chooser to startActivity on the currentActivity handle. Each
 * step resolves its handles in one table and stores any object it returns there under a new id, so
 * the caller has to release every handle it receives, not just the last.
 */
using Kestrune.Game.Platform;

namespace Kestrune.Platform;

/// <summary>
/// The desktop side of the platform bridge: the intent class (its action and extra names, new intents, setAction,
/// setType, putExtra, createChooser) and the engine's player class, whose "currentActivity" is the
/// <see cref="DesktopActivity"/>. Objects live in a handle table until released; <see cref="OpenHandles"/> tells
/// how many are still held. Anything else is refused with a <see cref="BridgeException"/>.
/// </summary>
public sealed class DesktopBridge : IPlatformBridge
{
    public const string ActionSend = "android.intent.action.SEND";
    public const string ActionChooser = "android.intent.action.CHOOSER";
    public const string ExtraSubject = "android.intent.extra.SUBJECT";
    public const string ExtraTitle = "android.intent.extra.TITLE";
    public const string ExtraText = "android.intent.extra.TEXT";

    /// <summary>
    /// What a class handle points at: just the name, which later calls compare to decide which
    /// members exist.
    /// </summary>
    private sealed record ClassRef(string Name);

    private static readonly Dictionary<string, string> IntentFields = new()
    {
        ["ACTION_SEND"] = ActionSend,
        ["EXTRA_SUBJECT"] = ExtraSubject,
        ["EXTRA_TITLE"] = ExtraTitle,
        ["EXTRA_TEXT"] = ExtraText,
    };

    private readonly Dictionary<long, object> _handles = new();
    private readonly DesktopActivity? _activity;
    /// <summary>
    /// Last id given out. It is raised before use, so the first handle is 1 and a released id is
    /// not handed out again for another object.
    /// </summary>
    private long _next;

    /// <param name="activity">The running activity; null before the window exists (a share then fails).</param>
    public DesktopBridge(DesktopActivity? activity) => _activity = activity;

    public int OpenHandles => _handles.Count;

    private BridgeHandle Put(object o)
    {
        long id = ++_next;
        _handles[id] = o;
        return new BridgeHandle(id);
    }

    /// <summary>
    /// An unknown id, a released one and a handle to another type all fail with the same message.
    /// </summary>
    private T Get<T>(BridgeHandle h, string what) where T : class =>
        _handles.TryGetValue(h.Id, out var o) && o is T t ? t : throw new BridgeException($"{what}: not a live {typeof(T).Name} handle");

    /// <summary>
    /// The index counts from zero but the message from one: putExtra with only a key fails at index
    /// 1 as "argument 2 must be a string".
    /// </summary>
    private static string Text(object[] args, int i, string method) =>
        i < args.Length && args[i] is string s ? s : throw new BridgeException($"{method}: argument {i + 1} must be a string");

    public BridgeHandle GetClass(string className) =>
        className is IPlatformBridge.IntentClass or IPlatformBridge.PlayerClass
            ? Put(new ClassRef(className))
            : throw new BridgeException($"class not found: {className}");

    public BridgeHandle NewObject(BridgeHandle classHandle, params object[] args)
    {
        var c = Get<ClassRef>(classHandle, "new");
        if (c.Name != IPlatformBridge.IntentClass || args.Length != 0) throw new BridgeException($"new {c.Name}: no such constructor");
        return Put(new BridgeIntent());
    }

    public string GetStaticString(BridgeHandle classHandle, string field)
    {
        var c = Get<ClassRef>(classHandle, field);
        return c.Name == IPlatformBridge.IntentClass && IntentFields.TryGetValue(field, out var v)
            ? v
            : throw new BridgeException($"no static string field {c.Name}.{field}");
    }

    public BridgeHandle GetStaticObject(BridgeHandle classHandle, string field)
    {
        var c = Get<ClassRef>(classHandle, field);
        if (c.Name != IPlatformBridge.PlayerClass || field != "currentActivity") throw new BridgeException($"no static object field {c.Name}.{field}");
        return _activity is null ? throw new BridgeException("no current activity") : Put(_activity);
    }

    public void Call(BridgeHandle target, string method, params object[] args)
    {
        if (method != "startActivity") throw new BridgeException($"no method {method}");
        var activity = Get<DesktopActivity>(target, method);
        // The handle is resolved here, so the activity gets the intent itself and then makes its
        // own chooser and send checks, which can also throw.
        activity.StartActivity(args.Length == 1 && args[0] is BridgeHandle h ? Get<BridgeIntent>(h, method) : throw new BridgeException("startActivity: an intent is needed"));
    }

    public BridgeHandle CallObject(BridgeHandle target, string method, params object[] args)
    {
        var intent = Get<BridgeIntent>(target, method);
        switch (method)
        {
            case "setAction": intent.Action = Text(args, 0, method); break;
            case "setType": intent.Type = Text(args, 0, method); break;
            // Both arguments are checked before the write, so a bad value leaves the extras
            // unchanged; a repeated key replaces the earlier value.
            case "putExtra": intent.Extras[Text(args, 0, method)] = Text(args, 1, method); break;
            default: throw new BridgeException($"no method Intent.{method}");
        }
        // Each call adds a handle: NewObject, setAction and setType leave three for one intent,
        // each needing its own release.
        return Put(intent); // the intent itself, as its builder methods return it
    }

    public BridgeHandle CallStaticObject(BridgeHandle classHandle, string method, params object[] args)
    {
        var c = Get<ClassRef>(classHandle, method);
        if (c.Name != IPlatformBridge.IntentClass || method != "createChooser" || args.Length != 2 || args[0] is not BridgeHandle inner)
            throw new BridgeException($"no static method {c.Name}.{method}");
        // The chooser refers to the inner intent directly, so it still works once the inner handle
        // is released.
        var chooser = new BridgeIntent { Action = ActionChooser, Inner = Get<BridgeIntent>(inner, method) };
        chooser.Extras[ExtraTitle] = Text(args, 1, method);
        return Put(chooser);
    }

    /// <summary>
    /// Drops this id alone; other handles to the same object stay live, and an id already released
    /// is ignored.
    /// </summary>
    public void Release(BridgeHandle handle) => _handles.Remove(handle.Id);
}
