namespace Kestrune.Server.Verify;

/// <summary>How replays are checked: the headless game program the workers run, how many workers, and the bounds
/// of each check.</summary>
public sealed class VerifierSettings
{
    /// <summary>The game program (the same build the players run); by default the one published beside the server.</summary>
    public string Program { get; set; } = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "kestrune.exe" : "kestrune");

    /// <summary>Worker processes, so checks at once; each plays one film at a time.</summary>
    public int Workers { get; set; } = Math.Max(1, Environment.ProcessorCount / 2);

    /// <summary>The longest one check may take before its worker is killed.</summary>
    public int TimeoutSeconds { get; set; } = 60;

    /// <summary>A worker's memory: its runtime's hard heap limit, and the most its process may have held after a check.</summary>
    public int MemoryMiB { get; set; } = 512;

    /// <summary>The most frames one film may run (the game's start included): 20 minutes of a 144 Hz window.</summary>
    public int MaxFrames { get; set; } = 20 * 60 * 144;
}
