using Kestrune.Engine;

namespace Kestrune.Bench;

/// <summary>
/// The engine core: the cost of one committed store write (median, 99th and 99.9th percentile over 20,000 writes,
/// enough for the write-ahead log to be checkpointed many times over, and the managed bytes a write allocates), and the engine's own cost of an empty frame
/// (300 objects, each with three behaviours whose per-frame and late-frame calls do nothing), with its allocation.
/// frame-overhead-us is the whole engine as a game gets it (physics world and frame systems installed, no bodies or
/// models); frame-core-us is the core's own frame loop with those taken out.
/// </summary>
public sealed class EngineBench : IBenchGroup
{
    public string Name => "engine";

    public void Run(TextWriter output)
    {
        var (writes, writeBytes) = StoreWrites();
        output.WriteLine($"store-write-us: {Measure.F(Measure.Percentile(writes, 0.5))} us");
        output.WriteLine($"store-write-p99-us: {Measure.F(Measure.Percentile(writes, 0.99))} us");
        output.WriteLine($"store-write-p999-us: {Measure.F(Measure.Percentile(writes, 0.999))} us");
        output.WriteLine($"store-write-bytes: {Measure.F(writeBytes)} bytes");
        var (frameMicros, allocBytes) = EmptyFrames(coreOnly: false);
        output.WriteLine($"frame-overhead-us: {Measure.F(frameMicros)} us");
        output.WriteLine($"frame-alloc-bytes: {Measure.F(allocBytes)} bytes");
        var (coreMicros, coreBytes) = EmptyFrames(coreOnly: true);
        output.WriteLine($"frame-core-us: {Measure.F(coreMicros)} us");
        output.WriteLine($"frame-core-alloc-bytes: {Measure.F(coreBytes)} bytes");
    }

    private static (double[] Times, double BytesPerWrite) StoreWrites()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kestrune-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var store = SqliteKeyValueStore.Open(Path.Combine(dir, "progress.db"));
            int i = 0;
            void Write() => store.SetInt("coins", i++);
            Measure.WarmUp(Write, 100);
            var times = Measure.Sample(Write, 20_000);
            const int counted = 5000;
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int n = 0; n < counted; n++) Write();
            return (times, (GC.GetAllocatedBytesForCurrentThread() - before) / (double)counted);
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }

    private sealed class Idle : Behaviour
    {
        protected internal override void OnFrame() { }
        protected internal override void OnLateFrame() { }
    }

    private sealed class IdleToo : Behaviour
    {
        protected internal override void OnFrame() { }
        protected internal override void OnLateFrame() { }
    }

    private sealed class IdleThree : Behaviour
    {
        protected internal override void OnFrame() { }
        protected internal override void OnLateFrame() { }
    }

    /// <summary>Median time of one host frame and the bytes it allocates on average, after warming up.</summary>
    private static (double Micros, double Bytes) EmptyFrames(bool coreOnly)
    {
        using var host = new HeadlessHost(rethrowExceptions: false);
        if (coreOnly)
        {
            (host.World.Physics as IDisposable)?.Dispose();
            host.World.Physics = null;
            foreach (var system in host.World.Systems.ToArray()) host.World.RemoveSystem(system);
        }
        for (int i = 0; i < 300; i++)
        {
            var go = new GameObject("o" + i);
            go.AddComponent<Idle>();
            go.AddComponent<IdleToo>();
            go.AddComponent<IdleThree>();
        }
        host.RunFrames(300);
        double micros = Measure.MedianMicros(host.Step, samples: 3000, warmup: 300);

        const int frames = 1000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(frames);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return (micros, (double)bytes / frames);
    }
}
