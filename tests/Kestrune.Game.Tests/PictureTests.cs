using System.Numerics;
using Kestrune.Engine;
using Kestrune.Game.Content;
using Kestrune.Game.Run;
using Kestrune.Testing;
using static Kestrune.Game.Tests.FairnessTests;

namespace Kestrune.Game.Tests;

/// <summary>
/// What is drawn is what collides: a block is drawn as its forgiving collider is, so a graze that goes on never
/// shows the ball inside a block, and a block past its tile's far edge (which cannot stop the ball) is trimmed or
/// not drawn; the audit that measures this reads the picture as the renderer draws it; the picture changes nothing
/// of how a run plays.
/// </summary>
public class PictureTests
{
    /// <summary>How the block the ball rolls straight at is made.</summary>
    public enum Block { Solid, NothingBehind }

    [Theory]
    [InlineData(Block.NothingBehind, false, true)]
    [InlineData(Block.Solid, true, false)] // a hit drawn a frame late is the hit, not a hidden frame
    public void The_audit_counts_the_frames_the_ball_is_drawn_inside_a_block_that_does_not_stop_it(Block kind, bool loses, bool hides)
    {
        using var game = new GameHarness(seed: 3, level: 10);
        var tile = StartOnClearFirstTile(game);
        var audit = new GameObject("audit").AddComponent<PictureAudit>();
        var ball = game.Ball.Transform.Position;
        var block = PlaceBlock(tile, ball.X, ball.Z + 8f, 3f);
        game.Host.RunSeconds(0.1f); // fitted: drawn as its collider is
        if (kind == Block.NothingBehind) block.GetComponent<BoxCollider>()!.Enabled = false;

        game.Host.RunSeconds(2f);

        Assert.Equal(loses, !game.Steering.Enabled);
        Assert.Equal(hides, audit.HiddenFrames > 0);
        Assert.Equal(hides ? 1 : 0, audit.GhostBlocks);
        if (hides) Assert.InRange(audit.HiddenFrames, 2, audit.Frames); // over a unit of block, a fifth of a unit a frame
    }

    [Theory]
    [InlineData(1, BlockEnd.Near, 0.3f, false)]
    [InlineData(1, BlockEnd.Far, 0.3f, false)]
    [InlineData(100, BlockEnd.Near, 0.8f, false)]
    [InlineData(100, BlockEnd.Far, 0.8f, false)]
    [InlineData(100, BlockEnd.Far, 1.1f, true)]
    public void A_graze_that_goes_on_never_draws_the_ball_inside_the_block(int level, BlockEnd end, float overlap, bool wholeBlockHides)
    {
        foreach (bool fitted in new[] { true, false })
        {
            using var game = new GameHarness(seed: 3, level: level, beforeStart: () => DrawAsCollider(fitted));
            PictureAudit? audit = null;
            SwitchPastBlockEnd(game, end, overlap, placed: _ => audit = new GameObject("audit").AddComponent<PictureAudit>());

            Assert.True(game.Steering.Enabled, "the graze lost the run");
            // Drawn whole over its forgiving collider, the block shows the ball inside it in the deeper grazes.
            Assert.True((fitted ? 0 : wholeBlockHides ? 1 : 0) == Math.Sign(audit!.HiddenFrames), $"drawn as the collider: {fitted}, hidden frames: {audit.HiddenFrames}");
        }
    }

    [Theory]
    [InlineData(-0.8f)] // half of it on the tile
    [InlineData(0.0f)]
    [InlineData(0.4f)]
    public void A_block_past_its_tiles_far_edge_is_drawn_only_as_far_as_the_tile(float pastEdge)
    {
        using var game = new GameHarness(seed: 2, level: 100);
        var tile = StartOnClearFirstTile(game);
        var audit = new GameObject("audit").AddComponent<PictureAudit>();
        float farEdge = tile.Position.Z + tile.LossyScale.Z / 2f;
        var block = PlaceBlock(tile, game.Ball.Transform.Position.X, farEdge + pastEdge + 0.8f, 1.6f);
        game.Host.RunSeconds(0.1f);

        var picture = block.GetComponent<MeshRenderer>()!;
        Assert.Equal(pastEdge < 0f, picture.IsVisible);
        if (picture.IsVisible)
        {
            var (centre, half) = picture.DrawnBounds;
            Assert.True(centre.Z + half.Z <= farEdge + 1e-3f, $"drawn to {centre.Z + half.Z}, the tile ends at {farEdge}");
        }
        Assert.True(game.RunUntil(() => game.Run.bounceMode == 1 || !game.Steering.Enabled, 10f));
        Assert.Equal(0, audit.GhostBlocks);
    }

    /// <summary>What a seeded session leaves: two levels by the bot, then a level played by taps at fixed frames
    /// until it ends, sampled every half second.</summary>
    private static string SeededSession(bool fitted)
    {
        var lines = new List<string>();
        using (var game = new GameHarness(seed: 7, autoplay: true, beforeStart: () =>
               {
                   DrawAsCollider(fitted);
                   RunReporter.Install(2, drive: true, lines.Add);
               }))
        {
            Assert.True(game.Host.RunUntil(() => App.QuitRequested, 60 * 200), "the two levels did not end");
            lines.Add($"coins {UserData.coin}, stars {UserData.star}");
        }
        using (var game = new GameHarness(seed: 4, level: 10, beforeStart: () => DrawAsCollider(fitted)))
        {
            game.StartRun();
            for (int frame = 1; frame <= 60 * 30 && game.Steering.Enabled && !game.Run.LevelFinished; frame++)
            {
                if (frame % 23 == 0) game.Host.KeyTap();
                game.Host.Step();
                if (frame % 30 == 0) lines.Add($"{frame}: {game.Ball.Transform.Position.X:0.000} {game.Ball.Transform.Position.Z:0.000} {game.Run.Score_record}");
            }
            lines.Add($"ended: finished {game.Run.LevelFinished}, steering {game.Steering.Enabled}");
        }
        return string.Join("\n", lines);
    }

    [Fact]
    public void Drawing_blocks_as_their_colliders_changes_nothing_of_a_seeded_session()
    {
        string whole = SeededSession(fitted: false);
        string fitted = SeededSession(fitted: true);
        Assert.Contains("level 2: won", whole);
        Assert.Equal(whole, fitted);
    }

    private static void DrawAsCollider(bool on) => GameTemplates.Obstacle.GetComponent<ObstacleHitbox>()!.FitPicture = on;
}
