namespace Kestrune.Game.Platform;

/// <summary>
/// The bridge to the platform's classes, as the share request uses it: class handles by name, new objects, static
/// fields, method calls with or without a result, and releasing handles. Arguments are strings, numbers or
/// <see cref="BridgeHandle"/>s. A call that fails throws <see cref="BridgeException"/>.
/// </summary>
public interface IPlatformBridge
{
    /// <summary>The platform's intent class.</summary>
    const string IntentClass = "android.content.Intent";

    /// <summary>The engine's player class, whose static "currentActivity" is the running activity.</summary>
    const string PlayerClass = "com.kestrune.engine.GamePlayer";

    BridgeHandle GetClass(string className);
    BridgeHandle NewObject(BridgeHandle classHandle, params object[] args);
    string GetStaticString(BridgeHandle classHandle, string field);
    BridgeHandle GetStaticObject(BridgeHandle classHandle, string field);
    void Call(BridgeHandle target, string method, params object[] args);
    BridgeHandle CallObject(BridgeHandle target, string method, params object[] args);
    BridgeHandle CallStaticObject(BridgeHandle classHandle, string method, params object[] args);
    void Release(BridgeHandle handle);
}
