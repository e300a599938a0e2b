namespace Kestrune.Desktop;

/// <summary>
/// Keeps frames to a cap by telling the host how long to sleep after each one. Frames are due on a fixed schedule
/// (one period after the last due time, not after the last wake-up), so a sleep that overshoots shortens the next
/// one and the rate holds on average; a frame that ran more than a whole period late starts the schedule afresh
/// instead of letting the next frames race to catch up. The pacer only computes: the host does the sleeping, so the
/// main thread is idle while it waits instead of spinning.
/// </summary>
internal sealed class FramePacer
{
    private TimeSpan? _due;
    private int _cap;

    /// <summary>Frames per second to keep to; 0 or less: no cap (every frame starts at once).</summary>
    public int Cap
    {
        get => _cap;
        set
        {
            int cap = Math.Max(0, value);
            if (cap == _cap) return;
            _cap = cap;
            _due = null; // a new rate starts its own schedule
        }
    }

    /// <summary>Called when a frame is finished at <paramref name="now"/> (any steady clock): how long to wait
    /// before the next one begins (zero: begin at once).</summary>
    public TimeSpan WaitAfterFrame(TimeSpan now)
    {
        if (_cap <= 0)
        {
            _due = null;
            return TimeSpan.Zero;
        }
        var period = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / _cap);
        var due = (_due ?? now) + period;
        if (now - due > period) due = now; // far behind: no burst of frames to catch up
        _due = due;
        return due > now ? due - now : TimeSpan.Zero;
    }
}
