using Kestrune.Engine;
using Kestrune.Testing;
using PathgeneratorNS;

namespace Kestrune.Bench;

/// <summary>
/// Does the picture tell the truth about hits? The human model (<see cref="HumanPilot"/>, its default timing)
/// plays <see cref="Seeds"/> layouts <see cref="Draws"/> times each with a <see cref="PictureAudit"/> watching:
/// ball-hidden-frames-per-run (frames the ball is drawn wholly inside a block that did not stop it) and
/// ghost-blocks-per-run (drawn blocks with nothing solid behind them), both from the geometry the renderer draws;
/// safe-window-drawn-ms and safe-window-collider-ms are the median width, in real milliseconds, of the stretch of
/// moments a switch passes clear, as the drawn blocks show it and as the colliders have it.
/// </summary>
public static class FairnessPicture
{
    public const int Seeds = 20;
    public const int Draws = 2;

    /// <summary>A run that has not ended after this many frames (two minutes of real time) is given up.</summary>
    private const int MaxFrames = 60 * 120;

    /// <summary>Plays the level's runs and gives the figures as the bench's lines.</summary>
    public static IEnumerable<string> Lines(int level)
    {
        long hidden = 0, ghosts = 0;
        int runs = 0;
        var drawn = new List<float>();
        var solid = new List<float>();
        for (ulong seed = 1; seed <= Seeds; seed++)
            for (ulong draw = 1; draw <= Draws; draw++, runs++)
            {
                var (audit, pilot) = Play(seed, level, noiseSeed: 7000 + seed * 10 + draw);
                hidden += audit.HiddenFrames;
                ghosts += audit.GhostBlocks;
                drawn.AddRange(pilot.SafeWindows);
                solid.AddRange(pilot.ColliderWindows);
            }
        return new[]
        {
            $"ball-hidden-frames-per-run-L{level}: {Measure.F(hidden / (double)runs)} frames",
            $"ghost-blocks-per-run-L{level}: {Measure.F(ghosts / (double)runs)} blocks",
            $"safe-window-drawn-ms-L{level}: {Measure.F(Median(drawn) * 1000.0)} ms",
            $"safe-window-collider-ms-L{level}: {Measure.F(Median(solid) * 1000.0)} ms",
        };
    }

    private static (PictureAudit Audit, HumanPilot Pilot) Play(ulong seed, int level, ulong noiseSeed)
    {
        PictureAudit? audit = null;
        HumanPilot? pilot = null;
        void Add(Scene _)
        {
            var watcher = new GameObject("PictureAudit");
            audit = watcher.AddComponent<PictureAudit>();
            pilot = watcher.AddComponent<HumanPilot>();
            pilot.NoiseSeed = noiseSeed;
            pilot.MeasureColliders = true;
        }
        GameSceneWatch.Built += Add;
        try
        {
            using var host = BenchGame.Launch(seed, level, cleared: 0, autoplay: false);
            host.RunUntil(BenchGame.RunEnded, MaxFrames);
            host.RunFrames(2); // the audit sees the run's end
            return (audit!, pilot!);
        }
        finally
        {
            GameSceneWatch.Built -= Add;
        }
    }

    private static double Median(List<float> values)
    {
        if (values.Count == 0) return double.NaN;
        values.Sort();
        return values[values.Count / 2];
    }
}
