using Kestrune.Engine;
using Kestrune.Testing;

namespace Kestrune.Bench;

/// <summary>
/// Does the picture tell the truth about hits? The anticipating human model (<see cref="HumanPilot"/>, its default
/// timing) plays each of the level's layouts <see cref="Draws"/> times with a <see cref="PictureAudit"/> watching:
/// ball-hidden-frames-per-run (frames the ball is drawn wholly inside a block that did not stop it) and
/// ghost-blocks-per-run (drawn blocks with nothing solid behind them), both from the geometry the renderer draws.
/// </summary>
public static class FairnessPicture
{
    public const int Draws = 2;

    /// <summary>A run that has not ended after this many frames (two minutes of real time) is given up.</summary>
    private const int MaxFrames = 60 * 120;

    /// <summary>Plays the level's runs on <paramref name="layouts"/> and gives the figures as the bench's lines.</summary>
    public static IEnumerable<string> Lines(int level, IReadOnlyList<ulong> layouts)
    {
        long hidden = 0, ghosts = 0;
        int runs = 0;
        foreach (ulong seed in layouts)
            for (ulong draw = 1; draw <= Draws; draw++, runs++)
            {
                var audit = Play(seed, level, noiseSeed: 7000 + seed * 10 + draw);
                hidden += audit.HiddenFrames;
                ghosts += audit.GhostBlocks;
            }
        return new[]
        {
            $"ball-hidden-frames-per-run-L{level}: {Measure.F(hidden / (double)Math.Max(1, runs))} frames",
            $"ghost-blocks-per-run-L{level}: {Measure.F(ghosts / (double)Math.Max(1, runs))} blocks",
        };
    }

    private static PictureAudit Play(ulong seed, int level, ulong noiseSeed)
    {
        PictureAudit? audit = null;
        void Add(Scene _)
        {
            var watcher = new GameObject("PictureAudit");
            audit = watcher.AddComponent<PictureAudit>();
            watcher.AddComponent<HumanPilot>().NoiseSeed = noiseSeed;
        }
        GameSceneWatch.Built += Add;
        try
        {
            using var host = BenchGame.Launch(seed, level, cleared: 0, autoplay: false);
            host.RunUntil(BenchGame.RunEnded, MaxFrames);
            host.RunFrames(2); // the audit sees the run's end
            return audit!;
        }
        finally
        {
            GameSceneWatch.Built -= Add;
        }
    }
}
