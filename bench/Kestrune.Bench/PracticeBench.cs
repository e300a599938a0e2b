using System.Globalization;
using Kestrune.Engine;
using Kestrune.Game.Run;
using Kestrune.Testing;
using PathgeneratorNS;

namespace Kestrune.Bench;

/// <summary>
/// Practice for people who react: the reactive human model plays a level in practice mode until it finishes, every
/// loss putting it back at the last tile reached. practice-restarts-median-L{n} is the median of the restarts a
/// finish took for the reactive player (<see cref="HumanStyle.Reactive"/>, who does not look at the timing guides
/// practice shows); practice-guided-restarts-median-L{n} the same for the reactive player timing against them
/// (<see cref="HumanStyle.Guided"/>). A run still going after <see cref="MaxFrames"/> counts as endless, so a
/// median stays honest while fewer than half are ("inf" when more are); practice-finished-L{n} and
/// practice-guided-finished-L{n} are the shares that finished. Part of the <c>fairness</c> group, on the first of
/// its fresh layouts (KESTRUNE_PRACTICE_RUNS of them, 10 unless set).
/// </summary>
public static class PracticeBench
{
    /// <summary>Half an hour of real time at 60 frames a second: a practice run still going then is taken as endless.</summary>
    private const int MaxFrames = 60 * 1800;

    public static void Report(TextWriter output, int level, ulong[] layouts)
    {
        int count = CrashBench.EnvInt("KESTRUNE_PRACTICE_RUNS", 10);
        foreach (var (style, name) in new[] { (HumanStyle.Reactive, "practice"), (HumanStyle.Guided, "practice-guided") })
        {
            var restarts = new List<double>();
            int finished = 0;
            foreach (ulong seed in layouts.Take(count))
            {
                var (done, taken) = Play(seed, level, style);
                if (done) finished++;
                restarts.Add(done ? taken : double.PositiveInfinity);
            }
            restarts.Sort();
            double median = restarts.Count == 0 ? double.NaN : restarts[restarts.Count / 2];
            output.WriteLine($"{name}-restarts-median-L{level}: {(double.IsPositiveInfinity(median) ? "inf" : Measure.F(median))} restarts");
            output.WriteLine($"{name}-finished-L{level}: {Measure.F(finished / (double)Math.Max(1, restarts.Count))} fraction");
            output.Flush();
        }
    }

    /// <summary>One practice run of the layout of <paramref name="seed"/>: whether it finished, and its restarts.</summary>
    private static (bool Finished, int Restarts) Play(ulong seed, int level, HumanStyle style)
    {
        void AddPilot(Scene _)
        {
            Practice.Begin(level);
            var human = new GameObject("HumanPilot").AddComponent<HumanPilot>();
            human.Style = style;
            human.NoiseSeed = seed * 1000 + 1;
            if (style == HumanStyle.Guided) human.TimingSd = 0.04f; // as the fairness group's guided player
        }
        GameSceneWatch.Built += AddPilot;
        try
        {
            using var host = BenchGame.Launch(seed, level, cleared: 0, autoplay: false);
            host.RunUntil(() => PathGenerator.alter_addpath is { LevelFinished: true }, MaxFrames);
            int taken = PracticeRun.instance.Alive() ? PracticeRun.instance.Restarts : 0;
            return (PathGenerator.alter_addpath is { LevelFinished: true }, taken);
        }
        finally
        {
            GameSceneWatch.Built -= AddPilot;
        }
    }
}
