namespace Kestrune.Engine;

/// <summary>Facts about the running program and the request to quit.</summary>
public static class App
{
    public static string Version { get; set; } = "1.0";
    public static string PackageId { get; set; } = "com.kestrune.game";

    /// <summary>Set by <see cref="Quit"/>; hosts stop at the end of the frame.</summary>
    public static bool QuitRequested { get; private set; }

    public static void Quit() => QuitRequested = true;

    internal static void Reset() => QuitRequested = false;
}
