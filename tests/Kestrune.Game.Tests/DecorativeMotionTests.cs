/*
 * Runs the game frame by frame in a GameHarness and checks what decorative behaviours do to
 * rotations, colours and shadow projectors. Most tests build the harness, add objects through
 * Model or by hand, let the scene settle or start the run, then step frames and compare the state
 * with a value worked out in the test. Model returns the transform expected to turn, and Degrees
 * reduces two rotations to the angle between them. The clock and the start flag are static state
 * in Time and Menu_Ui, so the order of steps matters.
 */
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Game.Content;
using Kestrune.Game.Frontend;
using Kestrune.Game.Level;
using Kestrune.Game.Look;
using Kestrune.Game.Run;

namespace Kestrune.Game.Tests;

/// <summary>Turning models, obstacle shadows and the backdrop, in the real scene.</summary>
public sealed class DecorativeMotionTests
{
    /// <summary>
    /// Gives the unsigned angle between two rotations, from 0 to 180 degrees, so the direction of a
    /// turn is lost.
    /// </summary>
    private static float Degrees(Quaternion a, Quaternion b)
    {
        // The dot product of unit quaternions is the cosine of half the angle: a 25° turn gives
        // about 0.976. Abs is needed because q and -q are the same rotation, and Min keeps a
        // rounded value just above 1 from making Acos return NaN.
        float d = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))));
        return 2f * MathF.Acos(d) * 180f / MathF.PI;
    }

    /// <summary>A model with the behaviour, and the transform it turns (a droid turns its second child).</summary>
    private static Transform Model(string kind)
    {
        var go = new GameObject(kind);
        go.Transform.Position = new Vector3(5f, 30f, 0f);
        switch (kind)
        {
            case "coin": go.AddComponent<CoinRotate>(); break;
            case "propeller": go.AddComponent<PropellerRotate>(); break;
            case "football": go.AddComponent<football_rotate>(); break;
            case "rugby": go.AddComponent<ragbi_rotate>(); break;
            case "space": go.AddComponent<space_body_rotate>(); break;
            case "follow_droid": go.AddComponent<follow_droid>(); break;
            // Order matters here: head is parented first, so body is the second child, the one
            // that turns. Both exist before the behaviour is added, and body is returned instead
            // of the root so that callers measure the moving part.
            case "droid":
                new GameObject("head").Transform.SetParent(go.Transform, keepWorld: false);
                var body = new GameObject("body");
                body.Transform.SetParent(go.Transform, keepWorld: false);
                go.AddComponent<droid>();
                return body.Transform;
        }
        return go.Transform;
    }

    /// <summary>Degrees turned per frame at 60 frames a second: before the run starts, and during it
    /// (forward speed 10, sideways speed 3; the coin and the propeller 50° a second of real time).</summary>
    [Theory]
    [InlineData("coin", 50f / 60f, 50f / 60f)]
    [InlineData("propeller", 50f / 60f, 50f / 60f)]
    [InlineData("follow_droid", 45f, 45f)]
    [InlineData("football", 0f, 25f)]
    [InlineData("rugby", 0f, 15f)]
    [InlineData("space", 0f, 5f)]
    [InlineData("droid", 0f, 15f)]
    public void Models_turn_by_their_step_and_the_rolling_ones_only_once_the_game_has_started(string kind, float before, float during)
    {
        using var game = new GameHarness();
        var turned = Model(kind);
        game.Settle();
        // Each call advances the game by one frame and returns how far the model turned in it.
        float Step()
        {
            var r = turned.Rotation;
            game.Host.Step();
            return Degrees(r, turned.Rotation);
        }
        Assert.Equal(before, Step(), 2);
        game.Host.Tap(GameHarness.OpenSpace);
        game.Host.RunFrames(2);
        // Without this check, a start that failed would show up only as a wrong angle for the
        // rolling models.
        Assert.True(Menu_Ui.StartgameBool);
        Assert.Equal(during, Step(), 2);
    }

    /// <summary>
    /// Thirty frames at 60 a second are half a second of real time, so 50° a second gives 25°.
    /// Turning on scaled time would give 0° at scale 0 and 75° at scale 3.
    /// </summary>
    [Theory]
    [InlineData("coin", 0f)]
    [InlineData("coin", 3f)]
    [InlineData("propeller", 0f)]
    public void Coins_and_propellers_turn_on_real_time_whatever_the_pace(string kind, float timeScale)
    {
        using var game = new GameHarness();
        var turned = Model(kind);
        game.Settle();
        Time.TimeScale = timeScale;
        var r = turned.Rotation;
        game.Host.RunFrames(30);
        Assert.Equal(25f, Degrees(r, turned.Rotation), 1);
        // The scale is static, so it is put back before the harness is disposed.
        Time.TimeScale = 1f;
    }

    /// <summary>
    /// Six frames at 50° a second make 5°. Multiplying on the left turns about a world axis, on the
    /// right about the model's own axis. The 90° starting tilts make the two differ, so a behaviour
    /// using the wrong space fails. Comparing with a full expected rotation also checks the
    /// direction, which Degrees alone would hide.
    /// </summary>
    [Fact]
    public void The_coin_turns_about_the_worlds_up_and_the_propeller_about_its_own_back_axis()
    {
        using var game = new GameHarness();
        var coin = Model("coin");
        coin.Rotation = MathX.Euler(90f, 0f, 0f);
        var propeller = Model("propeller");
        propeller.Rotation = MathX.Euler(0f, 90f, 0f);
        game.Settle();
        var c = coin.Rotation;
        var p = propeller.Rotation;
        game.Host.RunFrames(6);
        Assert.True(Degrees(MathX.Euler(0f, 5f, 0f) * c, coin.Rotation) < 0.05f);
        Assert.True(Degrees(p * MathX.Euler(0f, 0f, -5f), propeller.Rotation) < 0.05f);
    }

    /// <summary>
    /// Parent and model get different tilts, so each must be reset for both final angles to be 0.
    /// </summary>
    [Theory]
    [InlineData("football")]
    [InlineData("rugby")]
    public void Frame_1000_sets_the_model_and_its_parent_upright_before_the_game_starts(string kind)
    {
        using var game = new GameHarness();
        var model = Model(kind);
        var parent = new GameObject("holder").Transform;
        model.SetParent(parent, keepWorld: false);
        // Turned after the reset of frame 500.
        game.Host.RunUntil(() => Time.FrameCount == 990);
        parent.Rotation = MathX.Euler(0f, 40f, 0f);
        model.LocalRotation = MathX.Euler(30f, 0f, 0f);
        game.Host.RunUntil(() => Time.FrameCount == 999);
        Assert.False(Menu_Ui.StartgameBool);
        // Still tilted at frame 999, which pins the reset to the single step that follows.
        Assert.True(Degrees(parent.Rotation, Quaternion.Identity) > 1f);
        game.Host.Step();
        Assert.Equal(1000, Time.FrameCount);
        Assert.Equal(0f, Degrees(parent.Rotation, Quaternion.Identity), 2);
        Assert.Equal(0f, Degrees(model.Rotation, Quaternion.Identity), 2);
    }

    /// <summary>
    /// PingPong runs from 0 to 1 and back in two seconds, and green follows it up to 235/255 while
    /// red stays at 1. At game time 1.25, k is 0.75 and green about 0.69.
    /// </summary>
    [Fact]
    public void A_space_body_swings_its_childrens_colours_from_red_to_yellow_every_two_seconds_of_game_time()
    {
        using var game = new GameHarness();
        var body = Model("space");
        // Both children start on this one material, so the later checks can show that each
        // receives its own copy and that the shared one stays white.
        var shared = GameLook.Lit("planet", ColorF.White);
        var children = new MeshRenderer[2];
        for (int i = 0; i < 2; i++)
        {
            var child = new GameObject("ring" + i);
            child.Transform.SetParent(body, keepWorld: false);
            children[i] = child.AddComponent<MeshRenderer>();
            children[i].SharedMaterial = shared;
        }
        game.StartRun();
        var colour = children[0].SharedMaterial.Color;
        // Read with no frame in between, so the clock still has the value it had when the colour
        // was last set.
        float k = MathX.PingPong((float)Time.GameTime, 1f);
        Assert.Equal(1f, colour.R, 3);
        Assert.Equal(k * 235f / 255f, colour.G, 2);
        Assert.NotSame(shared, children[0].SharedMaterial);
        Assert.NotSame(children[0].SharedMaterial, children[1].SharedMaterial);
        Assert.Equal(ColorF.White, shared.Color);
    }

    /// <summary>
    /// Columns are length, matched, far clip, aspect and size. Unmatched rows repeat the values the
    /// test presets (7, 2, 3), meaning nothing changed. 0.0500001 is a different float from 0.05,
    /// so it shows that the match has no tolerance.
    /// </summary>
    public static TheoryData<float, bool, float, float, float> ShadowRows => new()
    {
        { 0.05f, true, 0.5f, 0.5f, 1.091f },
        { 0.12f, true, 0.25f, 0.25f, 2.6f },
        { 0.015f, false, 7f, 2f, 3f },
        { 0.0500001f, false, 7f, 2f, 3f },
    };

    [Theory]
    [MemberData(nameof(ShadowRows))]
    public void A_shadow_takes_its_row_by_the_exact_length_of_its_obstacle_after_a_fifth_of_a_second(
        float length, bool matched, float far, float aspect, float size)
    {
        using var game = new GameHarness();
        var obstacle = new GameObject("obstacle");
        obstacle.Transform.LocalScale = new Vector3(0.35f, 0.006f, length);
        var shadow = new GameObject("shadow");
        shadow.Transform.SetParent(obstacle.Transform, keepWorld: false);
        var p = shadow.AddComponent<Projector>();
        // These presets differ from the values of every matching row, so an untouched projector
        // can be told from a changed one.
        p.NearClip = 0.3f;
        p.FieldOfView = 20f;
        p.FarClip = 7f;
        p.AspectRatio = 2f;
        p.OrthographicSize = 3f;
        shadow.AddComponent<parent_shadow>();
        game.Host.Step();
        game.RunGameSeconds(0.15);
        // Checked at about 0.15 s and again at about 0.25 s, one on each side of the 0.2 s delay.
        Assert.Equal(7f, p.FarClip);
        game.RunGameSeconds(0.1);
        Assert.Equal(matched ? 0.1f : 0.3f, p.NearClip);
        Assert.Equal(matched ? 1f : 20f, p.FieldOfView);
        Assert.Equal(far, p.FarClip);
        Assert.Equal(aspect, p.AspectRatio);
        Assert.Equal(size, p.OrthographicSize);
    }

    /// <summary>
    /// The clear count is stored through prepare, so it is in the settings the harness starts with.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(7, 2)]
    [InlineData(30, 1)]
    public void Every_obstacle_the_builder_makes_gets_a_shadow_sized_to_it(int level, int cleared)
    {
        using var game = new GameHarness(level: level, prepare: s => s.SetInt(UserData.ClearCountKey(level), cleared));
        game.Settle();
        var obstacles = game.Builder._obstacle.Where(o => o.Alive()).ToList();
        Assert.NotEmpty(obstacles);
        foreach (var o in obstacles)
        {
            var shadow = o.GetComponentInChildren<Projector>()!;
            // Single throws unless exactly one row has this length, compared as exact floats.
            var row = parent_shadow.Rows.Single(r => r.Length == o.Transform.LocalScale.Z);
            Assert.Equal(1f, shadow.FieldOfView);
            // The row is for the whole block; the shadow shrinks and moves with the part of it that is drawn.
            var picture = o.GetComponent<MeshRenderer>()!;
            if (!picture.Enabled) continue;
            // Drawn size is a fraction of the block. With a row of size 1.091 and aspect 0.5,
            // drawing 0.9 of the length and the full width gives size 0.982 and aspect 0.556;
            // their product, the width, stays the same.
            var drawn = picture.DrawnSize;
            Assert.True(drawn.Z < 1f, "the block is drawn whole over its shorter collider");
            Assert.Equal(row.OrthographicSize * drawn.Z, shadow.OrthographicSize, 4);
            Assert.Equal(row.Aspect * drawn.X / drawn.Z, shadow.AspectRatio, 4);
            Assert.Equal(picture.DrawnCentre.Z, shadow.Transform.LocalPosition.Z, 4);
        }
    }

    /// <summary>
    /// The run also stops when steering is disabled, so a lost run fails with its own message
    /// instead of timing out.
    /// </summary>
    [Fact]
    public void After_a_win_the_backdrop_turns_dark_grey_unless_the_clock_is_near_a_multiple_of_16_seconds()
    {
        using var game = new GameHarness(autoplay: true);
        var backdrop = game.Named(GameScene.BackgroundName).GetComponent<MeshRenderer>()!;
        game.Settle();
        Assert.Equal(background_settings.Light, backdrop.SharedMaterial.Color);
        Assert.True(game.RunUntil(() => game.Run.LevelFinished || !game.Steering.Enabled, 120f));
        Assert.True(game.Run.LevelFinished, "the bot lost");
        game.Host.Step();
        // The grey check is skipped within a second of a multiple of 16: at 37.5 s t is 5.5 and it
        // runs, at 47.6 s t is 15.6 and it does not.
        double t = Time.GameTime % 16.0;
        if (t > 1.0 && t < 15.0) AssertGrey(0.4f, backdrop.SharedMaterial.Color);
        // Through the light tint as the clock passes the next multiple of 16 s.
        game.RunUntil(() => Time.GameTime % 16.0 < 0.05, 30f);
        Assert.True(backdrop.SharedMaterial.Color.R > 0.85f, $"{backdrop.SharedMaterial.Color}");
        // Moves past the one-second band after the multiple, where the tint must be dark again.
        game.RunGameSeconds(1.5);
        AssertGrey(0.4f, backdrop.SharedMaterial.Color);
    }

    /// <summary>
    /// Checks each channel to four decimals, and that the colour is opaque.
    /// </summary>
    private static void AssertGrey(float level, ColorF c)
    {
        Assert.Equal(level, c.R, 4);
        Assert.Equal(level, c.G, 4);
        Assert.Equal(level, c.B, 4);
        Assert.Equal(1f, c.A, 4);
    }

    [Fact]
    public void Every_skin_part_listed_to_turn_carries_its_turning_behaviour_and_a_mounted_football_rolls_with_the_run()
    {
        using var game = new GameHarness();
        var skins = SkinModels.All;
        // An empty list would let the loop below pass without checking anything.
        Assert.NotEmpty(SkinModels.Motions);
        foreach (var (prefab, part, rotator) in SkinModels.Motions)
        {
            var t = skins[prefab].GetComponentsInChildren<Transform>(true).First(x => x.GameObject.Name == part);
            // The list gives the behaviour as a string, so it is matched by type name; inactive
            // parts are searched too.
            Assert.Contains(t.GameObject.Components, c => c.GetType().Name == rotator);
        }

        var football = EngineObject.Instantiate(skins["ball_football"], new Vector3(5f, 30f, 0f), Quaternion.Identity);
        var model = football.GetComponentInChildren<football_rotate>()!.Transform;
        game.StartRun();
        var r = model.Rotation;
        game.Host.Step();
        // The same 25° a frame as the bare football model, now on an instantiated skin.
        Assert.Equal(25f, Degrees(r, model.Rotation), 2);
    }
}
