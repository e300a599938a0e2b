using System.Diagnostics;
using Kestrune.Engine;
using Kestrune.Game;
using PathgeneratorNS;
using PathMakerDll;

namespace Kestrune.Bench;

/// <summary>
/// The game's level: level-build-us is the median time of one track build (pathmaker.MakePaths) for level 100
/// cleared twice (7 to 12 tiles), with a frame run between builds so the last track's objects are torn down;
/// sim-speed-x is game seconds simulated per wall-clock second while the bot plays level 40 headless (no renderer).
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
        }
        finally
        {
            Log.EchoToStandardError = echo;
            GameOptions.Autoplay = false;
            Store.Use(new MemoryKeyValueStore());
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
        using var host = Launch(seed: 1, level: 1, cleared: 0, autoplay: false);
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

    private static HeadlessHost Launch(ulong seed, int level, int cleared, bool autoplay)
    {
        var host = new HeadlessHost(rethrowExceptions: false);
        var store = new MemoryKeyValueStore();
        store.SetInt(UserData.KeyCurrentLevel, level);
        store.SetInt(UserData.ClearCountKey(level), cleared);
        store.SetInt(UserData.KeyReview, 1);
        Store.Use(store);
        GameContent.ResetForNewProcess();
        Rng.Seed(seed);
        GameOptions.Autoplay = autoplay;
        AdsManager.Network = null;
        SocialManager.Platform = null;
        GameContent.Start();
        host.RunUntil(() => SceneManager.ActiveScene.Name == GameScene.Name && PathGenerator.alter_addpath.Alive(), 600);
        return host;
    }

    private static double BuildMicros()
    {
        using var host = Launch(seed: 1, level: 100, cleared: 2, autoplay: false);
        host.RunFrames(30);
        var builder = pathmaker.pathmaker_alter!;
        const int warmup = 30, samples = 300;
        var times = new List<double>(samples);
        for (int i = 0; i < warmup + samples; i++)
        {
            host.Step(); // tears down the previous track
            double micros = Measure.MedianMicros(builder.MakePaths, samples: 1, warmup: 0);
            if (i >= warmup) times.Add(micros);
        }
        times.Sort();
        return times[times.Count / 2];
    }

    private static double SimulationSpeed()
    {
        PlayOnce(seed: 99); // warms the code up
        double game = 0, wall = 0;
        for (ulong seed = 1; seed <= 5; seed++)
        {
            var (g, w) = PlayOnce(seed);
            game += g;
            wall += w;
        }
        return game / wall;
    }

    /// <summary>The bot plays level 40 from the scene load to the end of the run: game and wall seconds.</summary>
    private static (double Game, double Wall) PlayOnce(ulong seed)
    {
        var clock = Stopwatch.StartNew();
        using var host = Launch(seed, level: 40, cleared: 0, autoplay: true);
        double start = Time.GameTime;
        host.RunUntil(() =>
        {
            var run = PathGenerator.alter_addpath;
            var steering = Player.Player_alter;
            return run.Alive() && steering.Alive() && Menu_Ui.StartgameBool && (run.LevelFinished || !steering.Enabled);
        }, maxFrames: 60 * 120);
        double game = Time.GameTime - start;
        return (game, clock.Elapsed.TotalSeconds);
    }
}
