/*
 * Builds small scenes of tiles, a ball, obstacles and pickups, and checks which contact and
 * trigger events are raised, in what order and where. Track makes the objects, BallDriver moves
 * the ball along +Z, and EventLog records what its own object hears: Events, At and Contacts are
 * read with the same index. Each test creates its host before it touches Physics.Gravity or
 * Time.TimeScale, which are static, and then steps frames until a condition or a frame count is
 * met. The nested Disabler serves the last test, where one behaviour switches off another during a
 * contact event.
 */
using System.Numerics;

namespace Kestrune.Engine.Tests.Collisions;

/// <summary>Contact and trigger events on the game's real geometry, driven frame by frame through the headless host.</summary>
public class ContactEventTests
{
    private static readonly Vector3 OnTileGravity = new(0f, -5f, 0f);

    /// <summary>
    /// Both ways of driving the ball must give the same events, at normal speed and at 2.4 times,
    /// where a frame carries the ball 0.4 instead of about 0.17.
    /// </summary>
    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 1f)]
    [InlineData(false, 2.4f)]
    [InlineData(true, 2.4f)]
    public void Ball_rolling_a_tile_begins_once_and_ends_at_the_far_edge(bool byVelocity, float timeScale)
    {
        using var host = new HeadlessHost();
        Physics.Gravity = OnTileGravity;
        Time.TimeScale = timeScale;
        Track.Tile("Path", 0f, 40f);
        var ball = Track.Ball(z: 1f);
        var log = ball.AddComponent<EventLog>();
        ball.AddComponent<BallDriver>().ByVelocity = byVelocity;

        float minY = float.MaxValue, maxY = float.MinValue;
        // The condition also samples the ball's height on each check. Sampling stops at z = 39.5,
        // before the edge at 40, so the drop off the tile does not count. Running on to 42 leaves
        // room for the end event.
        Assert.True(host.RunUntil(() =>
        {
            var p = ball.Transform.Position;
            if (p.Z < 39.5f)
            {
                minY = MathF.Min(minY, p.Y);
                maxY = MathF.Max(maxY, p.Y);
            }
            return p.Z > 42f;
        }, 2000));

        Assert.Equal(new[] { "begin Path", "end Path" }, log.Events);
        float perFrame = 10f * timeScale / 60f;
        // The end may come up to two frames of travel plus 0.1 past the edge: at scale 1 that is
        // 40 + 0.33 + 0.1, about 40.43.
        Assert.InRange(log.At[1].Z, 40f, 40f + 2f * perFrame + 0.1f);
        // The ball may sink up to 0.011 into its resting height but rise only 0.001, so even a
        // small hop along the tile fails.
        Assert.InRange(minY, Track.Top + Track.BallRadius - 0.011f, Track.Top + Track.BallRadius + 0.001f);
        Assert.InRange(maxY, Track.Top + Track.BallRadius - 0.011f, Track.Top + Track.BallRadius + 0.001f);
        // The contact given to the ball describes the other object: its tag is the tile's, and the
        // normal points up from the tile towards the ball.
        var begin = log.Contacts[0];
        Assert.Equal("Touch", begin.Tag);
        Assert.True(Vector3.Distance(Vector3.UnitY, begin.Normal) < 1e-3f, $"normal {begin.Normal}");
        Assert.InRange(begin.Point.Y, Track.Top - 1e-3f, Track.Top + 1e-3f);
    }

    /// <summary>A lane switch carries the ball sideways over the tile with its height wavering by a few
    /// thousandths (the solver's settling, a bump at the start of the move). Contact begins only at a gap of
    /// <see cref="PhysicsWorld.ContactSlop"/> or less and ends only past <see cref="PhysicsWorld.SeparationSlop"/>:
    /// without that band a switch would end the tile contact, which the game reads as rolling off the tile.</summary>
    [Fact]
    public void A_ball_switching_lanes_keeps_its_tile_contact_while_the_gap_stays_within_the_separation_slop()
    {
        using var host = new HeadlessHost();
        // With no gravity and a kinematic body, the ball stays at the height each step gives it,
        // so the gap is exactly the one under test.
        Physics.Gravity = Vector3.Zero;
        Track.Tile("Path", 0f, 40f);
        var ball = Track.Ball(x: -0.3f, z: 5f);
        ball.GetComponent<RigidBody>()!.IsKinematic = true;
        var log = ball.AddComponent<EventLog>();
        // Halfway between the two limits the answer depends on what came before: a touching ball
        // keeps its contact, a separated one does not regain it.
        float between = (PhysicsWorld.ContactSlop + PhysicsWorld.SeparationSlop) / 2f;
        // (x, gap above the tile, the events so far)
        var steps = new (float X, float Gap, string[] Events)[]
        {
            (-0.3f, 0f, ["begin Path"]),
            (-0.1f, between, ["begin Path"]), // mid-switch, a little above: still touching
            (0.1f, -0.004f, ["begin Path"]),
            (0.3f, between, ["begin Path"]),
            (0.3f, 2f * PhysicsWorld.SeparationSlop, ["begin Path", "end Path"]), // really off the tile
            (0.1f, between, ["begin Path", "end Path"]), // coming back: not touching yet
            (-0.1f, 0f, ["begin Path", "end Path", "begin Path"]),
        };
        foreach (var (x, gap, events) in steps)
        {
            // A gap of 0 puts the ball's lowest point on the tile's top; a negative gap sinks it
            // in.
            ball.Transform.Position = new Vector3(x, Track.Top + Track.BallRadius + gap, 5f);
            host.RunFrames(3);
            Assert.Equal(events, log.Events);
        }
    }

    /// <summary>
    /// The obstacle sits at x = 0.3, z = 20, so a ball at 0.24 meets it and one at -0.24 passes by.
    /// </summary>
    [Theory]
    [InlineData(-0.24f, 1f, 0.35f, false)]
    [InlineData(0.24f, 1f, 0.35f, true)]
    [InlineData(-0.24f, 2.4f, 0.35f, false)]
    [InlineData(0.24f, 2.4f, 0.35f, true)]
    [InlineData(0.24f, 2.4f, 1.2f, true)]
    [InlineData(0.24f, 2.4f, 0.03f, true)] // thinner than one frame's move: caught by sweeping the move
    public void Ball_meets_an_obstacle_only_in_its_lane(float ballX, float timeScale, float depth, bool hits)
    {
        using var host = new HeadlessHost();
        Physics.Gravity = OnTileGravity;
        Time.TimeScale = timeScale;
        var tile = Track.Tile("Path", 0f, 40f);
        var obstacle = Track.Obstacle(tile, 0.3f, 20f, depth);
        var obstacleLog = obstacle.AddComponent<EventLog>();
        var ball = Track.Ball(x: ballX, z: 1f);
        var log = ball.AddComponent<EventLog>();
        ball.AddComponent<BallDriver>();

        // Stops at the first hit, or at z = 30, well past the obstacle, when the ball goes by.
        host.RunUntil(() => ball.Transform.Position.Z > 30f || log.Events.Contains("begin Obstacle"), 2000);

        if (!hits)
        {
            Assert.Equal(new[] { "begin Path" }, log.Events);
            Assert.Empty(obstacleLog.Events);
            // An unchanged x shows that the obstacle did not even push the ball aside.
            Assert.Equal(ballX, ball.Transform.Position.X, 3);
            return;
        }
        int i = log.Events.IndexOf("begin Obstacle");
        Assert.True(i >= 0, string.Join(", ", log.Events));
        float perFrame = 10f * timeScale / 60f;
        // The ball's centre must be within its radius and one frame's move of the obstacle. With
        // depth 0.35 at scale 1, that is 0.175 + the radius + 0.167 on either side of z = 20.
        Assert.InRange(log.At[i].Z, 20f - depth / 2f - Track.BallRadius - perFrame, 20f + depth / 2f + Track.BallRadius + perFrame);
        var contact = log.Contacts[i];
        Assert.Equal("Obstacle", contact.Tag);
        // Parent is that of the object hit, here the tile that carries the obstacle.
        Assert.Same(tile.Transform, contact.Parent);
        Assert.Contains("begin Ball", obstacleLog.Events);
    }

    [Theory]
    [InlineData(0.24f, true)]
    [InlineData(-0.24f, false)]
    public void An_obstacle_placed_in_tile_space_as_the_level_builder_does_is_met_in_its_lane(float ballX, bool hits)
    {
        using var host = new HeadlessHost();
        Physics.Gravity = OnTileGravity;
        var tile = Track.Tile("Path", 0f, 40f);
        var obstacle = new GameObject("Obstacle") { Tag = "Obstacle" };
        // The local values below are multiplied by the tile's scale. Along z, 0.05 × 40 gives a
        // length of 2 around the tile's middle at 20, so the near face is at z = 19. In height,
        // 0.502 × 40 puts the centre 0.08 above the top, and half of 0.24 reaches 0.04 below it.
        obstacle.Transform.SetParent(tile.Transform, keepWorld: false);
        obstacle.Transform.LocalScale = new Vector3(0.35f, 0.006f, 0.05f); // 0.35 × 0.24 × 2 in the world
        obstacle.Transform.LocalPosition = new Vector3(0.3f, 0.502f, 0f);   // sinks 0.04 into the tile
        obstacle.AddComponent<BoxCollider>();
        var obstacleLog = obstacle.AddComponent<EventLog>();
        var ball = Track.Ball(x: ballX, z: 10f);
        var log = ball.AddComponent<EventLog>();
        ball.AddComponent<BallDriver>();

        host.RunUntil(() => ball.Transform.Position.Z > 25f, 1000);

        // Only the first events are compared, because the driver keeps pushing the ball at the
        // obstacle after the first contact.
        Assert.Equal(hits ? new[] { "begin Path", "begin Obstacle" } : new[] { "begin Path" }, log.Events.Take(2));
        Assert.Equal(hits ? new[] { "begin Ball" } : Array.Empty<string>(), obstacleLog.Events.Take(1)); // never the tile it sits in
        if (hits) Assert.InRange(log.At[1].Z, 19f - Track.BallRadius - 0.2f, 19f + 10f / 60f); // some frames have no step
    }

    /// <summary>
    /// Path1 ends at z = 40 and Path2 starts at 43, 1 lower. At speed 10 the gap takes 0.3 s, in
    /// which gravity 5 drops the ball only about 0.23, so it clears the gap. The full drop of 1
    /// takes about 0.63 s, which lands it near z = 46.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(2.4f)]
    public void A_jump_ends_on_the_tile_left_and_lands_on_the_next(float timeScale)
    {
        using var host = new HeadlessHost();
        Physics.Gravity = OnTileGravity;
        Time.TimeScale = timeScale;
        Track.Tile("Path1", 0f, 40f);
        Track.Tile("Path2", 43f, 40f, Track.Top - 1f);
        var ball = Track.Ball(z: 30f);
        var log = ball.AddComponent<EventLog>();
        ball.AddComponent<BallDriver>();

        Assert.True(host.RunUntil(() => log.Events.Count >= 3, 2000), string.Join(", ", log.Events));
        // Gives the ball time to settle, and lets a bounce show up as extra events.
        host.RunFrames(30);

        Assert.Equal(new[] { "begin Path1", "end Path1", "begin Path2" }, log.Events);
        // At the moment of landing the height may be off by up to 0.1; once settled, the tighter
        // resting range applies.
        Assert.InRange(log.At[2].Y, Track.Top - 1f + Track.BallRadius - 0.1f, Track.Top - 1f + Track.BallRadius + 0.01f);
        Assert.InRange(ball.Transform.Position.Y, Track.Top - 1f + Track.BallRadius - 0.011f, Track.Top - 1f + Track.BallRadius + 0.001f);
    }

    [Fact]
    public void Moving_the_ball_by_code_on_one_tile_keeps_a_single_contact()
    {
        using var host = new HeadlessHost();
        Physics.Gravity = OnTileGravity;
        Track.Tile("Path", 0f, 60f);
        var ball = Track.Ball(z: 1f);
        var log = ball.AddComponent<EventLog>();
        host.RunFrames(10);

        // Jumps of up to 50 units, all within the tile's 0 to 60. The ball keeps its own height,
        // so it stays in touch with the tile wherever it lands.
        foreach (var (x, z) in new[] { (-0.24f, 30f), (0.24f, 30f), (0.24f, 55f), (-0.24f, 5f), (0f, 30f) })
        {
            var p = ball.Transform.Position;
            ball.Transform.Position = new Vector3(x, p.Y, z);
            host.RunFrames(3);
        }
        // The 30 steps add up to 0.48 in x, the distance between the lanes at -0.24 and 0.24, and
        // 4.8 in z.
        for (int i = 0; i < 30; i++) // lane switch in small steps, with the game's per-frame tilt
        {
            ball.Transform.Translate(new Vector3(0.016f, 0f, 0.16f), Space.World);
            // Turning a ball does not change its shape, so the tilt must not break the contact.
            ball.Transform.Rotation = MathX.Euler(-10f * ball.GetComponent<RigidBody>()!.Velocity.Y, 0f, 0f);
            host.Step();
        }

        Assert.Equal(new[] { "begin Path" }, log.Events);
    }

    [Fact]
    public void A_trigger_is_entered_once_per_entry_and_both_sides_hear_of_it()
    {
        using var host = new HeadlessHost();
        Physics.Gravity = OnTileGravity;
        Track.Tile("Path", 0f, 40f);
        var pickup = Track.Pickup(new Vector3(-0.25f, Track.Top + 0.1f, 10f));
        // Without its body the pickup is a static trigger, and the ball's rigid body alone has to
        // bring about the events on both sides.
        EngineObject.DestroyImmediate(pickup.GetComponent<RigidBody>());
        pickup.GetComponent<SphereCollider>()!.IsTrigger = true;
        var pickupLog = pickup.AddComponent<EventLog>();
        var ball = Track.Ball(z: 5f);
        var log = ball.AddComponent<EventLog>();
        ball.AddComponent<BallDriver>();

        host.RunUntil(() => ball.Transform.Position.Z > 15f, 1000);
        // The pickup appears in the ball's log as Ball_tail. Passing through it adds one entry,
        // however many frames the overlap lasts.
        Assert.Equal(new[] { "begin Path", "trigger Ball_tail" }, log.Events);
        Assert.Equal(new[] { "trigger Ball" }, pickupLog.Events);

        var p = ball.Transform.Position;
        // Set back before the pickup at z = 10, the ball enters it a second time. It never leaves
        // the tile, so no second "begin Path" may appear.
        ball.Transform.Position = new Vector3(p.X, p.Y, 5f);
        host.RunUntil(() => ball.Transform.Position.Z > 15f, 1000);
        Assert.Equal(new[] { "begin Path", "trigger Ball_tail", "trigger Ball_tail" }, log.Events);
        Assert.Equal(2, pickupLog.Events.Count);
    }

    [Fact]
    public void A_disabled_collider_neither_collides_nor_raises_events()
    {
        using var host = new HeadlessHost();
        Physics.Gravity = OnTileGravity;
        var tile = Track.Tile("Path", 0f, 40f);
        var obstacle = Track.Obstacle(tile, 0.3f, 10f);
        obstacle.GetComponent<BoxCollider>()!.Enabled = false;
        var pickup = Track.Pickup(new Vector3(0.25f, Track.Top + 0.1f, 15f));
        EngineObject.DestroyImmediate(pickup.GetComponent<RigidBody>());
        var trigger = pickup.GetComponent<SphereCollider>()!;
        trigger.IsTrigger = true;
        trigger.Enabled = false;
        var ball = Track.Ball(x: 0.24f, z: 5f);
        var log = ball.AddComponent<EventLog>();
        ball.AddComponent<BallDriver>();

        host.RunUntil(() => ball.Transform.Position.Z > 20f, 1000);
        Assert.Equal(new[] { "begin Path" }, log.Events);
        // The ball ran straight through the obstacle at z = 10 without being pushed sideways.
        Assert.Equal(0.24f, ball.Transform.Position.X, 3);
        // Queries must skip a disabled collider too: the sphere is centred on the obstacle and
        // still finds nothing.
        Assert.Equal(0, Physics.OverlapSphere(obstacle.Transform.Position, 0.1f, Physics.AllLayers, new List<Collider>()));

        // Disabling the tile under the ball drops it through, and the contact ends without an event.
        ball.GetComponent<BallDriver>()!.Enabled = false;
        tile.GetComponent<BoxCollider>()!.Enabled = false;
        // Half a second at gravity 5 is a fall of about 0.6, well beyond the 0.1 asked for below.
        host.RunFrames(30);
        Assert.Equal(new[] { "begin Path" }, log.Events);
        Assert.True(ball.Transform.Position.Y < Track.Top - 0.1f, $"ball at {ball.Transform.Position}");

        // Enabled again, the obstacle is solid: a ball dropped on it gets a contact.
        obstacle.GetComponent<BoxCollider>()!.Enabled = true;
        // The tile is still disabled, so the log can hold the obstacle alone. Falling 0.6 takes
        // about 0.5 s, and the 60 frames give it a full second.
        var second = Track.Ball(x: 0.3f, z: 10f, y: Track.Top + 0.6f);
        var secondLog = second.AddComponent<EventLog>();
        host.RunFrames(60);
        Assert.Equal(new[] { "begin Obstacle" }, secondLog.Events);
    }

    [Fact]
    public void A_kinematic_trigger_hears_of_the_static_boxes_it_overlaps()
    {
        using var host = new HeadlessHost();
        var tile = Track.Tile("Path", 0f, 40f);
        var obstacle = Track.Obstacle(tile, 0.3f, 0.6f);
        var obstacleLog = obstacle.AddComponent<EventLog>();

        // The game's balancer: a thin kinematic trigger just above the tile's near end, across both lanes.
        var balancer = new GameObject("Balancer");
        balancer.Transform.SetParent(tile.Transform, keepWorld: false);
        // In world units the trigger's centre is 0.5035 × 40 = 20.14 above the tile's centre, so
        // 0.14 above its top, and with a height of 0.06 it clears the tile by 0.11. Along z it
        // covers 0 to 0.6, where it overlaps the obstacle at 0.6 but not the tile itself.
        balancer.Transform.LocalPosition = new Vector3(0f, 0.5035f, -0.4925f);
        balancer.Transform.LocalScale = new Vector3(0.9f, 0.0015f, 0.015f);
        balancer.AddComponent<BoxCollider>().IsTrigger = true;
        // The obstacle is static, so this body is what makes the pair raise events; the static
        // trigger below shows the case without one.
        var body = balancer.AddComponent<RigidBody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var log = balancer.AddComponent<EventLog>();

        // A static trigger over another obstacle has no rigid body on either side: it hears nothing.
        var farObstacle = Track.Obstacle(tile, -0.3f, 20f);
        var staticTrigger = new GameObject("StaticTrigger");
        staticTrigger.Transform.Position = farObstacle.Transform.Position;
        staticTrigger.AddComponent<BoxCollider>().IsTrigger = true;
        var staticLog = staticTrigger.AddComponent<EventLog>();

        var placed = balancer.Transform.Position;
        host.RunFrames(30);
        Assert.Equal(new[] { "trigger Obstacle" }, log.Events);
        Assert.Equal(new[] { "trigger Balancer" }, obstacleLog.Events);
        Assert.Empty(staticLog.Events);
        // Overlapping the obstacle must not push the trigger away, and no gravity may pull it
        // down.
        Assert.Equal(placed, balancer.Transform.Position);
    }

    [Fact]
    public void Behaviours_disabled_during_dispatch_get_nothing()
    {
        using var host = new HeadlessHost();
        Track.Tile("Path", 0f, 40f);
        var ball = Track.Ball();
        var first = ball.AddComponent<Disabler>();
        var second = ball.AddComponent<EventLog>();
        // This works only if Enabled is checked for each behaviour just before its call: the
        // second one is still enabled when the dispatch starts.
        first.Target = second;
        var late = ball.AddComponent<EventLog>();
        late.Enabled = false;
        host.RunFrames(5);
        // One call proves that a contact did begin, so the empty logs below mean the event was
        // withheld, not missing.
        Assert.Equal(1, first.Calls);
        Assert.Empty(second.Events);
        Assert.Empty(late.Events);
    }

    /// <summary>
    /// Switches Target off from inside the contact event, while other behaviours on the same object
    /// may still be waiting for it.
    /// </summary>
    private sealed class Disabler : Behaviour
    {
        public Behaviour? Target;
        public int Calls;

        protected internal override void OnContactBegin(Contact contact)
        {
            Calls++;
            if (Target is not null) Target.Enabled = false;
        }
    }
}
