namespace Kestrune.Engine;

/// <summary>
/// Clocks of the running world. <see cref="DeltaTime"/> is the frame's game time (real time × <see cref="TimeScale"/>,
/// capped at <see cref="MaxDeltaTime"/>); inside a physics step it is <see cref="FixedDeltaTime"/>.
/// The time scale is global and survives scene loads.
/// </summary>
public static class Time
{
    public const float FixedDeltaTime = 0.02f;
    public const float MaxDeltaTime = 1f / 3f;

    private static float _timeScale = 1f;

    internal static float FrameDelta;
    internal static float FrameUnscaledDelta;
    internal static bool InPhysicsStep;

    /// <summary>Game time of this frame (or of the fixed step, inside a physics step).</summary>
    public static float DeltaTime => InPhysicsStep ? FixedDeltaTime : FrameDelta;

    /// <summary>Real time of this frame.</summary>
    public static float UnscaledDeltaTime => FrameUnscaledDelta;

    public static float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Game clock: scaled seconds since start.</summary>
    public static double GameTime { get; internal set; }

    /// <summary>Real seconds since start, as the frames counted them.</summary>
    public static double UnscaledTime { get; internal set; }

    /// <summary>Frames begun since start; the first frame is number 1.</summary>
    public static long FrameCount { get; internal set; }

    /// <summary>The wall clock in UTC (the run's: a clock a test sets ends with its world).</summary>
    public static DateTime UtcNow => RunState.Current.UtcSource();

    /// <summary>Frames per second the host aims for (60 unless the game sets another value).</summary>
    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>Replaces the wall clock, for tests.</summary>
    public static void SetUtcSource(Func<DateTime>? source) => RunState.Current.UtcSource = source ?? (static () => DateTime.UtcNow);

    /// <summary>Puts the game clock and this frame's game time back to what a recorded run had at this point of
    /// its frame (a re-simulation starts from there, so every later wait ends on the same frame). Call it before the
    /// frame's physics steps: they run on this frame's game time.</summary>
    public static void Restore(double gameTime, float frameDelta)
    {
        GameTime = gameTime;
        FrameDelta = frameDelta;
    }

    internal static void Reset()
    {
        _timeScale = 1f;
        FrameDelta = FrameUnscaledDelta = 0f;
        InPhysicsStep = false;
        GameTime = UnscaledTime = 0;
        FrameCount = 0;
        TargetFrameRate = 60;
    }
}
