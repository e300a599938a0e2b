/*
 * Steps track behaviours a frame at a time and compares positions, velocities and object counts
 * with worked numbers. The balancer, magnet, circle, scorer and shot tests assemble their objects
 * by hand in a bare HeadlessHost. The tests of what a jump leaves behind use a full GameHarness,
 * because those objects follow the run controller's Bounce_bool and Speed_line. A new GameObject
 * joins the host's world without being handed it, so each test creates its host or game before any
 * object.
 */
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Game.Content;
using Kestrune.Game.Level;

namespace Kestrune.Game.Tests;

/// <summary>The small behaviours on track objects and the leftovers of a jump.</summary>
public sealed class TrackHelperTests
{
    /// <summary>Counts the physics steps of the world it lives in.</summary>
    private sealed class StepCounter : Behaviour
    {
        /// <summary>
        /// Read before and after a stretch of frames, so that a test can scale its expected
        /// distance by the steps that really ran.
        /// </summary>
        public int Steps;
        protected override void OnPhysicsStep() => Steps++;
    }

    private static GameObject Box(string name, string tag, Vector3 position, Vector3 scale, Transform? parent = null)
    {
        var go = new GameObject(name) { Tag = tag };
        // Parenting comes before the position is set: Position is in world space, so the object
        // lands at the given point whatever its parent, while the scale stays relative to the
        // parent.
        if (parent is not null) go.Transform.SetParent(parent, keepWorld: false);
        go.Transform.Position = position;
        go.Transform.LocalScale = scale;
        go.AddComponent<BoxCollider>();
        return go;
    }

    /// <summary>
    /// The flag is the expected fate of the own tile's obstacle. The balancer itself must be gone
    /// in all three cases.
    /// </summary>
    public static TheoryData<string, bool> BalancerContacts => new()
    {
        { "own obstacle", true },
        { "own tile", false },
        { "other tile's obstacle", false },
    };

    [Theory]
    [MemberData(nameof(BalancerContacts))]
    public void A_balancer_ends_at_its_first_contact_and_takes_only_an_obstacle_of_its_own_tile(string touched, bool obstacleTaken)
    {
        using var host = new HeadlessHost();
        var ownTile = Box("Path0", "Touch", new Vector3(0f, 0f, 0f), new Vector3(1f, 1f, 1f));
        var otherTile = Box("Path1", "Touch", new Vector3(0f, 0f, 10f), new Vector3(1f, 1f, 1f));
        // Both obstacles carry the same name and tag, so only the parent tile can tell them apart.
        var own = Box("Obstacle(Clone)", "Obstacle", new Vector3(0f, 0.6f, 0f), new Vector3(0.3f, 0.2f, 0.3f), ownTile.Transform);
        var other = Box("Obstacle(Clone)", "Obstacle", new Vector3(0f, 0.6f, 10f), new Vector3(0.3f, 0.2f, 0.3f), otherTile.Transform);
        var target = touched switch { "own obstacle" => own, "own tile" => ownTile, _ => other };

        // Overlaps only what it is to touch: the obstacle's top band, or the tile's lower half.
        var at = touched == "own tile" ? new Vector3(0f, -0.2f, 0f) : target.Transform.Position + new Vector3(0f, 0.05f, 0f);
        // The numbers keep it to one contact. An obstacle spans heights 0.5 to 0.7 on a tile whose
        // top is at 0.5, and a balancer at 0.65 that is 0.02 high spans 0.64 to 0.66, clear of the
        // tile. At -0.2 it is inside the tile and well below the obstacle.
        var balancer = Box("Balancer", "Untagged", at, new Vector3(0.2f, 0.02f, 0.2f));
        // A kinematic trigger without gravity reports overlaps but is neither pushed nor dropped,
        // so it stays where it was put.
        balancer.GetComponent<BoxCollider>()!.IsTrigger = true;
        var body = balancer.AddComponent<RigidBody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        // Despite its name, ParentName takes the tile object itself. It is set before the first
        // frame, so it is in place when the contact arrives.
        balancer.AddComponent<Balancer>().ParentName = ownTile;
        host.RunFrames(3);

        Assert.True(balancer.IsDestroyed);
        Assert.Equal(obstacleTaken, own.IsDestroyed);
        Assert.False(other.IsDestroyed);
        Assert.False(ownTile.IsDestroyed);
    }

    [Fact]
    public void A_magnet_pulls_caught_objects_a_tenth_of_the_way_per_frame_at_a_fiftieth_of_a_second()
    {
        using var host = new HeadlessHost(0.02f);
        var magnet = new GameObject("Magnet").AddComponent<Magnet>();
        magnet.distance = 2f;
        // Bit 8 of the mask selects layer 8. The ball on layer 0 is within the reach of 2 but not
        // in the mask; the one at distance 3 is in the mask but too far away.
        magnet.layerint = 1 << 8;
        GameObject Ball(string name, Vector3 at, int layer)
        {
            var go = new GameObject(name) { Layer = layer };
            go.Transform.Position = at;
            go.AddComponent<SphereCollider>().Radius = 0.1f;
            return go;
        }
        var caught = Ball("caught", new Vector3(1f, 0f, 0f), 8);
        var otherLayer = Ball("other layer", new Vector3(0f, 1f, 0f), 0);
        var outOfReach = Ball("out of reach", new Vector3(0f, 0f, 3f), 8);
        host.Step();
        Assert.Equal(0.9f, caught.Transform.Position.X, 4);
        host.Step();
        // The pull is a tenth of what remains, not a fixed step: 1 becomes 0.9, then 0.9 x 0.9 =
        // 0.81, where a fixed step would give 0.8.
        Assert.Equal(0.81f, caught.Transform.Position.X, 4);
        Assert.Equal(new Vector3(0f, 1f, 0f), otherLayer.Transform.Position);
        Assert.Equal(new Vector3(0f, 0f, 3f), outOfReach.Transform.Position);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void A_circle_sprays_its_count_every_frame_on_a_ring_of_five_facing_the_centre(int count)
    {
        using var host = new HeadlessHost();
        var spark = GameObject.CreateTemplate("spark");
        var ring = new GameObject("ring");
        ring.Transform.Position = new Vector3(1f, 2f, 3f);
        var c = ring.AddComponent<circle>();
        Assert.Equal(10, c.numObjects);
        c.numObjects = count;
        c.prefab = spark;
        host.RunFrames(2);

        var copies = host.World.AllObjects().Where(o => o.Name == "spark(Clone)").ToList();
        // Two frames at a count of 3 give six copies. A count of 0 gives none, and the loop below
        // then has nothing to check.
        Assert.Equal(2 * count, copies.Count);
        foreach (var copy in copies)
        {
            var p = copy.Transform.Position;
            Assert.Equal(3f, p.Z, 4);
            // The ring lies in the XY plane at the centre's depth, so the radius of 5 is measured
            // on X and Y only.
            Assert.Equal(5f, Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(1f, 2f)), 3);
            var toCentre = Vector3.Normalize(ring.Transform.Position - p);
            // A dot product above 0.9999 allows less than one degree between the copy's forward
            // direction and the centre.
            Assert.True(Vector3.Dot(copy.Transform.Forward, toCentre) > 0.9999f);
        }
    }

    [Fact]
    public void CreateBall_chains_each_ball_at_the_local_position_of_the_last_and_does_nothing_without_a_first()
    {
        using var host = new HeadlessHost();
        var lines = new List<string>();
        void Listen(LogLevel _, string line) => lines.Add(line);
        Log.LineWritten += Listen;
        try
        {
            var prefab = GameObject.CreateTemplate("score_ball");
            prefab.AddComponent<SphereCollider>().IsTrigger = true;
            prefab.AddComponent<RigidBody>().IsKinematic = true;
            var scorer = new GameObject("Scorer").AddComponent<Scoreball>();
            scorer.prefab_ball = prefab;

            // With Bodies empty there is no ball to chain from, so the call logs one line and adds
            // nothing.
            scorer.CreateBall();
            Assert.Single(lines);
            Assert.Empty(scorer.Bodies);

            var holder = new GameObject("holder");
            holder.Transform.Position = new Vector3(10f, 0f, 0f);
            var first = new GameObject("first");
            first.Transform.SetParent(holder.Transform, keepWorld: false);
            first.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
            scorer.Bodies.Add(first);

            scorer.CreateBall();
            var a = scorer.Bodies[1];
            // The first ball stands at world (11, 2, 3) because its holder is at X = 10. The new
            // one appears at world (1, 2, 3), which shows that the local position is used as a
            // world position.
            Assert.Equal(new Vector3(1f, 2f, 3f), a.Transform.Position);
            Assert.Equal(Quaternion.Identity, a.Transform.Rotation);
            Assert.Equal(13, a.Layer);
            // The prefab has both flags on, so CreateBall must switch them off on the copy.
            Assert.False(a.GetComponent<SphereCollider>()!.IsTrigger);
            Assert.False(a.GetComponent<RigidBody>()!.IsKinematic);

            // Moving the newest ball shows that the next one starts from the last in the list and
            // not from the first.
            a.Transform.Position = new Vector3(4f, 5f, 6f);
            scorer.CreateBall();
            Assert.Equal(3, scorer.Bodies.Count);
            Assert.Equal(new Vector3(4f, 5f, 6f), scorer.Bodies[2].Transform.Position);
            // Still the one line from the call without a first ball; the later calls log nothing.
            Assert.Single(lines);
        }
        finally
        {
            Log.LineWritten -= Listen;
        }
    }

    [Fact]
    public void ShootBall_pushes_its_body_forward_by_a_half_to_a_whole_unit()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("shot");
        // A quarter turn about Y points forward along X, so the push must show in X and leave Z at
        // zero. With a mass of 1 and no gravity, the velocity is the push itself.
        go.Transform.Rotation = MathX.Euler(0f, 90f, 0f);
        var body = go.AddComponent<RigidBody>();
        body.UseGravity = false;
        body.Mass = 1f;
        go.AddComponent<SphereCollider>();
        PooledObject pooled = go.AddComponent<ShootBall>();
        host.Step();
        pooled.OnObjectSpwan();
        var v = body.Velocity;
        Assert.InRange(v.X, 0.5f - 1e-4f, 1f + 1e-4f);
        Assert.Equal(0f, v.Z, 4);
    }

    /// <summary>The jump's leftovers against the real run controller: the streak's move and the puff's push per
    /// physics step while the ball rises and while it rolls.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Leftovers_move_by_the_rising_phase_three_units_or_the_speed_line_per_physics_step(bool rising)
    {
        using var game = new GameHarness();
        game.Settle();
        // Any value other than 3 would do; it keeps the rolling distance distinct from the rising
        // one.
        game.Run.Speed_line = 1.5f;
        var counter = new GameObject("steps").AddComponent<StepCounter>();
        var streak = EngineObject.Instantiate(GameTemplates.LeftoverBall, new Vector3(0f, 30f, 0f), Quaternion.Identity);
        var puff = EngineObject.Instantiate(GameTemplates.SmokePuff, new Vector3(2f, 30f, 0f), Quaternion.Identity);
        game.Host.Step(); // both wake and see their first frame
        // The phase is set by hand after that first step, and the starting values are read after
        // it too, so only the six frames below are measured.
        game.Run.Bounce_bool = rising;
        int steps0 = counter.Steps;
        float streakZ = streak.Transform.Position.Z, puffZ = puff.Transform.Position.Z;
        game.Host.RunFrames(6);
        int steps = counter.Steps - steps0;
        // Guards the checks below, which would prove little if hardly any physics steps had run.
        Assert.True(steps >= 4, $"{steps} physics steps");

        // Four steps, for example, move the streak by -12 while rising and by -6 while rolling.
        Assert.Equal(-(rising ? 3f : 1.5f) * steps, streak.Transform.Position.Z - streakZ, 3);
        if (rising)
        {
            Assert.True(puff.Transform.Position.Z < puffZ - steps, "the puff was not moved back");
            // Each step must add more than about 5 units of backward speed, so four steps leave Z
            // below -20.
            Assert.True(puff.GetComponent<RigidBody>()!.Velocity.Z < -5f * steps + 1e-3f, "the puff was not pushed");
        }
        else
        {
            Assert.Equal(puffZ, puff.Transform.Position.Z);
            Assert.Equal(Vector3.Zero, puff.GetComponent<RigidBody>()!.Velocity);
        }
    }

    [Fact]
    public void A_streak_tints_its_own_trail_white_and_streaks_and_puffs_remove_themselves()
    {
        using var game = new GameHarness();
        game.Settle();
        var streak = EngineObject.Instantiate(GameTemplates.LeftoverBall, new Vector3(0f, 30f, 0f), Quaternion.Identity);
        var puff = EngineObject.Instantiate(GameTemplates.SmokePuff, new Vector3(2f, 30f, 0f), Quaternion.Identity);
        game.Host.Step();
        var trail = streak.GetComponent<TrailRenderer>()!;
        Assert.Equal(ColorF.White, trail.SharedMaterial!.GetColor(Material.TintColorProperty));
        // The template's tint must stay as it was, which shows that the streak coloured a material
        // of its own and not the shared one.
        Assert.NotEqual(ColorF.White, GameTemplates.LeftoverBall.GetComponent<TrailRenderer>()!.SharedMaterial!.GetColor(Material.TintColorProperty));

        // The waits add up to bracket each lifetime: the puff is there after 0.9 s and gone after
        // 1.1 s, the streak is there after 1.1 s and gone after 2.1 s.
        game.RunGameSeconds(0.9);
        Assert.False(puff.IsDestroyed);
        game.RunGameSeconds(0.2);
        Assert.True(puff.IsDestroyed);
        Assert.False(streak.IsDestroyed);
        game.RunGameSeconds(1.0);
        Assert.True(streak.IsDestroyed);
    }

    [Fact]
    public void The_ball_leaves_copies_only_while_it_rises_the_first_at_full_size_and_the_rest_shrunk()
    {
        using var game = new GameHarness(seed: 3, autoplay: true);
        int Copies() => game.Host.World.AllObjects().Count(o => o.Name == "forevermoveball(Clone)");
        game.StartRun();
        Assert.True(game.RunUntil(() => game.Run.Bounce_bool || !game.Steering.Enabled, 30f), "no jump");
        Assert.True(game.Run.Bounce_bool, "the ball hit an obstacle before its first jump");
        Assert.Equal(0, Copies()); // rolling up to the jump left nothing
        // The ball's code shrinks this shared template during a jump, so a new game must begin
        // with it at full size.
        Assert.Equal(GameTemplates.LeftoverBallScale, GameTemplates.LeftoverBall.Transform.LocalScale);

        double start = Time.GameTime;
        Assert.True(game.RunUntil(() => Copies() > 0, 2f));
        Assert.InRange(Time.GameTime - start, 0.2, 0.26);
        var first = game.Host.World.AllObjects().First(o => o.Name == "forevermoveball(Clone)");
        Assert.Equal(GameTemplates.LeftoverBallScale, first.Transform.LocalScale);
        // The first copy was made before the template shrank to 0.01, so it keeps the full size
        // while later copies take the small one.
        Assert.Equal(new Vector3(0.01f), GameTemplates.LeftoverBall.Transform.LocalScale);

        int made = 1;
        // Waits for the rise to end, for at most 2 s.
        game.RunUntil(() =>
        {
            made = Math.Max(made, Copies());
            return !game.Run.Bounce_bool;
        }, 2f);
        game.RunGameSeconds(0.25);
        int total = Copies();
        // About one every 0.2 s plus a frame over a 1 s rise, with at most one after it.
        Assert.InRange(total, 4, 6);
        // Half a second more must add no copy. The wait stays short because copies remove
        // themselves in time, which would lower the count.
        game.RunGameSeconds(0.5);
        Assert.Equal(total, Copies());
    }
}
