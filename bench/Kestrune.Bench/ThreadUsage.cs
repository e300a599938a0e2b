using System.Runtime.InteropServices;

namespace Kestrune.Bench;

/// <summary>
/// The calling thread's own CPU time and context switches (Linux <c>getrusage(RUSAGE_THREAD)</c>), so a slow frame
/// can be told apart: one that used the CPU for all its time did slow work, one that was switched out while it was
/// ready to run (an involuntary switch) waited for a core the machine's other work held.
/// </summary>
internal static partial class ThreadUsage
{
    /// <summary>Microseconds of CPU the thread has used, its involuntary context switches and its minor page faults
    /// so far; zeros where the call is not there (not Linux).</summary>
    public static (double CpuMicros, long Involuntary, long PageFaults) Now()
    {
        if (!OperatingSystem.IsLinux()) return default;
        var u = new Usage();
        if (getrusage(1, ref u) != 0) return default;
        // getrusage's times move in scheduler ticks (4 ms here); the thread's CPU clock is exact.
        var t = new TimeSpec();
        if (clock_gettime(3, ref t) != 0) return default; // CLOCK_THREAD_CPUTIME_ID
        return (t.Seconds * 1e6 + t.Nanoseconds / 1e3, u.Involuntary, u.MinorFaults);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Usage
    {
        public long UserSeconds, UserMicros, SystemSeconds, SystemMicros;
        public long MaxRss, SharedText, UnsharedData, UnsharedStack, MinorFaults, MajorFaults, Swaps;
        public long BlocksIn, BlocksOut, MessagesSent, MessagesReceived, Signals, Voluntary, Involuntary;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds, Nanoseconds;
    }

    [LibraryImport("libc")]
    private static partial int clock_gettime(int clock, ref TimeSpec time);

    [LibraryImport("libc")]
    private static partial int getrusage(int who, ref Usage usage);
}
