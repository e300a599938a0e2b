using System.Globalization;
using Kestrune.Engine;
using Kestrune.Game.Content;
using Kestrune.Game.Run;
using Kestrune.Testing;
using PathgeneratorNS;

namespace Kestrune.Bench;

/// <summary>
/// Is the game fair to people? For each of a few levels, a human-model player (<see cref="HumanPilot"/>) plays
/// every seeded layout several times with fresh timing errors: human-clear-L{n} is the share of runs cleared with
/// a 50 ms spread of timing, human30-clear-L{n} with 30 ms; safe-window-ms-L{n} is the median width, in real
/// milliseconds, of the stretch of moments at which a switch passes the colliders clear; assist-human-clear-L{n}
/// is human-clear-L{n} with assist on (the pace at 0.8); bot-clear is the share of the same layouts the bot clears
/// (it must be 1); speed-S-human-clear-L{n} is human-clear-L{n} at the game speed S % for
/// <see cref="SpeedLevels"/>. Headless, no renderer, as fast as the simulation goes (one to three minutes).
/// </summary>
public sealed class FairnessBench : IBenchGroup
{
    public static readonly int[] Levels = { 1, 10, 20, 40, 60, 100 };
    public static readonly int[] SpeedLevels = { 40, 100 };
    public static readonly int[] Speeds = { 100, 80, 60, 50 };
    public const int Seeds = 20;
    public const int Draws = 5;

    /// <summary>A run that has not ended after this many frames (two minutes of real time) counts as lost.</summary>
    private const int MaxFrames = 60 * 120;

    public string Name => "fairness";

    public void Run(TextWriter output)
    {
        bool echo = Log.EchoToStandardError;
        Log.EchoToStandardError = false;
        int botWins = 0, botRuns = 0;
        try
        {
            foreach (int level in Levels)
            {
                var windows = new List<float>();
                double human = Share(level, 0.05f, windows, assist: false);
                double human30 = Share(level, 0.03f, null, assist: false);
                double assisted = Share(level, 0.05f, null, assist: true);
                for (ulong seed = 1; seed <= Seeds; seed++, botRuns++)
                    if (Play(seed, level, pilot: null)) botWins++;
                output.WriteLine($"human-clear-L{level}: {Measure.F(human)} fraction");
                output.WriteLine($"human30-clear-L{level}: {Measure.F(human30)} fraction");
                output.WriteLine($"safe-window-ms-L{level}: {Measure.F(Median(windows) * 1000.0)} ms");
                output.WriteLine($"assist-human-clear-L{level}: {Measure.F(assisted)} fraction");
                foreach (var line in FairnessPicture.Lines(level)) output.WriteLine(line);
                output.Flush();
            }
            foreach (int level in SpeedLevels)
            foreach (int speed in Speeds)
            {
                output.WriteLine($"speed-{speed}-human-clear-L{level}: {Measure.F(Share(level, 0.05f, null, assist: false, speed))} fraction");
                output.Flush();
            }
            output.WriteLine($"bot-clear: {Measure.F(botWins / (double)botRuns)} fraction");
        }
        finally
        {
            Log.EchoToStandardError = echo;
            Store.Use(new MemoryKeyValueStore());
        }
    }

    /// <summary>Share of <see cref="Seeds"/> × <see cref="Draws"/> runs of <paramref name="level"/> the human
    /// model clears with timing spread <paramref name="sd"/> (with assist when asked); collects the colliders'
    /// safe stretches when asked.</summary>
    private static double Share(int level, float sd, List<float>? windows, bool assist, int speed = 100)
    {
        int wins = 0;
        for (ulong seed = 1; seed <= Seeds; seed++)
            for (ulong draw = 1; draw <= Draws; draw++)
            {
                var pilot = new PilotSetup(sd, seed * 1000 + draw, windows, assist, speed);
                if (Play(seed, level, pilot)) wins++;
            }
        return wins / (double)(Seeds * Draws);
    }

    private sealed record PilotSetup(float Sd, ulong NoiseSeed, List<float>? Windows, bool Assist, int Speed);

    /// <summary>One run of the layout of <paramref name="seed"/>: the human model plays when given, else the bot.</summary>
    private static bool Play(ulong seed, int level, PilotSetup? pilot)
    {
        HumanPilot? human = null;
        void AddPilot(Scene _)
        {
            human = new GameObject("HumanPilot").AddComponent<HumanPilot>();
            human.TimingSd = pilot!.Sd;
            human.NoiseSeed = pilot.NoiseSeed;
            human.MeasureColliders = pilot.Windows is not null;
        }
        if (pilot is not null) GameSceneWatch.Built += AddPilot;
        try
        {
            using var host = BenchGame.Launch(seed, level, cleared: 0, autoplay: pilot is null, assist: pilot?.Assist ?? false,
                gameSpeed: pilot?.Speed ?? 100);
            host.RunUntil(BenchGame.RunEnded, MaxFrames);
            if (human is not null && pilot!.Windows is { } w) w.AddRange(human.ColliderWindows);
            return PathGenerator.alter_addpath is { LevelFinished: true };
        }
        finally
        {
            if (pilot is not null) GameSceneWatch.Built -= AddPilot;
        }
    }

    private static double Median(List<float> values)
    {
        if (values.Count == 0) return double.NaN;
        values.Sort();
        return values[values.Count / 2];
    }
}
