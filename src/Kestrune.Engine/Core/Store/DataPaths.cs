namespace Kestrune.Engine;

/// <summary>
/// Where the player's files live: <c>--data-dir</c> (set through <see cref="Override"/>), else the
/// KESTRUNE_DATA_DIR environment variable, else the system's place for it (<see cref="SystemDefault"/>):
/// <c>$XDG_DATA_HOME/kestrune</c> or <c>~/.local/share/kestrune</c> on Linux, <c>%LOCALAPPDATA%\Kestrune</c> on
/// Windows, <c>~/Library/Application Support/Kestrune</c> on macOS.
/// </summary>
public static class DataPaths
{
    public const string EnvironmentVariable = "KESTRUNE_DATA_DIR";

    public static string? Override { get; set; }

    public static string DataDirectory
    {
        get
        {
            if (!string.IsNullOrWhiteSpace(Override)) return Path.GetFullPath(Override);
            var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
            if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
            return SystemDefault(OperatingSystem.IsWindows(), OperatingSystem.IsMacOS(), Environment.GetEnvironmentVariable,
                Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
        }
    }

    /// <summary>Where each system keeps an application's own data for its user: Windows under the local (not
    /// roaming) application data, macOS under Application Support, elsewhere the XDG data home.</summary>
    public static string SystemDefault(bool windows, bool macOS, Func<string, string?> environment, string home)
    {
        if (windows)
        {
            var local = environment("LOCALAPPDATA");
            return Path.Combine(!string.IsNullOrWhiteSpace(local) ? local : Path.Combine(home, "AppData", "Local"), "Kestrune");
        }
        if (macOS) return Path.Combine(home, "Library", "Application Support", "Kestrune");
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "kestrune");
        return Path.Combine(home, ".local", "share", "kestrune");
    }

    public static string StoreFile => Path.Combine(DataDirectory, "progress.db");
    public static string LogFile => Path.Combine(DataDirectory, "kestrune.log");
}
