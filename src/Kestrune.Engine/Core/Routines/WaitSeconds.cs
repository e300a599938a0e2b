namespace Kestrune.Engine;

/// <summary>Yield from a routine to wait this many seconds of game time (scaled by <see cref="Time.TimeScale"/>).</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
