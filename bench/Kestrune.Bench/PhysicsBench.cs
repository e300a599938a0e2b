using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Bench;

/// <summary>
/// One physics step (simulation, write-back, contact pass and event dispatch) in a world shaped like a long level:
/// 12 static tiles (1 × 40 × 50, each 1 lower and 30 apart), 150 obstacles on them (children of the tiles),
/// 120 static side boxes, 60 dynamic pickups resting on the tiles and a dynamic ball that code moves 0.2 units
/// (10 units/s) forward before every step, as the game moves it, while it weaves from lane to lane through the
/// obstacles and pickups; off a tile's end it is put 1 unit above the next tile and falls onto it.
/// physics-step-us is the median step (the lowest median of five rounds); physics-alloc-bytes-per-step the managed
/// bytes one step allocates on average; physics-contacts-per-step the contact and trigger calls the ball's own
/// behaviour hears per step (so the figure is known to include contact work).
/// </summary>
public sealed class PhysicsBench : IBenchGroup
{
    private const int Tiles = 12;
    private const float TileLength = 50f;
    private const float Gap = 30f;

    public string Name => "physics";

    public void Run(TextWriter output)
    {
        using var host = new HeadlessHost(rethrowExceptions: false);
        var physics = (PhysicsWorld)host.World.Physics!;
        var ball = BuildLevel();
        Physics.Gravity = new Vector3(0f, -5f, 0f);

        // Let the pickups fall and settle before measuring.
        for (int i = 0; i < 300; i++) physics.Step(Time.FixedDeltaTime);
        physics.DispatchEvents();

        var counter = ball.GetComponent<ContactCounter>()!;
        int tile = 0;
        long step = 0;
        void OneStep()
        {
            var p = ball.Transform.Position;
            float z0 = tile * (TileLength + Gap);
            p.Z += 0.2f;
            p.X = 0.3f * MathF.Sin(step++ * 0.05f); // a lane change about every second, through both lanes
            if (p.Z > z0 + TileLength)
            {
                tile = (tile + 1) % Tiles;
                z0 = tile * (TileLength + Gap);
                p = new Vector3(p.X, 20f - tile + 1f, z0 + 1f); // above the next tile: it falls and lands
            }
            ball.Transform.Position = p;
            physics.Step(Time.FixedDeltaTime);
            physics.DispatchEvents();
        }

        Measure.WarmUp(OneStep, 500);
        // The lowest of several medians: other work on the machine only ever adds time.
        double micros = double.MaxValue;
        long heard = counter.Count;
        const int roundSteps = 1000;
        for (int round = 0; round < 5; round++)
            micros = Math.Min(micros, Measure.Percentile(Measure.Sample(OneStep, roundSteps), 0.5));
        double contacts = (counter.Count - heard) / (5.0 * roundSteps);

        const int allocSteps = 2000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < allocSteps; i++) OneStep();
        double bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)allocSteps;

        output.WriteLine($"physics-step-us: {Measure.F(micros)} us");
        output.WriteLine($"physics-alloc-bytes-per-step: {Measure.F(bytes)} bytes");
        output.WriteLine($"physics-contacts-per-step: {Measure.F(contacts)}");
        output.WriteLine($"physics-bodies: {physics.BodyCount}");
    }

    private static GameObject BuildLevel()
    {
        int obstacles = 0, pickups = 0, sides = 0;
        for (int t = 0; t < Tiles; t++)
        {
            float top = 20f - t, z0 = t * (TileLength + Gap);
            var tile = new GameObject("Path" + t) { Tag = "Touch" };
            tile.Transform.Position = new Vector3(0f, top - 20f, z0 + TileLength / 2f);
            tile.Transform.LocalScale = new Vector3(1f, 40f, TileLength);
            tile.AddComponent<BoxCollider>();

            int perTile = t < 6 ? 13 : 12; // 150 in all
            for (int o = 0; o < perTile && obstacles < 150; o++, obstacles++)
            {
                var obstacle = new GameObject("Obstacle") { Tag = "Obstacle" };
                float lane = t == 0 || o % 2 == 0 ? 0.3f : -0.3f; // the first tile keeps the ball's lane clear
                obstacle.Transform.Position = new Vector3(lane, top + 0.08f, z0 + 3f + o * 3.5f);
                obstacle.Transform.LocalScale = new Vector3(0.35f, 0.24f, 0.1f + 0.3f * (o % 3));
                obstacle.Transform.SetParent(tile.Transform, keepWorld: true);
                obstacle.AddComponent<BoxCollider>();
            }
            for (int p = 0; p < 5 && pickups < 60; p++, pickups++)
            {
                var pickup = new GameObject("Ball_tail") { Tag = "tail" };
                pickup.Transform.Position = new Vector3(0.25f, top + 0.08f, z0 + 4.75f + p * 10.5f); // between obstacles
                pickup.Transform.LocalScale = new Vector3(0.13f);
                pickup.AddComponent<SphereCollider>();
                pickup.AddComponent<RigidBody>();
            }
            for (int s = 0; s < 10 && sides < 120; s++, sides++)
            {
                var side = new GameObject("Side");
                side.Transform.Position = new Vector3(s % 2 == 0 ? 3f : -3f, top - 25f, z0 + (s / 2) * 11f);
                side.Transform.LocalScale = new Vector3(2.6f, 30f + 10f * (s % 5), 2.6f);
                side.AddComponent<BoxCollider>();
            }
        }

        var ball = new GameObject("Ball") { Tag = "Player" };
        ball.Transform.Position = new Vector3(-0.24f, 20.075f, 1f);
        ball.Transform.LocalScale = new Vector3(0.15f);
        ball.AddComponent<SphereCollider>();
        ball.AddComponent<RigidBody>();
        ball.AddComponent<ContactCounter>();
        return ball;
    }

    /// <summary>Counts the contact and trigger calls the ball hears.</summary>
    private sealed class ContactCounter : Behaviour
    {
        public long Count;
        protected internal override void OnContactBegin(Contact contact) => Count++;
        protected internal override void OnContactEnd(Contact contact) => Count++;
        protected internal override void OnTriggerEntered(Collider other) => Count++;
    }
}
