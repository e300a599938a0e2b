/*
 * Plays a level 3 run through ReplayRig so that its replay is kept as the best one, then launches
 * a second game on the same replay directory and watches the ReplayGhost there. Launch ties the
 * two games together: it points the static ReplayStore.Current at the test's temporary directory
 * before the game starts. One test compares the ghost with the recorded path, the other compares
 * the summaries of two runs that differ only in the ghost setting.
 */
using Kestrune.Engine;
using Kestrune.Game.Replays;
using Kestrune.Game.Run;
using Kestrune.Game.Frontend;
using Kestrune.Game.Platform;
using Kestrune.Game.Content;

namespace Kestrune.Game.Tests;

/// <summary>The ghost of a level's best run: it rolls the best run's path in step with the run being played and
/// changes nothing of it.</summary>
public sealed class GhostTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so a best run recorded by one test is not
    /// found by another.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrune-ghost-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The ghost setting is written into the key-value store and the replay store is put in place
    /// through the harness's hooks, ahead of the game's start, so the ghost finds both when the
    /// level loads.
    /// </summary>
    private GameHarness Launch(ulong seed, bool ghost, MemoryKeyValueStore? store = null) => new(seed: seed, level: 3, autoplay: true, store: store,
        prepare: s => s.SetInt(ReplayGhost.StoreKey, ghost ? 1 : 0), beforeStart: () => ReplayStore.Current = new ReplayStore(_dir));

    [Fact]
    public void The_ghost_rolls_the_best_runs_path_beside_the_ball_and_stops_where_it_ended()
    {
        Replay best;
        // The recording game is disposed before the next launch; only the replay file in the
        // directory carries over.
        using (var first = Launch(4, ghost: true))
            best = ReplayRig.RecordIn(first, new ReplayRig.Setup(4, 3));
        Assert.True(File.Exists(Path.Combine(_dir, ReplayStore.BestName(3))));

        using var game = Launch(6, ghost: true);
        var ghost = game.Host.World.AllObjects().Select(o => o.GetComponent<ReplayGhost>()).Single(g => g is not null)!;
        game.StartRun();
        game.RunGameSeconds(2.0);
        Assert.True(ghost.Shown);
        // Ghost samples are timed from the start of the run, so the clock's reading at that start
        // is taken off.
        double since = Time.GameTime - RunInputs.Recorder!.RunStartGameTime;
        var expected = ReplayGhost.At(best.Ghost, (float)since);
        Assert.Equal(expected, ghost.Transform.Position);
        // Guards against a pass where the expected and actual positions both still sit at the
        // start.
        Assert.True(ghost.Transform.Position.Z > best.Ghost[0].Position.Z + 5f, "the ghost never moved");
        Assert.Null(ghost.body!.GetComponent<Collider>());
        Assert.False(ghost.body.GetComponent<MeshRenderer>()!.CastShadows);
        Assert.Equal(ReplayGhost.Opacity, ghost.body.GetComponent<MeshRenderer>()!.SharedMaterial.Color.A, 3);

        // Past the best run's end it waits where that run ended.
        game.RunGameSeconds(best.Ghost[^1].Time + 1.0 - since);
        Assert.Equal(best.Ghost[^1].Position, ghost.Transform.Position);
    }

    [Fact]
    public void A_seeded_run_plays_the_same_with_the_ghost_on_and_off()
    {
        using (var first = Launch(4, ghost: true))
            ReplayRig.RecordIn(first, new ReplayRig.Setup(4, 3));
        var summaries = new List<ReplaySummary>();
        foreach (bool on in new[] { true, false })
        {
            // Seed, level and frame pattern are the same in both passes, which leaves the ghost as
            // the only difference.
            using var game = Launch(11, ghost: on);
            bool shown = false;
            // The callback runs while the film is being recorded, so the ghost's visibility is
            // read 0.3 s into it and not after its end.
            var film = ReplayRig.RecordIn(game, new ReplayRig.Setup(11, 3, VaryingFrames: true), g =>
            {
                g.Host.RunSeconds(0.3f);
                shown = g.Host.World.AllObjects().Single(o => o.GetComponent<ReplayGhost>() is not null).GetComponent<ReplayGhost>()!.Shown;
            });
            Assert.Equal(on, shown);
            summaries.Add(film.Summary);
        }
        Assert.Equal(summaries[0], summaries[1]);
    }
}
