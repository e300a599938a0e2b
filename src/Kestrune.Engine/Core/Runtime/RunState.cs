namespace Kestrune.Engine;

/// <summary>
/// The engine state one run owns: the store, the random generator, the picture's size, drawing settings,
/// resources, the wall clock, and game values kept through <see cref="WorldLocal{T}"/>. The static facades
/// (<see cref="Store"/>, <see cref="Rng"/>, <see cref="Screen"/>, <see cref="RenderSettings"/>,
/// <see cref="Resources"/>, <see cref="Time.UtcNow"/>) read and write <see cref="Current"/>.
/// <para>While a world runs, that is the world's own state. With none running it is the state the next world
/// will take, so what a program sets up before its world exists (the store file it opened, the screen size)
/// is the new world's, and nothing of an earlier world carries over: a new world is a clean process.</para>
/// </summary>
internal sealed class RunState : IDisposable
{
    private static RunState _next = new();

    /// <summary>The running world's state, or the next world's when none runs.</summary>
    public static RunState Current => World.Current?.State ?? _next;

    /// <summary>Hands the state set up so far to a new world; the one after starts afresh.</summary>
    public static RunState TakeNext()
    {
        var s = _next;
        _next = new RunState();
        return s;
    }

    // Store
    public IKeyValueStore Store = new MemoryKeyValueStore();
    public bool StoreIsPersistent;

    // Random generator (xoshiro128** words), seeded from the system until a seed is set.
    public uint S0, S1, S2, S3;

    // Picture size and drawing settings
    public int ScreenWidth = 540, ScreenHeight = 960;
    public int UiColumnLeft, UiColumnWidth;
    public readonly RenderValues Render = new();

    // Resources
    public readonly Dictionary<string, GameObject> Templates = new(StringComparer.Ordinal);
    public readonly Dictionary<string, string> Texts = new(StringComparer.Ordinal);
    public string TextRoot = Path.Combine(AppContext.BaseDirectory, "Resources");

    // The wall clock (tests replace it)
    public Func<DateTime> UtcSource = static () => DateTime.UtcNow;

    // Game values that belong to the run
    public readonly Dictionary<object, object?> Locals = new(ReferenceEqualityComparer.Instance);

    public RunState() => Rng.SeedState(this, (ulong)Environment.TickCount64 ^ (ulong)Guid.NewGuid().GetHashCode() << 17);

    /// <summary>Closes the run's store (a world's store closes with the world).</summary>
    public void Dispose()
    {
        Store.Dispose();
        Store = new MemoryKeyValueStore();
        StoreIsPersistent = false;
    }

    /// <summary>The values behind <see cref="RenderSettings"/>.</summary>
    public sealed class RenderValues
    {
        public ColorF FogColor = new(0.5f, 0.5f, 0.5f, 1f);
        public bool FogEnabled;
        public float FogStart;
        public float FogEnd = 300f;
        public ColorF AmbientColor = new(0.2f, 0.2f, 0.2f, 1f);
        public System.Numerics.Vector3 LightDirection = System.Numerics.Vector3.Normalize(new(-0.3f, -1f, 0.5f));
        public ColorF LightColor = ColorF.White;
        public int QualityLevel = 2;
        public int GraphicsMemoryMb = -1;
    }
}
