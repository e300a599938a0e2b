namespace Kestrune.Engine;

/// <summary>
/// Where the player's files live: <c>--data-dir</c> (set through <see cref="Override"/>), else the
/// KESTRUNE_DATA_DIR environment variable, else <c>$XDG_DATA_HOME/kestrune</c>, else <c>~/.local/share/kestrune</c>.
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
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "kestrune");
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return Path.Combine(home, ".local", "share", "kestrune");
        }
    }

    public static string StoreFile => Path.Combine(DataDirectory, "progress.db");
    public static string LogFile => Path.Combine(DataDirectory, "kestrune.log");
}
