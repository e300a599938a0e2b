/*
 * Lays out tracks in a headless game and measures them against fixed numbers, one seed after
 * another. Built seeds the clear count and runs the builder alone, so a test sees the layout
 * before physics has touched it; tests that need the start routine or landed pickups call Settle
 * first. ClassOf turns a tile's length into an index 0 to 2, and that index picks the row in
 * Lengths, Gaps and ObstaclesPerTile. Object positions are read from the builder's _path,
 * _obstacle and BallTail lists, whose order the tests rely on when they compare neighbours.
 */
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Game.Level;
using Kestrune.Game.Run;

namespace Kestrune.Game.Tests;

/// <summary>The track the builder lays out for a level: tiles, obstacle chains and pickups, over several seeds.</summary>
public class TrackTests
{
    /// <summary>
    /// Obstacle lengths by tile class, as fractions of the tile's length because obstacles are its
    /// children: 0.05 on a 40-unit tile is 2 units. The first entry of a row must stay the
    /// smallest, since the chain test counts shortest obstacles by comparing with index 0.
    /// </summary>
    private static readonly float[][] Lengths =
    {
        new[] { 0.05f, 0.08f, 0.10f, 0.11f },
        new[] { 0.04f, 0.07f, 0.09f, 0.10f },
        new[] { 0.03f, 0.06f, 0.09f, 0.10f },
    };
    /// <summary>
    /// Free space between neighbouring obstacles, by tile class and again as a fraction of the
    /// tile: 0.08 of 40 is 3.2 units, 0.045 of 60 is 2.7.
    /// </summary>
    private static readonly float[] Gaps = { 0.08f, 0.075f, 0.045f };
    /// <summary>
    /// Both bounds are inclusive, as Assert.InRange takes them.
    /// </summary>
    private static readonly (int Min, int Max)[] ObstaclesPerTile = { (9, 10), (10, 11), (11, 12) };

    /// <summary>
    /// Matches the length exactly and throws on anything else, so a bare call whose result is
    /// dropped still checks that the tile has a permitted length.
    /// </summary>
    private static int ClassOf(GameObject tile) => tile.Transform.LocalScale.Z switch
    {
        40f => 0,
        50f => 1,
        60f => 2,
        var z => throw new Xunit.Sdk.XunitException($"{tile.Name} has length {z}, not one of 40/50/60"),
    };

    /// <summary>
    /// The caller owns the returned harness and disposes it. The clear count goes in through
    /// prepare so that it is in the store when the builder runs.
    /// </summary>
    private static GameHarness Built(ulong seed, int level, int cleared)
    {
        var game = new GameHarness(seed, level, prepare: s => s.SetInt(UserData.ClearCountKey(level), cleared));
        game.BuildOnly();
        return game;
    }

    [Theory]
    [InlineData(1, 0, 2, 2)]
    [InlineData(1, 1, 2, 3)]
    [InlineData(1, 2, 3, 4)] // 5 only for a draw of exactly 0.25
    [InlineData(1, 7, 3, 4)]
    [InlineData(40, 0, 3, 5)]
    [InlineData(40, 2, 6, 10)]
    public void Tile_count_follows_the_clear_count(int level, int cleared, int min, int max)
    {
        // Collects the distinct counts, so that a builder stuck on one value inside the range
        // still fails at the end. The case with min equal to max is exempt.
        var seen = new SortedSet<int>();
        for (ulong seed = 1; seed <= 24; seed++)
        {
            using var game = Built(seed, level, cleared);
            int n = game.Builder._path.Count;
            Assert.InRange(n, min, max);
            Assert.Equal(n, game.Builder.Number_of_path);
            seen.Add(n);
        }
        if (max > min) Assert.True(seen.Count >= 2, $"24 seeds all gave {seen.Min} tiles");
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(40, 2)]
    public void Tiles_step_down_one_unit_and_leave_30_unit_gaps(int level, int cleared)
    {
        var secondTile = new HashSet<(float Z, float End)>();
        for (ulong seed = 1; seed <= 12; seed++)
        {
            using var game = Built(seed, level, cleared);
            var b = game.Builder;
            var first = b._path[0].Transform;
            Assert.Equal(Vector3.Zero, first.Position);
            Assert.Equal(new Vector3(1, 40, 40), first.LocalScale);
            // The near edge of the first tile: centre 0 minus half of 40.
            Assert.Equal(-20f, b.startPos);
            for (int k = 1; k < b._path.Count; k++)
            {
                var prev = b._path[k - 1].Transform;
                var t = b._path[k].Transform;
                ClassOf(b._path[k]);
                Assert.Equal(new Vector2(1, 40), new Vector2(t.LocalScale.X, t.LocalScale.Y));
                Assert.Equal(-k, t.Position.Y);
                Assert.Equal(0f, t.Position.X);
                // Half of both tiles plus the gap separates the centres. A 50-unit tile after the
                // first 40-unit one sits at 0 + 45 + 30 = 75 and ends at 100.
                Assert.Equal(prev.Position.Z + (prev.LocalScale.Z + t.LocalScale.Z) / 2f + 30f, t.Position.Z, 3);
            }
            var last = b._path[^1].Transform;
            Assert.Equal(last.Position.Z + last.LocalScale.Z / 2f, b.endPos, 3);
            Assert.Equal(Enumerable.Range(0, b._path.Count).Select(i => "Path(Clone)" + i), b._path.Select(p => p.Name));
            if (b._path.Count == 2) secondTile.Add((b._path[1].Transform.Position.Z, b.endPos));
        }
        // Level 1 without clears has two tiles, so the 12 seeds together must produce all three
        // lengths for the second one, and no other. Sorting is needed because a HashSet promises
        // no order.
        if (level == 1) Assert.Equal(new[] { (70f, 90f), (75f, 100f), (80f, 110f) }, secondTile.OrderBy(p => p.Z));
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(10, 1)]
    [InlineData(40, 2)]
    public void Every_tile_carries_an_alternating_chain_of_obstacles_from_its_near_edge(int level, int cleared)
    {
        int pairs = 0, sameLane = 0, shortest = 0, obstacles = 0;
        for (ulong seed = 1; seed <= 10; seed++)
        {
            using var game = Built(seed, level, cleared);
            var b = game.Builder;
            // Starts as null for a new track, as its first tile has no earlier lane to continue.
            float? lastLane = null;
            foreach (var tile in b._path)
            {
                int s = ClassOf(tile);
                // Filtering keeps list order, which has to run from the near edge to the far one
                // for chain[i - 1] to be the neighbour.
                var chain = b._obstacle.Where(o => o.Transform.Parent == tile.Transform).Select(o => o.Transform).ToList();
                Assert.InRange(chain.Count, ObstaclesPerTile[s].Min, ObstaclesPerTile[s].Max);
                for (int i = 0; i < chain.Count; i++)
                {
                    var o = chain[i];
                    string where = $"seed {seed}, {tile.Name}, obstacle {i}";
                    Assert.True(o.GameObject.Alive(), where);
                    Assert.Equal(0.35f, o.LocalScale.X);
                    Assert.Equal(0.006f, o.LocalScale.Y);
                    Assert.Contains(o.LocalScale.Z, Lengths[s]);
                    // Times the tile height of 40 this is 20.08, and the obstacle is 0.24 high, so
                    // it reaches from 0.04 below the tile's top to 0.2 above it.
                    Assert.Equal(0.502f, o.LocalPosition.Y);
                    Assert.True(MathF.Abs(o.LocalPosition.X) == 0.3f, $"{where}: lane {o.LocalPosition.X}");
                    obstacles++;
                    if (o.LocalScale.Z == Lengths[s][0]) shortest++;
                    if (i == 0)
                    {
                        // The near edge is at local -0.5, so an obstacle of length 0.05 that
                        // starts flush with it has its centre at -0.475.
                        Assert.Equal(o.LocalScale.Z / 2f - 0.5f, o.LocalPosition.Z, 5);
                        if (lastLane is { } lane) Assert.True(o.LocalPosition.X == lane, $"{where}: not in the lane the previous tile ended in");
                        continue;
                    }
                    var p = chain[i - 1];
                    // After a 0.05 obstacle centred at -0.475, a 0.10 one on a 40-unit tile
                    // belongs at 0.08 - 0.475 + 0.075 = -0.32, which leaves 0.08 between their
                    // ends.
                    Assert.Equal(Gaps[s] + p.LocalPosition.Z + (p.LocalScale.Z + o.LocalScale.Z) / 2f, o.LocalPosition.Z, 4);
                    pairs++;
                    if (o.LocalPosition.X == p.LocalPosition.X) sameLane++;
                }
                lastLane = chain[^1].LocalPosition.X;
            }
            // Equal sums mean that no obstacle hangs under anything but a tile of this track.
            Assert.Equal(b._obstacle.Count, b._path.Sum(t => b._obstacle.Count(o => o.Transform.Parent == t.Transform)));
        }
        // One draw in eight keeps the lane; two in eight force the shortest size.
        Assert.InRange(sameLane / (double)pairs, 0.03, 0.30);
        // If the other draws spread evenly over four sizes, the expected share is 0.25 + 0.75 / 4,
        // about 0.44, the middle of this range. The range is wide because the sample is random.
        Assert.InRange(shortest / (double)obstacles, 0.30, 0.58);
    }

    [Theory]
    [InlineData(1UL, 12)]
    [InlineData(5UL, 12)]
    [InlineData(9UL, 12)]
    [InlineData(2UL, 60)] // fast levels: shortened colliders must still meet the balancers
    [InlineData(3UL, 100)]
    public void The_start_routine_places_the_ball_and_opens_the_first_lane(ulong seed, int level)
    {
        using var game = new GameHarness(seed, level, prepare: s => s.SetInt(UserData.ClearCountKey(level), 1));
        game.Settle();
        var b = game.Builder;
        // An obstacle may be gone or merely switched off. Alive is asked first, so components are
        // looked up only on an object that still exists.
        for (int i = 0; i < 2; i++)
        {
            var o = b._obstacle[i];
            Assert.True(!o.Alive() || (!o.GetComponent<MeshRenderer>()!.Enabled && !o.GetComponent<BoxCollider>()!.Enabled),
                $"obstacle {i} is still there to meet the ball at the start");
        }
        Assert.True(b._obstacle[2].GetComponent<MeshRenderer>()!.Enabled && b._obstacle[2].GetComponent<BoxCollider>()!.Enabled);

        // The balancer of each later tile has taken the obstacle at its near edge, and nothing else. (On the
        // first tile the ball, resting in the balancer's zone at the start, may end it first; that obstacle is
        // one of the two the start routine turns off.)
        var firsts = b._path.Select(tile => b._obstacle.First(o => o.Transform.Parent == tile.Transform)).ToList();
        // Begins at 1 because the first tile's obstacle may have either fate. The check after it
        // also covers obstacle 1, which is switched off but must not be destroyed.
        for (int k = 1; k < firsts.Count; k++) Assert.False(firsts[k].Alive(), $"the first obstacle of tile {k} is still there");
        Assert.All(b._obstacle.Where(o => !firsts.Contains(o)), o => Assert.True(o.Alive()));
        Assert.DoesNotContain(game.Host.World.AllObjects(), o => o.GetComponent<Balancer>() is not null);

        var ball = game.Ball.Transform.Position;
        // The first tile's top is at 20 and its near edge at -20, so the ball starts 0.075 above
        // the surface and 0.1 inside the edge. The steering value must agree with the side it
        // stands on: 2 for negative x, 1 for positive.
        Assert.Equal(20.075f, ball.Y);
        Assert.Equal(-19.9f, ball.Z);
        Assert.Equal(0.3f, MathF.Abs(ball.X));
        Assert.Equal(ball.X < 0 ? 2 : 1, game.Steering.MoveBallLeftRight);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(40, 2)]
    public void Pickups_are_spread_over_each_tile_and_land_as_visible_triggers(int level, int cleared)
    {
        int flipped = 0;
        for (ulong seed = 1; seed <= 8; seed++)
        {
            using var game = Built(seed, level, cleared);
            var b = game.Builder;
            // Vector3 is a value type, so this list keeps the positions from before Settle. Later,
            // start[i] and BallTail[i] must mean the same pickup.
            var start = b.BallTail.Select(p => p.Transform.Position).ToList();
            foreach (var tile in b._path)
            {
                var t = tile.Transform;
                float half = t.LocalScale.Z / 2f;
                var mine = start.Where(p => p.Z > t.Position.Z - half && p.Z < t.Position.Z + half).ToList();
                int m = mine.Count;
                Assert.InRange(m, 3, 5);
                for (int q = 0; q < m; q++)
                {
                    var local = t.InverseTransformPoint(mine[q]);
                    // Evenly spaced from -0.4 to 0.45: three pickups lie at -0.4, 0.025 and 0.45.
                    // The range check above keeps m - 1 from being zero.
                    Assert.Equal(-0.4f + 0.85f * q / (m - 1), local.Z, 4);
                    Assert.Equal(0.25f, MathF.Abs(mine[q].X));
                }
            }
            Assert.Equal(start.Count, b._path.Sum(tile => start.Count(p =>
                MathF.Abs(p.Z - tile.Transform.Position.Z) < tile.Transform.LocalScale.Z / 2f)));

            game.Settle();
            for (int i = 0; i < b.BallTail.Count; i++)
            {
                var pickup = b.BallTail[i];
                var now = pickup.Transform.Position;
                var tile = b._path.First(tl => MathF.Abs(start[i].Z - tl.Transform.Position.Z) < tl.Transform.LocalScale.Z / 2f).Transform;
                string where = $"seed {seed}, pickup {i} at {start[i]}";
                Assert.True(pickup.GetComponent<MeshRenderer>()!.Enabled, where);
                Assert.Null(pickup.GetComponent<RigidBody>());
                Assert.True(pickup.GetComponent<Collider>()!.IsTrigger, where);
                // Tile tops lie 20 above the tile's centre, so the nominal height over the surface
                // is 0.145. One decimal is coarse; the range on the next line is the closer check.
                Assert.Equal(tile.Position.Y + 20f + 0.065f + 0.08f, now.Y, 1);
                Assert.InRange(now.Y - (tile.Position.Y + 20f), 0.12f, 0.165f);

                // One that started on an obstacle still standing moves to the other side; one that started on
                // no obstacle keeps its side. (One on a near-edge obstacle that a balancer took in the same first
                // steps may go either way.)
                bool Touches(GameObject o) =>
                    MathF.Abs(start[i].X - o.Transform.Position.X) < o.Transform.LossyScale.X / 2f + 0.065f
                    && MathF.Abs(start[i].Z - o.Transform.Position.Z) < o.Transform.LossyScale.Z / 2f + 0.065f;
                // With a half width of 0.175 plus 0.065, an obstacle at x 0.3 touches a pickup at
                // 0.25 (distance 0.05) but not one at -0.25 (distance 0.55), so only obstacles on
                // the pickup's own side count.
                bool onObstacle = b._obstacle.Any(o => o.Alive() && Touches(o));
                bool onTaken = b._obstacle.Any(o => !o.Alive() && Touches(o));
                // Changing sides mirrors x, so old and new add up to about zero. The sides are 0.5
                // apart, so moved and kept cannot both hold.
                bool moved = MathF.Abs(now.X + start[i].X) < 0.005f;
                bool kept = MathF.Abs(now.X - start[i].X) < 0.005f;
                Assert.True(onObstacle ? moved : onTaken ? moved || kept : kept, $"{where}: now at x {now.X} (on an obstacle: {onObstacle})");
                if (onObstacle) flipped++;
            }
        }
        // Without this the rule for pickups on obstacles could pass untested.
        Assert.True(flipped > 0, "no pickup started on an obstacle in these seeds");
    }
}
