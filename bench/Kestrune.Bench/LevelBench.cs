using System.Diagnostics;
using Kestrune.Engine;
using Kestrune.Game.Content;
using Kestrune.Game.Frontend;
using Kestrune.Game.Run;
using Kestrune.Game.Services;
using Kestrune.Game.ShopAndTables;
using PathgeneratorNS;
using PathMakerDll;

namespace Kestrune.Bench;

/// <summary>
/// The game's level: level-build-us is the median time of one track build (pathmaker.MakePaths) for level 100
/// cleared twice (7 to 12 tiles), with a frame run between builds so the last track's objects are torn down;
/// sim-speed-x is frames simulated ÷ 60 over wall-clock seconds while the bot plays level 40 headless (no renderer),
/// so a level's faster pace does not inflate it.
/// Steady play: the bot plays levels 1 to 10 headless in one process, as <c>--autoplay --levels 10</c> does (one
/// world, "Game" loaded afresh for each level, seed = level), from the tap that starts each run to its end; so the
/// engine's lists grow to the game's size once, as they do for a player, not once per level. It plays as the game
/// does: the real progress file in a temporary folder and the local game services signed in (<see cref="RealData"/>).
/// After a win the frames that carry its work count too: those up to its last report and the one in which the HUD
/// gives way to the win panel.
/// Over those frames (the scene load and the track build before the start are not counted)
/// game-alloc-bytes-per-frame is the mean managed allocation of a world frame, game-alloc-p99-bytes its 99th
/// percentile, sim-frame-p99-us and sim-frame-p999-us the 99th and 99.9th percentiles of the world frame's time (logic,
/// physics, UI, store and services), main-thread-store-us-p999 the 99.9th percentile of what a frame spent handing
/// writes to the store (and asking it to save), sim-frame-max-us-with-builds the longest frame of the ten levels
/// with the scene loads and track builds counted; sim-frame-cpu-p99-us and -p999-us the same percentiles of the main
/// thread's CPU time per frame (what the frame's own work took, without the time the thread waited for a core), and
/// sim-slow-frames-* what the frames at or over the 99.9th percentile had in them (young collections, involuntary
/// switches, page faults, their CPU time over their wall time), beside sim-gen0-collections and sim-gc-pause-ms;
/// sim-frame-cpu-over-local-p99-us the 99th percentile of what a frame's CPU time is over the median of the frames around
/// it (and -x that over the median, as a multiple), and sim-slowed-stretch-frames how many frames lie in stretches the machine slowed (see OverLocalMedian); and
/// gen2-collections the full collections over the whole ten levels, loads included, and ui-layouts-per-frame how
/// often the UI had to lay out again (at most 2: after input and before rendering), and ui-whole-layouts-per-frame how
/// many of those laid out everything (the others laid out only the elements that had moved).
/// boot-ms is the first boot of the process, from loading the boot scene to the end of the first frame of "Game"
/// (tables read, skin models and pictures made, the shop built), with frames of 1/3 s so the splash's 2 s of game
/// time pass within the loading steps' own frames; shop-build-ms is the median of shop Init (slots built from the
/// full skin table, the rebuild, the skin mounted) on a fresh panel.
/// </summary>
public sealed class LevelBench : IBenchGroup
{
    public string Name => "level";

    public void Run(TextWriter output)
    {
        bool echo = Log.EchoToStandardError;
        Log.EchoToStandardError = false;
        try
        {
            // First: the boot's cost includes what a fresh process makes once.
            output.WriteLine($"boot-ms: {Measure.F(BootMillis())} ms");
            output.WriteLine($"shop-build-ms: {Measure.F(ShopBuildMillis())} ms");
            output.WriteLine($"level-build-us: {Measure.F(BuildMicros())} us");
            output.WriteLine($"sim-speed-x: {Measure.F(SimulationSpeed())} x");
            var steady = SteadyPlay();
            output.WriteLine($"game-alloc-bytes-per-frame: {Measure.F(steady.MeanBytes)} bytes");
            output.WriteLine($"game-alloc-p99-bytes: {Measure.F(steady.P99Bytes)} bytes");
            output.WriteLine($"sim-frame-p99-us: {Measure.F(steady.P99Micros)} us");
            output.WriteLine($"sim-frame-p999-us: {Measure.F(steady.P999Micros)} us");
            output.WriteLine($"main-thread-store-us-p999: {Measure.F(steady.StoreP999Micros)} us");
            output.WriteLine($"sim-frame-max-us-with-builds: {Measure.F(steady.MaxWithBuildsMicros)} us");
            output.WriteLine($"sim-frame-us: {Measure.F(steady.MedianMicros)} us");
            output.WriteLine($"sim-frame-cpu-p99-us: {Measure.F(steady.Slow.CpuP99Micros)} us");
            output.WriteLine($"sim-frame-cpu-p999-us: {Measure.F(steady.Slow.CpuP999Micros)} us");
            output.WriteLine($"sim-frame-cpu-over-local-p99-us: {Measure.F(steady.Slow.OverLocalP99Micros)} us");
            output.WriteLine($"sim-frame-cpu-over-local-p99-x: {Measure.F(steady.Slow.OverLocalP99Ratio)} x");
            output.WriteLine($"sim-slowed-stretch-frames: {steady.Slow.SlowedFrames}");
            output.WriteLine($"sim-gen0-collections: {steady.Slow.Gen0}");
            output.WriteLine($"sim-gc-pause-ms: {Measure.F(steady.Slow.PauseMs)} ms");
            output.WriteLine($"sim-slow-frames: {steady.Slow.Over}");
            output.WriteLine($"sim-slow-frames-with-collection: {steady.Slow.OverWithCollection}");
            output.WriteLine($"sim-slow-frames-switched-out: {steady.Slow.OverSwitchedOut}");
            output.WriteLine($"sim-slow-frames-page-faults: {steady.Slow.OverWithPageFaults}");
            output.WriteLine($"sim-slow-frames-cpu-share: {Measure.F(steady.Slow.OverCpuShare)}");
            output.WriteLine($"steady-frames: {steady.Frames}");
            output.WriteLine($"gen2-collections: {steady.Gen2}");
            output.WriteLine($"ui-layouts-per-frame: {Measure.F(steady.LayoutsPerFrame)}");
            output.WriteLine($"ui-whole-layouts-per-frame: {Measure.F(steady.WholeLayoutsPerFrame)}");
        }
        finally
        {
            Log.EchoToStandardError = echo;
        }
    }

    private static double BootMillis()
    {
        var host = new HeadlessHost(frameTime: 1f / 3f, rethrowExceptions: false);
        Store.Use(new MemoryKeyValueStore());
        GameContent.ResetForNewProcess();
        AdsManager.Network = null;
        SocialManager.Platform = null;
        long t0 = Stopwatch.GetTimestamp();
        GameContent.Start();
        host.RunUntil(() => SceneManager.ActiveScene.Name == GameScene.Name, 600);
        host.Step();
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        host.Dispose();
        return ms;
    }

    private static double ShopBuildMillis()
    {
        using var host = BenchGame.Launch(seed: 1, level: 1, cleared: 0, autoplay: false);
        host.RunFrames(5);
        var menu = Menu_Ui.menu_ui_alter!;
        var canvas = GameObject.Find("Canvas")!.Transform;
        var ball = PathGenerator.alter_addpath!.Transform;
        const int samples = 21;
        var times = new List<double>(samples);
        for (int i = 0; i < samples + 3; i++)
        {
            var shop = ShopUi.Build(canvas, menu, ball);
            long t0 = Stopwatch.GetTimestamp();
            shop.Init();
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (i >= 3) times.Add(ms);
            EngineObject.Destroy(shop.GameObject);
            host.Step();
        }
        times.Sort();
        return times[times.Count / 2];
    }

    private static double BuildMicros()
    {
        using var host = BenchGame.Launch(seed: 1, level: 100, cleared: 2, autoplay: false);
        host.RunFrames(30);
        var builder = pathmaker.pathmaker_alter!;
        const int samples = 300;
        var times = new List<double>(samples);
        var warm = Stopwatch.StartNew();
        for (int i = 0; i < 30 || warm.Elapsed < Measure.WarmupTime; i++)
        {
            host.Step(); // tears down the previous track
            builder.MakePaths();
        }
        for (int i = 0; i < samples; i++)
        {
            host.Step();
            long t0 = Stopwatch.GetTimestamp();
            builder.MakePaths();
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
        }
        times.Sort();
        return times[times.Count / 2];
    }

    private static double SimulationSpeed()
    {
        var warm = Stopwatch.StartNew();
        for (ulong seed = 90; warm.Elapsed < Measure.WarmupTime; seed++) PlayOnce(seed, level: 40, frame: null);
        long frames = 0;
        var clock = Stopwatch.StartNew();
        for (ulong seed = 1; seed <= 5; seed++) frames += PlayOnce(seed, level: 40, frame: null);
        return frames / 60.0 / clock.Elapsed.TotalSeconds;
    }

    private readonly record struct Steady(double MeanBytes, double P99Bytes, double MedianMicros, double P99Micros, double P999Micros,
        double StoreP999Micros, double MaxWithBuildsMicros, int Frames, int Gen2, double LayoutsPerFrame, double WholeLayoutsPerFrame, SlowFrames Slow);

    /// <summary>The young-generation collections during steady play and their total pause; of the frames at or over
    /// the 99.9th percentile, how many had a collection, an involuntary switch or a page fault in them and their
    /// CPU time over their wall time; the 99th and 99.9th percentiles of the main thread's CPU time per frame.</summary>
    private readonly record struct SlowFrames(int Gen0, double PauseMs, int Over, int OverWithCollection, int OverSwitchedOut,
        int OverWithPageFaults, double CpuP99Micros, double CpuP999Micros, double OverCpuShare, double OverLocalP99Micros, double OverLocalP99Ratio, int SlowedFrames);

    /// <summary>One counted frame: bytes allocated, wall time, layouts made (and whole ones), young collections in
    /// it, the main thread's CPU time in it, its involuntary context switches and minor page faults.</summary>
    private readonly record struct FrameSample(long Bytes, double Micros, int Layouts, int WholeLayouts, int Collections,
        double CpuMicros, long Involuntary, long PageFaults, double[]? Parts);

    private static Steady SteadyPlay()
    {
        var bytes = new List<double>();
        var micros = new List<double>();
        var store = new List<double>();
        int layouts = 0, whole = 0;
        using var data = new RealData();
        var samples = new List<FrameSample>();
        var cpu = new List<double>();
        bool listSlow = Environment.GetEnvironmentVariable("KESTRUNE_BENCH_SLOW") is not null;
        var probe = listSlow ? new FramePartsProbe() : null;
        var parts = new List<(double Cpu, long Frame, double[] Parts)>();
        void Record(FrameSample f)
        {
            bytes.Add(f.Bytes);
            micros.Add(f.Micros);
            cpu.Add(f.CpuMicros);
            samples.Add(f);
            double handOver = data.TakeFrameMicros();
            store.Add(handOver);
            // KESTRUNE_BENCH_SLOW lists the frames that used more than 150 us of CPU, to see what they have in common.
            if (listSlow && f.CpuMicros > 150)
                Console.Error.WriteLine($"slow frame {Time.FrameCount}: wall {f.Micros:F0} us, cpu {f.CpuMicros:F0} us, {f.Bytes} B, " +
                    $"store {handOver:F1} us, layouts {f.Layouts} ({f.WholeLayouts} whole), page faults {f.PageFaults}, switched out {f.Involuntary}");
            layouts += f.Layouts;
            whole += f.WholeLayouts;
            if (f.Parts is not null) parts.Add((f.CpuMicros, Time.FrameCount, f.Parts));
        }
        var warm = Stopwatch.StartNew();
        for (ulong seed = 100; warm.Elapsed < Measure.WarmupTime; seed++) PlayOnce(seed, level: 1 + (int)(seed % 10), frame: null, data);
        bytes.Clear();
        micros.Clear();
        store.Clear();
        samples.Clear();
        cpu.Clear();
        int gen0 = GC.CollectionCount(0);
        var paused = GC.GetTotalPauseDuration();
        int gen2 = GC.CollectionCount(2);
        double max = PlaySeries(10, Record, data, probe);
        gen2 = GC.CollectionCount(2) - gen2;
        gen0 = GC.CollectionCount(0) - gen0;
        paused = GC.GetTotalPauseDuration() - paused;
        double mean = bytes.Average();
        bytes.Sort();
        micros.Sort();
        store.Sort();
        // What the slowest frames have in common: a young collection (any thread's allocation can start one, and it
        // stops the main thread), the thread switched out while it could run (the machine's other work), or neither
        // (the frame's own work: then its CPU time is as long as the frame).
        double p999 = Measure.Percentile(micros, 0.999);
        var over = samples.Where(f => f.Micros >= p999).ToList();
        cpu.Sort();
        var (overLocal, overLocalRatio, slowed) = OverLocalMedian(samples.Select(f => f.CpuMicros).ToList(), Measure.Percentile(cpu, 0.5));
        // KESTRUNE_BENCH_SLOW: what the slowest ordinary frames (from the 98th percentile to the frames the wins set)
        // spend their time on, against the median frame.
        probe?.Report(Console.Error, parts, 0.98, 0.999);
        var breakdown = new SlowFrames(gen0, paused.TotalMilliseconds, over.Count, over.Count(f => f.Collections > 0),
            over.Count(f => f.Involuntary > 0), over.Count(f => f.PageFaults > 0), Measure.Percentile(cpu, 0.99),
            Measure.Percentile(cpu, 0.999), over.Sum(f => f.CpuMicros) / over.Sum(f => f.Micros), overLocal, overLocalRatio, slowed);
        return new Steady(mean, Measure.Percentile(bytes, 0.99), Measure.Percentile(micros, 0.5), Measure.Percentile(micros, 0.99),
            Measure.Percentile(micros, 0.999), Measure.Percentile(store, 0.999), max,
            bytes.Count, gen2, layouts / (double)bytes.Count, whole / (double)bytes.Count, breakdown);
    }

    /// <summary>Frames this many before and after a frame make its neighbourhood.</summary>
    private const int Neighbours = 30;

    /// <summary>
    /// What each frame's CPU time is over the median of its neighbourhood (the frames just before and after it), at
    /// the 99th percentile, in microseconds and as a multiple of that median, and how many frames lie where that median is over 1.3 times the whole series' median.
    /// A shared machine slows whole stretches of frames at a time (another program on the core, its caches, the
    /// memory): those stretches fill the slowest percent with ordinary frames, so the plain percentile moves with the
    /// machine from run to run; the frame's own extra work is what stands over its neighbours.
    /// </summary>
    private static (double P99Micros, double P99Ratio, int Slowed) OverLocalMedian(List<double> cpuInOrder, double median)
    {
        var over = new List<double>(cpuInOrder.Count);
        var ratio = new List<double>(cpuInOrder.Count);
        var window = new List<double>(2 * Neighbours + 1);
        int slowed = 0;
        for (int i = 0; i < cpuInOrder.Count; i++)
        {
            window.Clear();
            for (int k = Math.Max(0, i - Neighbours); k <= Math.Min(cpuInOrder.Count - 1, i + Neighbours); k++) window.Add(cpuInOrder[k]);
            window.Sort();
            double local = window[window.Count / 2];
            if (local > 1.3 * median) slowed++;
            over.Add(cpuInOrder[i] - local);
            ratio.Add(local > 0 ? cpuInOrder[i] / local : 1);
        }
        over.Sort();
        ratio.Sort();
        return (Measure.Percentile(over, 0.99), Measure.Percentile(ratio, 0.99), slowed);
    }

    /// <summary>The bot plays levels 1 to <paramref name="levels"/> in one process, as <c>--autoplay --levels N</c>
    /// does: one world, scene "Game" loaded afresh for each level, the generator seeded with the level number.
    /// The frames of each run go to <paramref name="frame"/> as in <see cref="PlayRun"/>. Returns the longest frame in
    /// microseconds, the scene loads and track builds between the runs included.</summary>
    private static double PlaySeries(int levels, Action<FrameSample> frame, RealData? data = null, FramePartsProbe? probe = null)
    {
        using var host = BenchGame.Launch(seed: 1, level: 1, cleared: 0, autoplay: true, data: data);
        host.World.Probe = probe;
        var ui = UiSystem.For(host.World);
        double max = 0;
        for (int level = 1; level <= levels; level++)
        {
            if (level > 1)
            {
                UserData.CurrentLevel = level;
                Rng.Seed((ulong)level);
                var last = PathGenerator.alter_addpath;
                SceneManager.Load(GameScene.Name);
                for (int i = 0; i < 600 && !(BenchGame.InGame() && !ReferenceEquals(PathGenerator.alter_addpath, last)); i++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    host.Step();
                    max = Math.Max(max, Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
                }
            }
            max = Math.Max(max, PlayRun(host, ui, frame, all: true, probe));
        }
        return max;
    }

    /// <summary>The bot plays a level from the scene load to the end of the run: the frames run. Each frame of
    /// the run itself (from the starting tap on, in the scene first loaded) goes to <paramref name="frame"/> with
    /// the bytes it allocated, its time in microseconds, the layouts it made and how many of them were whole.</summary>
    private static long PlayOnce(ulong seed, int level, Action<FrameSample>? frame, RealData? data = null)
    {
        using var host = BenchGame.Launch(seed, level, cleared: 0, autoplay: true, data: data);
        return (long)PlayRun(host, UiSystem.For(host.World), frame, all: false);
    }

    /// <summary>Steps the host until the run in the scene loaded now ends; returns the frames run, or with
    /// <paramref name="all"/> the longest of them in microseconds (the track build before the start included).</summary>
    private static double PlayRun(HeadlessHost host, UiSystem ui, Action<FrameSample>? frame, bool all, FramePartsProbe? probe = null)
    {
        double max = 0;
        var scene = host.World.ActiveScene;
        long frames = 0;
        bool ended = false;
        for (int i = 0; i < 60 * 120; i++)
        {
            // From the tap that set the ball rolling in this scene (the game-wide start flag can still be up from
            // the last launch in this process, and would count the track build).
            bool counted = Player.Player_alter is { AllowToRoll: true } p && p.Alive();
            bool hudUp = HudUp();
            int layouts = ui.LayoutCount, partial = ui.PartialLayoutCount;
            int collections = GC.CollectionCount(0);
            var usage = frame is null ? default : ThreadUsage.Now();
            probe?.Begin();
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            double us = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            var after = frame is null ? default : ThreadUsage.Now();
            collections = GC.CollectionCount(0) - collections;
            frames++;
            max = Math.Max(max, us);
            // After the run's end only the frames that carry the win's work count: those up to its last report, and
            // the one in which the HUD gives way to the win panel (once the result is on disk).
            var run = PathGenerator.alter_addpath;
            bool winWork = run is { LevelFinished: true } && Time.FrameCount <= run.WinReportsDueFrame;
            if (ended && !winWork && !(hudUp && !HudUp())) counted = false;
            if (counted && frame is not null && ReferenceEquals(host.World.ActiveScene, scene)) frame(new FrameSample(bytes, us, ui.LayoutCount - layouts,
                ui.LayoutCount - layouts - (ui.PartialLayoutCount - partial), collections, after.CpuMicros - usage.CpuMicros,
                after.Involuntary - usage.Involuntary, after.PageFaults - usage.PageFaults, probe?.Take()));
            if (BenchGame.RunEnded())
            {
                ended = true;
                if (run is not { LevelFinished: true } || (!winWork && !HudUp())) break;
            }
        }
        return all ? max : frames;
    }

    private static bool HudUp() => Menu_Ui.menu_ui_alter?.internal_score is { ActiveSelf: true };
}
