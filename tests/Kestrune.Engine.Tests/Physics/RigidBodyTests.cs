/*
 * Runs small scenes through a HeadlessHost and checks the velocities, positions and events that
 * come out. Each test creates its host first, then builds objects with FreeBody or Track, runs
 * frames, and reads transforms or an EventLog. Tests that work out a velocity by hand use
 * StepFrame, so that one host step is one physics step. Exact event lists matter here: they also
 * show that no second begin and no end was reported.
 */
using System.Numerics;

namespace Kestrune.Engine.Tests.Collisions;

/// <summary>Rigid body behaviour: forces, gravity, kinematic motion, removal, activation and copies.</summary>
public class RigidBodyTests
{
    /// <summary>One physics step per frame.</summary>
    private const float StepFrame = 0.02f;

    /// <summary>
    /// Makes a sphere that falls unless the caller turns gravity off. It needs a live HeadlessHost,
    /// and the fixed name "Body" is what an EventLog on another object records.
    /// </summary>
    private static (GameObject Go, RigidBody Body) FreeBody(Vector3 position, float mass = 1f)
    {
        var go = new GameObject("Body");
        go.Transform.Position = position;
        go.AddComponent<SphereCollider>();
        var body = go.AddComponent<RigidBody>();
        body.Mass = mass;
        return (go, body);
    }

    /// <summary>
    /// The body weighs 2 kg, so treating mass wrongly puts the result off by a factor of two: an
    /// impulse of 10 gives 5, while a velocity change of 10 stays 10.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]          // 10 N on 2 kg for 0.02 s
    [InlineData(ForceMode.Acceleration, 0.2f)]   // 10 m/s² for 0.02 s
    [InlineData(ForceMode.Impulse, 5f)]          // 10 N·s on 2 kg
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void Force_modes_change_the_velocity_as_documented(ForceMode mode, float expected)
    {
        using var host = new HeadlessHost(StepFrame);
        var (_, body) = FreeBody(Vector3.Zero, mass: 2f);
        body.UseGravity = false;
        host.Step();
        body.AddForce(new Vector3(10f, 0f, 0f), mode);
        host.Step();
        Assert.Equal(expected, body.Velocity.X, 4);
        host.Step(); // a force acts for one step only
        Assert.Equal(expected, body.Velocity.X, 4);
    }

    [Fact]
    public void Gravity_changes_take_effect_on_the_next_step_and_survive_a_scene_load()
    {
        using var host = new HeadlessHost(StepFrame);
        // Gravity is static and other tests change it, so this also shows that a new host starts
        // from the default.
        Assert.Equal(Physics.DefaultGravity, Physics.Gravity);
        var (_, body) = FreeBody(new Vector3(0f, 10f, 0f));
        var (_, floating) = FreeBody(new Vector3(5f, 10f, 0f));
        floating.UseGravity = false;

        Physics.Gravity = new Vector3(0f, -1.6f, 0f);
        host.Step();
        // One step gives -1.6 × 0.02 = -0.032.
        Assert.Equal(-1.6f * StepFrame, body.Velocity.Y, 5);
        Physics.Gravity = new Vector3(0f, -5f, 0f);
        host.Step();
        // The second step adds -5 × 0.02 = -0.1 to that, giving -0.132; the first step's share is
        // not worked out again with the new gravity.
        Assert.Equal((-1.6f - 5f) * StepFrame, body.Velocity.Y, 5);
        Assert.Equal(Vector3.Zero, floating.Velocity);
        Assert.Equal(10f, floating.Transform.Position.Y);

        SceneManager.Register("next", _ => { });
        SceneManager.Load("next");
        Assert.Equal(new Vector3(0f, -5f, 0f), Physics.Gravity);
    }

    [Fact]
    public void A_kinematic_body_moves_as_told_and_pushes_without_being_pushed()
    {
        using var host = new HeadlessHost(StepFrame);
        var paddle = new GameObject("Paddle");
        paddle.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 0.2f);
        var kinematic = paddle.AddComponent<RigidBody>();
        kinematic.IsKinematic = true;
        kinematic.Velocity = new Vector3(0f, 0f, 2f);
        // The paddle's front face starts at z = 0.1 and the sphere's near side at 0.5, so they
        // meet after about 0.2 s.
        var (box, pushed) = FreeBody(new Vector3(0f, 0f, 1f));
        pushed.UseGravity = false;
        var log = box.AddComponent<EventLog>();

        host.RunFrames(50); // one second

        Assert.Equal(2f, paddle.Transform.Position.Z, 2);
        // Gravity was left on for the paddle, so an unchanged height shows that a kinematic body
        // ignores it.
        Assert.Equal(0f, paddle.Transform.Position.Y, 4);
        Assert.Equal(new Vector3(0f, 0f, 2f), kinematic.Velocity);
        // The paddle's face ends at z = 2.1, which puts the centre of a sphere of radius 0.5 near
        // 2.6 or beyond; 2.4 leaves room for some overlap.
        Assert.True(box.Transform.Position.Z > 2.4f, $"pushed body at {box.Transform.Position}");
        Assert.Equal(new[] { "begin Paddle" }, log.Events);
    }

    [Fact]
    public void A_pickup_dropped_on_a_tile_comes_to_rest_on_it()
    {
        using var host = new HeadlessHost();
        var tile = Track.Tile("Path", 0f, 40f);
        // The obstacle covers x = 0.125 to 0.475, so the pickup at x = 0.25 lands on it and the
        // one at -0.25 meets only the tile.
        Track.Obstacle(tile, 0.3f, 10f);
        var onTile = Track.Pickup(new Vector3(-0.25f, Track.Top + 1f, 10f), "OnTile");
        var onObstacle = Track.Pickup(new Vector3(0.25f, Track.Top + 1f, 10f), "OnObstacle");
        var tileLog = onTile.AddComponent<EventLog>();
        var obstacleLog = onObstacle.AddComponent<EventLog>();

        host.RunSeconds(3f);

        const float r = 0.065f;
        // A resting centre lies one radius above the face. The range lets the sphere sink by up to
        // 0.011 but rise by only 0.001.
        Assert.InRange(onTile.Transform.Position.Y, Track.Top + r - 0.011f, Track.Top + r + 0.001f);
        Assert.InRange(onObstacle.Transform.Position.Y, Track.Top + 0.24f + r - 0.011f, Track.Top + 0.24f + r + 0.001f);
        // The comparison is exact: a straight drop may not drift sideways at all.
        Assert.Equal(new Vector2(-0.25f, 10f), new Vector2(onTile.Transform.Position.X, onTile.Transform.Position.Z));
        Assert.True(onTile.GetComponent<RigidBody>()!.Velocity.Length() < 0.01f);
        Assert.True(onTile.GetComponent<RigidBody>()!.IsSleeping);
        Assert.Equal(new[] { "begin Path" }, tileLog.Events);
        Assert.Equal(new[] { "begin Obstacle" }, obstacleLog.Events);
    }

    [Fact]
    public void A_landed_pickup_that_drops_its_body_stays_as_a_static_trigger_the_ball_collects()
    {
        using var host = new HeadlessHost();
        Physics.Gravity = new Vector3(0f, -5f, 0f);
        Track.Tile("Path", 0f, 40f);
        // The sphere's underside starts 0.015 above the tile, so it lands well within the 30
        // frames below.
        var pickup = Track.Pickup(new Vector3(-0.25f, Track.Top + 0.08f, 12f));
        var settle = pickup.AddComponent<SettleOnTile>();
        var pickupLog = pickup.AddComponent<EventLog>();
        var ball = Track.Ball(x: -0.25f, z: 1f);
        var ballLog = ball.AddComponent<EventLog>();

        host.RunFrames(30);
        Assert.True(settle.Settled);
        Assert.Null(pickup.GetComponent<RigidBody>());
        // Read after SettleOnTile has lifted the pickup; with its body gone, nothing may move it
        // from here.
        var restingAt = pickup.Transform.Position;
        host.RunFrames(30);
        Assert.Equal(restingAt, pickup.Transform.Position);
        Assert.Equal(new[] { "begin Path" }, pickupLog.Events); // the tile contact ended silently

        // The ball is driven only now, so it cannot arrive before the pickup has become a trigger.
        // The lifted pickup's centre is about 0.145 above the tile and the ball's 0.075; that gap
        // of 0.07 is less than the radii's sum of 0.14, so they overlap as the ball passes.
        ball.AddComponent<BallDriver>();
        host.RunUntil(() => ball.Transform.Position.Z > 14f, 200);
        Assert.Equal(new[] { "begin Path", "trigger Ball_tail" }, ballLog.Events);
        Assert.Equal(new[] { "begin Path", "trigger Ball" }, pickupLog.Events);
    }

    [Fact]
    public void Destroying_a_rigid_body_in_the_air_leaves_a_static_collider()
    {
        using var host = new HeadlessHost();
        var (go, body) = FreeBody(new Vector3(0f, 5f, 0f));
        host.RunFrames(10);
        EngineObject.Destroy(body);
        host.RunFrames(2);
        // Taken after two more frames, once the removal has reached the simulation.
        var stopped = go.Transform.Position;
        host.RunFrames(30);
        Assert.Equal(stopped, go.Transform.Position);
        Assert.Null(go.GetComponent<SphereCollider>()!.AttachedRigidBody);

        // Dropped from straight above, so it lands on top of the stopped sphere and does not slide
        // off.
        var (faller, _) = FreeBody(new Vector3(0f, 7f, 0f));
        var log = faller.AddComponent<EventLog>();
        host.RunSeconds(1.5f);
        Assert.Equal(new[] { "begin Body" }, log.Events);
        // Two spheres of radius 0.5 rest with their centres 1 apart; up to 0.02 of overlap is
        // allowed.
        Assert.InRange(faller.Transform.Position.Y, stopped.Y + 0.98f, stopped.Y + 1.001f);
    }

    [Fact]
    public void Deactivated_or_destroyed_objects_leave_the_world_and_come_back_when_active()
    {
        using var host = new HeadlessHost();
        Physics.Gravity = new Vector3(0f, -5f, 0f);
        var tile = Track.Tile("Path", 0f, 40f);
        var ball = Track.Ball(z: 5f);
        var log = ball.AddComponent<EventLog>();
        var physics = (PhysicsWorld)host.World.Physics!;
        host.RunFrames(5);
        // The static tile counts as a body too, beside the ball.
        Assert.Equal(2, physics.BodyCount);

        tile.SetActive(false);
        host.RunFrames(20);
        Assert.Equal(1, physics.BodyCount);
        Assert.True(ball.Transform.Position.Y < Track.Top, "the ball falls once the tile is gone");
        // Deactivating the tile ends the contact without an "end Path" entry.
        Assert.Equal(new[] { "begin Path" }, log.Events);

        var p = ball.Transform.Position;
        // The ball has sunk below the tile's top face by now, so it goes back to resting height
        // before the tile returns; otherwise the tile would reappear around it.
        ball.Transform.Position = new Vector3(p.X, Track.Top + Track.BallRadius, p.Z);
        tile.SetActive(true);
        host.RunFrames(20);
        Assert.Equal(new[] { "begin Path", "begin Path" }, log.Events);
        Assert.InRange(ball.Transform.Position.Y, Track.Top + Track.BallRadius - 0.011f, Track.Top + Track.BallRadius + 0.001f);

        EngineObject.Destroy(tile);
        host.Step();
        Assert.Equal(1, physics.BodyCount);
        // Destroying the tile must also drop its pair with the ball, or the table would keep a
        // pair for a body that is gone.
        Assert.Equal(0, physics.PairCount);
    }

    [Fact]
    public void Copies_of_a_template_simulate_on_their_own()
    {
        using var host = new HeadlessHost();
        var template = GameObject.CreateTemplate("Pickup");
        template.Transform.LocalScale = new Vector3(0.13f);
        template.AddComponent<SphereCollider>();
        template.AddComponent<RigidBody>().Mass = 0.5f;
        var a = EngineObject.Instantiate(template, new Vector3(0f, 10f, 0f), Quaternion.Identity);
        host.RunFrames(30);
        // Copied from the falling object and not from the template, so it starts at the new height
        // with the velocity already gained.
        var b = EngineObject.Instantiate(a, new Vector3(3f, 10f, 0f), Quaternion.Identity);
        host.RunFrames(3); // at least one step

        Assert.Equal(Vector3.One * 0.13f, template.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, template.Transform.Position);
        Assert.True(a.Transform.Position.Y < 9.5f);
        Assert.InRange(b.Transform.Position.Y, 9.5f, 9.99f);
        Assert.Equal(0.5f, b.GetComponent<RigidBody>()!.Mass);
        // Both fall under the same gravity after the copy, so their speeds stay equal.
        Assert.Equal(a.GetComponent<RigidBody>()!.Velocity.Y, b.GetComponent<RigidBody>()!.Velocity.Y, 3); // a copy keeps the source's velocity
        // Only the two copies are simulated; the template adds no body.
        Assert.Equal(2, ((PhysicsWorld)host.World.Physics!).BodyCount);
    }

    [Fact]
    public void Rotation_is_frozen_unless_released()
    {
        using var host = new HeadlessHost();
        Track.Tile("Path", 0f, 40f);
        GameObject Box(float x, bool freeze)
        {
            var go = new GameObject("Box");
            go.Transform.Position = new Vector3(x, Track.Top + 0.2f, 40.05f); // more than half over the far edge
            // The box covers z = 39.75 to 40.35 while the tile ends at 40, so its centre is 0.05
            // past the support and it tips if it is free to turn.
            go.Transform.LocalScale = new Vector3(0.2f, 0.2f, 0.6f);
            go.AddComponent<BoxCollider>();
            go.AddComponent<RigidBody>().FreezeRotation = freeze;
            return go;
        }
        var frozen = Box(-0.25f, true);
        var free = Box(0.25f, false);
        host.RunSeconds(2f);
        Assert.Equal(Quaternion.Identity, frozen.Transform.Rotation);
        // W is the cosine of half the turn, so a value below 0.999 means more than about 5°. Abs
        // is needed because a quaternion and its negative are the same rotation.
        Assert.True(MathF.Abs(free.Transform.Rotation.W) < 0.999f, $"free box rotation {free.Transform.Rotation}");
    }

    /// <summary>What the game's pickups do when they land on a tile: drop their body and become a trigger.</summary>
    private sealed class SettleOnTile : Behaviour
    {
        public bool Settled;

        protected internal override void OnContactBegin(Contact contact)
        {
            // Track.Tile gives tiles the tag "Touch"; contacts with other objects must not settle
            // the pickup.
            if (contact.Tag != "Touch") return;
            Settled = true;
            // A later contact may find the body already gone, hence the check.
            if (GetComponent<RigidBody>() is { } body) Destroy(body);
            GetComponent<Collider>()!.IsTrigger = true;
            Transform.Position += new Vector3(0f, 0.08f, 0f);
        }
    }
}
