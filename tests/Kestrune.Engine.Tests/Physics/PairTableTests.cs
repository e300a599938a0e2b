using System.Numerics;

namespace Kestrune.Engine.Tests.Collisions;

/// <summary>The simulation's pair table is kept short between steps, and a crowd that needs more pairs than the
/// short table holds still collides in full.</summary>
public class PairTableTests
{
    private const int Side = 24; // 576 balls, each overlapping its neighbours' boxes: well over 512 candidate pairs
    private const float Spacing = 0.96f; // balls of radius 0.5 start slightly inside each other

    /// <summary>Jitter offers no public way to size its candidate-pair table, so the table is cut back through a
    /// private field and method. A Jitter release that renames either fails here, naming them, instead of slowing
    /// every physics step by the walk of 16,384 slots without a word.</summary>
    [Fact]
    public void This_jitter_release_still_lets_the_pair_table_be_cut_back()
    {
        using var host = new HeadlessHost(0.02f);
        var table = new PairTable(new Jitter2.World().DynamicTree);
        Assert.True(table.CanTrim,
            $"Jitter2's DynamicTree.{PairTable.PairSetField} (its pair set, with a private void {PairTable.ResizeMethod}(int)) is gone or " +
            "changed in this release: the physics world can no longer cut the candidate-pair table back, and a step walks all " +
            $"{PairTable.LibrarySlots} slots. Find the new member in PairTable.FindResize, or a public way to size the table.");
    }

    [Fact]
    public void A_crowd_outgrowing_the_short_table_still_collides_and_the_table_is_cut_back_after()
    {
        using var host = new HeadlessHost(0.02f);
        var physics = (PhysicsWorld)host.World.Physics!;
        var floor = new GameObject("Floor");
        floor.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f); // top at y = 0.5
        host.Step();
        Assert.Equal(PairTable.FirstFloor, physics.PairTableLength);

        var balls = new List<GameObject>();
        for (int x = 0; x < Side; x++)
        for (int z = 0; z < Side; z++)
        {
            var ball = new GameObject("Ball");
            ball.Transform.Position = new Vector3((x - Side / 2) * Spacing, 1.05f, (z - Side / 2) * Spacing);
            ball.AddComponent<SphereCollider>();
            ball.AddComponent<RigidBody>();
            balls.Add(ball);
        }
        host.RunFrames(60);

        Assert.True(physics.PairTableLength > PairTable.FirstFloor, "the crowd's pairs did not fit the short table");
        foreach (var ball in balls)
            Assert.InRange(ball.Transform.Position.Y, 0.98f, 1.1f); // resting on the floor, none fell through
        float closest = float.MaxValue;
        for (int i = 0; i + 1 < balls.Count; i++)
            if ((i + 1) % Side != 0)
                closest = MathF.Min(closest, Vector3.Distance(balls[i].Transform.Position, balls[i + 1].Transform.Position));
        Assert.True(closest > 0.98f, $"neighbours still overlap: {closest}"); // pushed apart: ball-ball contacts work

        foreach (var ball in balls) EngineObject.Destroy(ball);
        host.RunFrames(200); // stale pairs are pruned over 128 steps
        Assert.Equal(2 * PairTable.FirstFloor, physics.PairTableLength); // cut back, with room for one more crowd
    }
}
