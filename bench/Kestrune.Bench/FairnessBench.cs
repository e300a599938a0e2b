using System.Globalization;
using Kestrune.Engine;
using Kestrune.Game.Frontend;
using Kestrune.Game.Run;
using Kestrune.Testing;
using PathgeneratorNS;

namespace Kestrune.Bench;

/// <summary>
/// Is the game fair to people? For each of a few levels, the human model (<see cref="HumanPilot"/>) plays fresh
/// seeded layouts — drawn from a printed base seed, none of them among the seeds 1 to 20 the forgiving hitboxes were
/// tuned on — several times each with fresh errors, in three ways: planning every switch (the anticipating player,
/// 40 ms spread, 3 % hesitation), reacting (lognormal reaction, median 230 ms, sd 50 ms), and with the timing
/// guides on, timing against their marks (the planner's spread and hesitations, the reactive player's reaction
/// time to a mark that shows late). Every clear rate is printed with the ends of its 95 % Wilson
/// interval (-lo, -hi). safe-window-drawn-ms and safe-window-collider-ms are the median widths, in real
/// milliseconds, of the stretch of moments at which a switch passes clear, between the drawn blocks and between
/// the colliders, from the planner's switches; bot-clear is the share of the same layouts the bot clears (it must
/// be 1); speed-S-human-*-clear-L{n} are the planner's and the reactive player's rates at the game speed S % for
/// <see cref="SpeedLevels"/>. 40 layouts × 5 draws per rate by default, headless, no renderer, as fast as the
/// simulation goes (about five minutes on a busy machine); KESTRUNE_FAIRNESS_SEEDS (layouts per level) and
/// KESTRUNE_FAIRNESS_DRAWS (draws per layout) shrink it, KESTRUNE_FAIRNESS_BASE draws other seeds.
/// ball-hidden-frames-per-run-L{n} and ghost-blocks-per-run-L{n} (does the picture tell the truth about hits?)
/// come from <see cref="FairnessPicture"/> on the same layouts.
/// </summary>
public sealed class FairnessBench : IBenchGroup
{
    public static readonly int[] Levels = { 1, 10, 20, 40, 60, 100 };
    public static readonly int[] SpeedLevels = { 40, 100 };
    public static readonly int[] Speeds = { 100, 80, 60, 50 };

    /// <summary>The base the layouts' seeds are drawn from unless KESTRUNE_FAIRNESS_BASE gives another.</summary>
    public const ulong DefaultSeedBase = 20261225;

    /// <summary>Seeds below this were used to tune the hitboxes, so none is drawn.</summary>
    private const ulong FirstFreshSeed = 1000;

    /// <summary>The anticipating player's spread and hesitation.</summary>
    private const float PlanSd = 0.04f, PlanHesitation = 0.03f;

    /// <summary>A run that has not ended after this many frames (two minutes of real time) counts as lost.</summary>
    private const int MaxFrames = 60 * 120;

    public string Name => "fairness";

    public void Run(TextWriter output)
    {
        int seeds = CrashBench.EnvInt("KESTRUNE_FAIRNESS_SEEDS", 40), draws = CrashBench.EnvInt("KESTRUNE_FAIRNESS_DRAWS", 5);
        ulong seedBase = ulong.TryParse(Environment.GetEnvironmentVariable("KESTRUNE_FAIRNESS_BASE"), NumberStyles.Integer,
            CultureInfo.InvariantCulture, out ulong b) ? b : DefaultSeedBase;
        bool echo = Log.EchoToStandardError;
        Log.EchoToStandardError = false;
        int botWins = 0, botRuns = 0;
        var atFullSpeed = new Dictionary<int, ((int, int) Plan, (int, int) React)>();
        try
        {
            output.WriteLine($"fairness-seed-base: {seedBase} seed");
            output.WriteLine($"fairness-runs-per-rate: {seeds * draws} runs");
            foreach (int level in Levels)
            {
                var layouts = FreshSeeds(seedBase, level, seeds);
                output.WriteLine($"fairness-seeds-L{level}: {string.Join(',', layouts)} seeds");
                var drawn = new List<float>();
                var collider = new List<float>();
                var plan = Clears(layouts, draws, level, HumanStyle.Planner, drawn, collider);
                var react = Clears(layouts, draws, level, HumanStyle.Reactive);
                atFullSpeed[level] = (plan, react);
                Rate(output, $"human-plan-clear-L{level}", plan);
                Rate(output, $"human-react-clear-L{level}", react);
                Rate(output, $"human-react-guides-clear-L{level}", Clears(layouts, draws, level, HumanStyle.Guided, guides: true));
                output.WriteLine($"safe-window-drawn-ms-L{level}: {Measure.F(Median(drawn) * 1000.0)} ms");
                output.WriteLine($"safe-window-collider-ms-L{level}: {Measure.F(Median(collider) * 1000.0)} ms");
                PracticeBench.Report(output, level, layouts);
                foreach (ulong seed in layouts)
                {
                    botRuns++;
                    if (Play(seed, level, pilot: null)) botWins++;
                }
                foreach (var line in FairnessPicture.Lines(level, layouts)) output.WriteLine(line);
                output.Flush();
            }
            foreach (int level in SpeedLevels)
            {
                var layouts = FreshSeeds(seedBase, level, seeds);
                foreach (int speed in Speeds)
                {
                    // At 100 % these are the level's own rates, played above on the same layouts and draws.
                    var (plan, react) = speed == 100 && atFullSpeed.TryGetValue(level, out var full) ? full
                        : (Clears(layouts, draws, level, HumanStyle.Planner, speed: speed), Clears(layouts, draws, level, HumanStyle.Reactive, speed: speed));
                    Rate(output, $"speed-{speed}-human-plan-clear-L{level}", plan);
                    Rate(output, $"speed-{speed}-human-react-clear-L{level}", react);
                    output.Flush();
                }
            }
            Rate(output, "bot-clear", (botWins, botRuns));
        }
        finally
        {
            Log.EchoToStandardError = echo;
            Store.Use(new MemoryKeyValueStore());
        }
    }

    /// <summary>Prints a clear rate with the ends of its 95 % Wilson interval.</summary>
    private static void Rate(TextWriter output, string name, (int Wins, int Runs) result)
    {
        var (lo, hi) = Wilson(result.Wins, result.Runs);
        // The level suffix stays last, so the interval's ends read "human-plan-clear-lo-L10".
        int cut = name.LastIndexOf("-L", StringComparison.Ordinal);
        string stem = cut < 0 ? name : name[..cut], level = cut < 0 ? "" : name[cut..];
        output.WriteLine($"{name}: {Measure.F(result.Wins / (double)result.Runs)} fraction");
        output.WriteLine($"{stem}-lo{level}: {Measure.F(lo)} fraction");
        output.WriteLine($"{stem}-hi{level}: {Measure.F(hi)} fraction");
    }

    /// <summary>The 95 % Wilson score interval of <paramref name="wins"/> out of <paramref name="runs"/>: unlike the
    /// normal approximation it stays inside [0, 1] and does not shrink to nothing at 0 or 1 wins.</summary>
    public static (double Lo, double Hi) Wilson(int wins, int runs)
    {
        if (runs <= 0) return (0.0, 1.0);
        const double z = 1.959963984540054;
        double n = runs, p = wins / n, z2 = z * z;
        double centre = (p + z2 / (2 * n)) / (1 + z2 / n);
        double half = z / (1 + z2 / n) * Math.Sqrt(p * (1 - p) / n + z2 / (4 * n * n));
        return (Math.Max(0.0, centre - half), Math.Min(1.0, centre + half));
    }

    /// <summary><paramref name="count"/> distinct seeds for <paramref name="level"/> drawn from the base (splitmix64),
    /// all at or above <see cref="FirstFreshSeed"/>.</summary>
    public static ulong[] FreshSeeds(ulong seedBase, int level, int count)
    {
        var seeds = new List<ulong>(count);
        ulong state = seedBase * 0x100000001B3UL + (ulong)level;
        while (seeds.Count < count)
        {
            ulong z = state += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            z ^= z >> 31;
            ulong seed = FirstFreshSeed + z % 1_000_000_000UL;
            if (!seeds.Contains(seed)) seeds.Add(seed);
        }
        return seeds.ToArray();
    }

    /// <summary>Wins and runs of the human model in <paramref name="style"/> over every layout × draw of errors;
    /// collects the safe stretches (between the drawn blocks and the colliders) when given lists.</summary>
    private static (int Wins, int Runs) Clears(ulong[] layouts, int draws, int level, HumanStyle style,
        List<float>? drawn = null, List<float>? collider = null, bool guides = false, int speed = 100)
    {
        int wins = 0, runs = 0;
        foreach (ulong seed in layouts)
            for (ulong draw = 1; draw <= (ulong)draws; draw++, runs++)
            {
                var pilot = new PilotSetup(style, seed * 1000 + draw, drawn, collider, guides, speed);
                if (Play(seed, level, pilot)) wins++;
            }
        return (wins, runs);
    }

    private sealed record PilotSetup(HumanStyle Style, ulong NoiseSeed, List<float>? Drawn, List<float>? Collider,
        bool Guides, int Speed);

    /// <summary>One run of the layout of <paramref name="seed"/>: the human model plays when given, else the bot.</summary>
    private static bool Play(ulong seed, int level, PilotSetup? pilot)
    {
        HumanPilot? human = null;
        void AddPilot(Scene _)
        {
            human = new GameObject("HumanPilot").AddComponent<HumanPilot>();
            human.Style = pilot!.Style;
            human.NoiseSeed = pilot.NoiseSeed;
            // Timing against a mark is anticipation too: the guided player's spread and hesitations are the planner's.
            human.TimingSd = PlanSd;
            human.HesitationChance = pilot.Style == HumanStyle.Reactive ? 0f : PlanHesitation;
            human.MeasureColliders = pilot.Collider is not null;
            Accessibility.Options.TimingGuides = pilot.Guides;
        }
        if (pilot is not null) GameSceneWatch.Built += AddPilot;
        try
        {
            using var host = BenchGame.Launch(seed, level, cleared: 0, autoplay: pilot is null, gameSpeed: pilot?.Speed ?? 100);
            host.RunUntil(BenchGame.RunEnded, MaxFrames);
            if (human is not null)
            {
                pilot!.Drawn?.AddRange(human.SafeWindows);
                pilot.Collider?.AddRange(human.ColliderWindows);
            }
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
