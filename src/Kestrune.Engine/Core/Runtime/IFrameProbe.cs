namespace Kestrune.Engine;

/// <summary>
/// Told how long each part of a frame took, for a benchmark's breakdown of its slowest frames. A world has none
/// unless a benchmark sets <see cref="World.Probe"/>, and then a frame pays one null test per part it runs.
/// </summary>
internal interface IFrameProbe
{
    /// <summary><paramref name="part"/> took <paramref name="ticks"/> stopwatch ticks: a phase's name (a string), the
    /// behaviour or system that ran (its type tells which), a routine's body (its iterator's type), a delayed call's
    /// method name; <paramref name="hook"/> tells apart a behaviour's hooks where they are timed one by one (its
    /// contact and trigger calls).</summary>
    void Add(object part, long ticks, string? hook = null);
}
