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

    private static double BuildMicros()
    {
        using var host = BenchGame.Launch(seed: 1, level: 100, cleared: 2, autoplay: false);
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
        using var host = BenchGame.Launch(seed, level: 40, cleared: 0, autoplay: true);
        double start = Time.GameTime;
        host.RunUntil(BenchGame.RunEnded, maxFrames: 60 * 120);
        double game = Time.GameTime - start;
        return (game, clock.Elapsed.TotalSeconds);
    }
}
