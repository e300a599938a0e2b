namespace Kestrune.Server.Verify;

/// <summary>How replays are checked: the headless game program to run, how many at once, and each one's limits.</summary>
public sealed class VerifierSettings
{
    /// <summary>The game program (the same build the players run); by default the one published beside the server.</summary>
    public string Program { get; set; } = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "kestrune.exe" : "kestrune");

    public int Workers { get; set; } = Math.Max(1, Environment.ProcessorCount / 2);

    public int TimeoutSeconds { get; set; } = 60;

    public int MemoryMiB { get; set; } = 512;
}
