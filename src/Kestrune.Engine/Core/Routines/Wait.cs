using System.Collections.Concurrent;

namespace Kestrune.Engine;

/// <summary>Shared wait objects. Waits are immutable, so one object serves every routine that yields it.</summary>
public static class Wait
{
    /// <summary>Resume at the end of the frame. One object serves every routine.</summary>
    public static readonly WaitEndOfFrame EndOfFrame = new();

    // Routines started every frame (a floating text, a jump's rise) yield the same few durations over and over;
    // the cache hands them one object each. It stops growing at a few dozen durations, after which a new
    // duration simply gets a new object, as `new WaitSeconds` would.
    private const int MaxCached = 64;
    private static readonly ConcurrentDictionary<float, WaitSeconds> Cached = new(); // worlds of parallel test runs share it

    /// <summary>A wait of this many seconds of game time, shared with every other routine that waits as long.</summary>
    public static WaitSeconds Seconds(float seconds)
    {
        if (Cached.TryGetValue(seconds, out var w)) return w;
        w = new WaitSeconds(seconds);
        if (Cached.Count < MaxCached) w = Cached.GetOrAdd(seconds, w);
        return w;
    }
}
