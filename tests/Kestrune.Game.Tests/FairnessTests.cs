using System.Numerics;
using Kestrune.Engine;
using Kestrune.Game.Content;
using Kestrune.Game.Frontend;
using Kestrune.Game.Run;
using Kestrune.Testing;

namespace Kestrune.Game.Tests;

/// <summary>
/// Forgiving hitboxes and the human-model player: a switch that only grazes a block's end is not a loss, one that
/// runs clearly into it still is; a block beyond its tile's far edge never ends a run; a person who times every
/// switch at the middle of its stretch clears even the fastest levels.
/// </summary>
public class FairnessTests
{
    /// <summary>Which end of a block a switch meets: the near end of one ahead in the ball's own lane (switching
    /// late), or the far end of one beside it in the other lane (switching early).</summary>
    public enum BlockEnd { Near, Far }

    // The margin is three frames of the ball's travel: 0.5 units at level 1's pace, 1.2 at level 100's.
    [Theory]
    [InlineData(1, BlockEnd.Near, 0.3f, false)] // the picture grazes the corner for a frame or two
    [InlineData(1, BlockEnd.Near, 1.0f, true)] // already touching the block when it taps
    [InlineData(1, BlockEnd.Far, 0.3f, false)]
    [InlineData(1, BlockEnd.Far, 1.5f, true)]
    [InlineData(100, BlockEnd.Near, 0.8f, false)] // two frames of travel at this pace
    [InlineData(100, BlockEnd.Near, 2.0f, true)]
    [InlineData(100, BlockEnd.Far, 0.8f, false)]
    [InlineData(100, BlockEnd.Far, 2.5f, true)]
    public void A_switch_that_grazes_a_block_end_goes_on_and_one_into_it_loses(int level, BlockEnd end, float overlap, bool loses)
    {
        using var game = new GameHarness(seed: 3, level: level);
        SwitchPastBlockEnd(game, end, overlap);

        Assert.Equal(loses, !game.Steering.Enabled);
        Assert.Equal(loses, game.LossPanelShown);
    }

    /// <summary>Starts the run on a cleared first tile, puts a block where the switch about to be made meets its
    /// <paramref name="end"/> by <paramref name="overlap"/> (as the ball's picture goes), taps, and lets 1.5 s pass.</summary>
    internal static void SwitchPastBlockEnd(GameHarness game, BlockEnd end, float overlap, Action<GameObject>? placed = null)
    {
        var tile = StartOnClearFirstTile(game);
        var block = PlaceBlock(tile, 0f, 15f, 5f); // fitted ahead of the ball, then moved into place
        game.Host.RunSeconds(0.2f);

        // Per frame the ball goes dz forward and, after the tap, dx across.
        var ball = game.Ball.Transform.Position;
        float side = MathF.Sign(ball.X), dt = game.Host.FrameTime * Time.TimeScale;
        float dz = game.Run.ShiftSpeed * dt, dx = game.Steering.TranslateSpeed * dt;
        float reach = 0.175f + BallForecast.BallRadius; // the picture overlaps a lane's blocks within this of its centre
        float X(int k) => ball.X - side * MathF.Min(dx * k, ball.X * side + 0.24f);
        float length = block.Transform.LossyScale.Z;
        float centreZ;
        if (end == BlockEnd.Near)
        {
            // The last frame the ball's picture is still over its own lane: its front is `overlap` into the block.
            int last = Enumerable.Range(0, 20).Last(k => MathF.Abs(X(k) - side * 0.3f) < reach);
            centreZ = ball.Z + last * dz + BallForecast.BallRadius - overlap + length / 2f;
        }
        else
        {
            // The first frame its picture is over the other lane: its back is `overlap` short of the block's end.
            int first = Enumerable.Range(0, 20).First(k => MathF.Abs(X(k) + side * 0.3f) < reach);
            centreZ = ball.Z + first * dz - BallForecast.BallRadius + overlap - length / 2f;
        }
        block.Transform.LocalPosition = new Vector3(end == BlockEnd.Near ? side * 0.3f : -side * 0.3f, 0.502f,
            (centreZ - tile.Position.Z) / tile.LossyScale.Z);
        placed?.Invoke(block);
        game.Host.KeyTap();
        game.Host.RunSeconds(1.5f);
    }

    [Theory]
    [InlineData(0.0f)]
    [InlineData(0.1f)]
    [InlineData(0.3f)]
    [InlineData(0.5f)]
    public void A_block_beyond_the_tiles_far_edge_never_ends_a_run(float pastEdge)
    {
        // Level 100: the ball covers 0.4 units a frame, enough to reach such a block before its tile goes.
        using var game = new GameHarness(seed: 2, level: 100);
        var tile = StartOnClearFirstTile(game);
        float farEdge = tile.Position.Z + tile.LossyScale.Z / 2f;
        PlaceBlock(tile, game.Ball.Transform.Position.X, farEdge + pastEdge + 1f, 2f);

        Assert.True(game.RunUntil(() => game.Run.bounceMode == 1 || !game.Steering.Enabled, 10f));
        game.Host.RunSeconds(0.3f);
        Assert.True(game.Steering.Enabled, "the run ended on a block beyond the tile");
        Assert.Equal(1, game.Run.bounceMode);
    }

    // Late by 0.12 s, less than half a stretch: a second look on landing must not move the planner's aim to the
    // middle of what is left, which would make it later still (the first late layout lost so).
    [Theory]
    [InlineData(1UL, 1, 0f)]
    [InlineData(2UL, 20, 0f)]
    [InlineData(3UL, 100, 0f)]
    [InlineData(545998691UL, 1, 0.12f)]
    [InlineData(7UL, 1, 0.12f)]
    [InlineData(8UL, 10, 0.12f)]
    public void A_person_who_times_every_switch_at_the_middle_or_a_little_late_clears_the_level(ulong seed, int level, float late)
    {
        var (won, pilot) = PlayWith(seed, level, p =>
        {
            p.TimingSd = 0f;
            p.HesitationChance = 0f;
            p.TimingBias = late;
        });
        Assert.True(won, $"the human model {late:0.00} s late lost level {level} with seed {seed}");
        Assert.True(pilot.TapCount > 3);
        Assert.NotEmpty(pilot.SafeWindows);
    }

    // Half the narrowest drawn stretches at these paces (about 345 ms at level 1, 220 ms at 20, 140 ms at 100) is
    // more than these offsets, so marks at the middles leave room on both sides.
    [Theory]
    [InlineData(4UL, 1, 0f)]
    [InlineData(4UL, 1, -0.12f)]
    [InlineData(4UL, 1, 0.12f)]
    [InlineData(5UL, 20, -0.07f)]
    [InlineData(5UL, 20, 0.07f)]
    [InlineData(6UL, 100, 0f)]
    public void A_person_who_taps_as_the_ball_meets_each_timing_guide_or_a_little_off_clears_the_level(ulong seed, int level, float bias)
    {
        var (won, pilot) = PlayWith(seed, level, p =>
        {
            p.Style = HumanStyle.Guided;
            p.TimingSd = 0f;
            p.HesitationChance = 0f;
            p.TimingBias = bias;
            p.ReactionMedian = 0.001f; // times every mark from the moment it shows
            p.ReactionSd = 0f;
            Accessibility.Options.TimingGuides = true;
        });
        Assert.True(won, $"tapping {bias:+0.00;-0.00} s off the guides lost level {level} with seed {seed}");
        Assert.True(pilot.TapCount > 3);
    }

    /// <summary>One run of the seeded level played to its end by the human model as <paramref name="setup"/> sets
    /// it up; whether it was won, and the pilot.</summary>
    private static (bool Won, HumanPilot Pilot) PlayWith(ulong seed, int level, Action<HumanPilot> setup)
    {
        HumanPilot? pilot = null;
        void Add(Scene _)
        {
            pilot = new GameObject("HumanPilot").AddComponent<HumanPilot>();
            setup(pilot);
        }
        GameSceneWatch.Built += Add;
        try
        {
            using var game = new GameHarness(seed, level);
            Assert.True(game.RunUntil(() => game.Run.LevelFinished || (Menu_Ui.StartgameBool && !game.Steering.Enabled), 120f),
                "the run never ended");
            return (game.Run.LevelFinished, pilot!);
        }
        finally
        {
            GameSceneWatch.Built -= Add;
        }
    }

    /// <summary>Starts the run and takes every obstacle off the first tile, which it returns.</summary>
    internal static Transform StartOnClearFirstTile(GameHarness game)
    {
        game.StartRun();
        var tile = game.Builder._path[0].Transform;
        foreach (var child in tile.Children.ToList())
            if (child.GameObject.Tag == "Obstacle") EngineObject.Destroy(child.GameObject);
        game.Host.Step();
        return tile;
    }

    /// <summary>A block of the obstacle template on <paramref name="tile"/>, as the builder places one.</summary>
    internal static GameObject PlaceBlock(Transform tile, float x, float centreZ, float length)
    {
        var block = EngineObject.Instantiate(GameTemplates.Obstacle, Vector3.Zero, Quaternion.Identity, tile);
        var size = tile.LossyScale;
        block.Transform.LocalScale = new Vector3(0.35f, 0.006f, length / size.Z);
        block.Transform.LocalPosition = new Vector3(x, 0.502f, (centreZ - tile.Position.Z) / size.Z);
        return block;
    }
}
