namespace Kestrune.Engine;

/// <summary>Facts about the running program and the request to quit.</summary>
public static class App
{
    public static string Version { get; set; } = "1.0";
    public static string PackageId { get; set; } = "com.kestrune.game";

    /// <summary>The build this program came from: the commit it was built at (12 hex digits), or "dev" for a build
    /// made outside a git checkout. Replays and the services record it, so a file is only trusted by the build
    /// that can reproduce it.</summary>
    public static string BuildId { get; set; } = "dev";

    /// <summary>Reads the version and the build id from an assembly's informational version ("1.2.0+commit"), as
    /// the SDK stamps it from the project's one version and the checkout's commit.</summary>
    public static (string Version, string BuildId) ParseInformationalVersion(string? informational, string fallbackVersion)
    {
        if (string.IsNullOrWhiteSpace(informational)) return (fallbackVersion, "dev");
        int plus = informational.IndexOf('+', StringComparison.Ordinal);
        if (plus < 0) return (informational, "dev");
        string commit = informational[(plus + 1)..];
        bool hex = commit.Length >= 7 && commit.All(Uri.IsHexDigit);
        return (informational[..plus], hex ? commit[..Math.Min(12, commit.Length)].ToLowerInvariant() : "dev");
    }

    /// <summary>Set by <see cref="Quit"/>; hosts stop at the end of the frame.</summary>
    public static bool QuitRequested { get; private set; }

    public static void Quit() => QuitRequested = true;

    internal static void Reset() => QuitRequested = false;
}
