/*
 * Plays runs in a headless host and compares the game's state with what the frames before it led
 * to. The two theories step one frame at a time: they keep the previous frame's values in locals,
 * treat a difference as an event, check that event, and store the new values at the end of the
 * pass. The remaining test moves the ball by hand between a landing and the end of its phase.
 * Phase values of run.bounceMode go from 1 (jump) to 2 (landed) to 0, and time is read from the
 * game clock, so limits are in game seconds.
 */
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Game.Run;

namespace Kestrune.Game.Tests;

/// <summary>The run as the bot plays it: each jump off a tile and each landing, and each pickup collected.</summary>
public class RunCycleTests
{
    /// <summary>
    /// Gravity expected from the frame a jump begins; the landing frame must already have
    /// GroundGravity back.
    /// </summary>
    private static readonly Vector3 AirGravity = new(0f, -1.6f, 0f);
    private static readonly Vector3 GroundGravity = new(0f, -5f, 0f);

    /// <summary>
    /// The bot plays a whole level, and the counts at the end tie jumps and landings to the length
    /// of the path. The first jump leaves tile 0 and the first landing is on tile 1, so a path of 5
    /// tiles gives 5 jumps and 4 landings: the jump off the last tile finishes the level.
    /// </summary>
    [Theory]
    [InlineData(1UL, 1)]
    [InlineData(3UL, 12)]
    [InlineData(8UL, 45)]
    public void Each_jump_and_landing_runs_the_cycle(ulong seed, int level)
    {
        using var game = new GameHarness(seed, level, autoplay: true);
        game.Settle();
        var run = game.Run;
        var tiles = game.Builder._path;
        int jumps = 0, landings = 0, mode = 0;
        bool bounce = false;
        // The value double.MaxValue means no feedback check is pending; a jump arms it for 0.1 s
        // later.
        double jumpAt = 0, landAt = 0, popCheckAt = double.MaxValue;
        var fog = run.targetFogColor;
        var emoji = game.GroupOf("emoji");
        for (int frame = 0; frame < 20_000; frame++)
        {
            game.Host.Step();
            // A timed change is seen on the first frame at or after its moment, so it may look
            // late by up to one frame. With 0.02 s frames a 1.0 s bounce may measure up to 1.0201
            // s.
            double now = Time.GameTime, slack = Time.DeltaTime + 1e-4;
            if (run.bounceMode == 1 && mode != 1)
            {
                jumps++;
                jumpAt = now;
                popCheckAt = now + 0.1;
                Assert.Equal(AirGravity, Physics.Gravity);
                Assert.True(run.Bounce_bool);
                Assert.False(tiles[jumps - 1].ActiveSelf, $"tile {jumps - 1} is still shown after the jump off it");
                if (jumps < tiles.Count) Assert.True(tiles[jumps].ActiveSelf);
                // IndexOf gives -1 for a colour missing from its table, which the next assertion
                // rejects.
                int p = Array.IndexOf(run.PathColor, run.LerpedColor_pth_cltr1);
                int o = Array.IndexOf(run.obstacleColor, run.LerpedColor_obst_mat2);
                Assert.True(p >= 0 && o >= 0, "a colour target outside the tables");
                Assert.NotEqual(p, o); // an equal draw becomes 1 and 2
                Assert.NotEqual(fog, run.targetFogColor);
                fog = run.targetFogColor;
            }
            if (now >= popCheckAt)
            {
                Assert.True(emoji.Alpha > 0.5f, $"the feedback widget is not shown 0.1 s into jump {jumps} (alpha {emoji.Alpha})");
                popCheckAt = double.MaxValue;
            }
            if (bounce && !run.Bounce_bool) Assert.InRange(now - jumpAt, 1.0 - 1e-4, 1.0 + slack);
            if (run.bounceMode == 2 && mode != 2)
            {
                landings++;
                landAt = now;
                Assert.Equal(1, mode);
                Assert.Equal(GroundGravity, Physics.Gravity);
                Assert.True(tiles[landings].ActiveSelf);
            }
            if (run.bounceMode == 0 && mode == 2) Assert.InRange(now - landAt, 1.5 - 1e-4, 1.5 + slack);
            Assert.True(game.Steering.Enabled, $"the bot lost level {level} (seed {seed})");
            // Stored last, because the comparisons above need the previous frame's values.
            mode = run.bounceMode;
            bounce = run.Bounce_bool;
            // Waiting for the bounce to end lets the last jump's duration be checked too.
            if (run.LevelFinished && !bounce) break;
        }
        Assert.True(run.LevelFinished);
        Assert.Equal(tiles.Count, jumps);
        Assert.Equal(tiles.Count - 1, landings);
    }

    [Fact]
    public void Leaving_a_tile_between_landing_and_the_end_of_the_phase_does_nothing()
    {
        using var game = new GameHarness(1, 1, autoplay: true);
        var run = game.Run;
        Assert.True(game.RunUntil(() => run.bounceMode == 2, 30f));
        double landAt = Time.GameTime;
        var tile = game.Builder._path[1];

        // The ball is lifted off the tile it landed on and falls back onto it, all inside the 1.5 s phase.
        game.Ball.Transform.Position += new Vector3(0f, 0.4f, 0f);
        game.Host.RunFrames(3);
        Assert.True(game.Ball.Transform.Position.Y > tile.Transform.Position.Y + 20.2f, "the ball did not leave the tile");
        // Stopping at 1.3 s leaves 0.2 s of the phase, so the tile and the mode are checked before
        // the phase's own end can change them.
        Assert.True(game.RunUntil(() => Time.GameTime - landAt >= 1.3, 5f));
        Assert.True(tile.ActiveSelf);
        Assert.Equal(2, run.bounceMode);
        Assert.False(run.Bounce_bool);
        Assert.Equal(GroundGravity, Physics.Gravity);
        Assert.True(game.RunUntil(() => run.bounceMode == 0, 2f));
        Assert.True(tile.ActiveSelf);
    }

    [Theory]
    [InlineData(1UL, 1)]
    [InlineData(2UL, 9)]
    public void Pickups_score_pay_a_coin_raise_the_pitch_and_float_a_text(ulong seed, int level)
    {
        using var game = new GameHarness(seed, level, autoplay: true);
        game.Settle();
        var run = game.Run;
        var gain = run.Ball_gain!;
        var pickups = game.Builder.BallTail;
        var texts = new List<(GameObject Text, double Born)>();
        int score = 0, coin = UserData.coin, inStretch = 0, longest = 0, mode = run.bounceMode;
        Assert.Equal(1.0f, gain.Pitch);
        // The loop outlasts the level until the last text has expired.
        for (int frame = 0; frame < 20_000 && !(run.LevelFinished && texts.Count == 0); frame++)
        {
            // ToList takes the snapshot before the step; a lazy query would be evaluated after it
            // and miss the pickup just taken.
            var shown = pickups.Where(p => p.ActiveSelf).ToList();
            game.Host.Step();
            double now = Time.GameTime;
            if (run.bounceMode == 2 && mode != 2)
            {
                Assert.Equal(1.0f, gain.Pitch);
                inStretch = 0;
            }
            mode = run.bounceMode;
            if (run.Score_record != score)
            {
                Assert.Equal(score + 1, run.Score_record);
                Assert.Equal(coin + 1, UserData.coin);
                score++;
                coin++;
                inStretch++;
                longest = Math.Max(longest, inStretch);
                // The third pickup since a landing expects 1.0 + 0.2 * 3 = 1.6.
                Assert.Equal(1.0f + 0.2f * inStretch, gain.Pitch, 4);

                var taken = Assert.Single(shown, p => !p.ActiveSelf);
                var at = taken.Transform.Position;
                var text = Assert.Single(game.Host.World.AllObjects(),
                    o => o.Name == "Plus_one(Clone)" && texts.All(t => t.Text != o));
                // A pickup at x = 2 puts its text at x = -3, with y and z unchanged.
                Assert.Equal(new Vector3(-1.5f * at.X, at.Y, at.Z), text.Transform.Position);
                Assert.Equal("+1", text.GetComponent<TextMesh>()!.Text);
                texts.Add((text, now));
            }
            // Iterates over a copy because expired texts are removed inside the loop. Ages from
            // 0.9 to 1.1 s are left unchecked as tolerance around one second.
            foreach (var (text, born) in texts.ToArray())
            {
                if (now - born < 0.9) Assert.True(text.Alive(), "the +1 text went early");
                else if (now - born > 1.1)
                {
                    Assert.False(text.Alive(), "the +1 text is still there after a second");
                    texts.Remove((text, born));
                }
            }
        }
        Assert.True(run.LevelFinished, "the bot lost");
        // Without two pickups in one stretch, the rising pitch would have gone untested.
        Assert.True(longest >= 2, "no stretch between landings had two pickups");
        Assert.Equal(score, game.Store.GetInt(UserData.KeyCoin, -1));
        Assert.Equal(score, game.Store.GetInt(UserData.KeyCoinStack, -1));
    }
}
