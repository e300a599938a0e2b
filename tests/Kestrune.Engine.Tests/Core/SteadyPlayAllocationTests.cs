using System.Collections;
using System.Numerics;
using Kestrune.Engine.Tests.Ui;

namespace Kestrune.Engine.Tests.Core;

/// <summary>
/// A level in miniature, with every engine path steady play goes through: tiles, obstacles and pickups with
/// colliders, a dynamic ball moved by code that weaves through the lanes, hits obstacles and jumps from tile to
/// tile (contact begin and end, triggers), a routine started every frame (as the jump rise and the floating texts
/// do), a tag search every frame (as the bot does), a tile's group switched off and on (activation changes), a
/// particle burst, a material colour fade, and a canvas laid out and hit-tested. The behaviours' own code allocates
/// nothing (the routine body is one reused enumerator), so whatever a frame allocates is the engine's.
/// </summary>
public class SteadyPlayAllocationTests
{
    private const float TileLength = 20f, Gap = 10f;
    private const int Tiles = 4;

    /// <summary>A routine body that can be started again and again: what a compiler-made iterator is, minus the
    /// allocation of a new one per start.</summary>
    private sealed class Rise : IEnumerator
    {
        private int _step;
        public object? Current { get; private set; }
        public Rise Restart() { _step = 0; return this; }
        public bool MoveNext()
        {
            switch (_step++)
            {
                case 0: Current = Wait.Seconds(0.05f); return true;
                case 1: Current = null; return true;
                case 2: Current = Wait.EndOfFrame; return true;
                default: return false;
            }
        }
        public void Reset() => _step = 0;
    }

    private sealed class Ball : Behaviour
    {
        public int Heard;
        public readonly List<GameObject> Found = new();
        private readonly Rise[] _rises = { new(), new(), new(), new() };
        private long _step;
        private int _tile;
        public GameObject? Toggled;
        public ParticleSystem? Burst;
        public MeshRenderer? Fading;

        protected internal override void OnFrame()
        {
            _step++;
            StartRoutine(_rises[_step % _rises.Length].Restart());
            GameObject.FindAllWithTag("Obstacle", Found);
            var p = Transform.Position;
            p.Z += 0.15f;
            p.X = 0.3f * MathF.Sin(_step * 0.08f);
            float z0 = _tile * (TileLength + Gap);
            if (p.Z > z0 + TileLength)
            {
                _tile = (_tile + 1) % Tiles;
                p = new Vector3(p.X, 10f - _tile + 0.6f, _tile * (TileLength + Gap) + 1f);
            }
            Transform.Position = p;
            if (_step % 30 == 0) Toggled!.SetActive(!Toggled.ActiveSelf);
            if (_step % 20 == 0) Burst!.Play();
            Fading!.Material.Color = new ColorF(1f, (_step % 60) / 60f, 0.5f, 1f);
        }

        protected internal override void OnContactBegin(Contact contact) => Heard++;
        protected internal override void OnContactEnd(Contact contact) => Heard++;
        protected internal override void OnTriggerEntered(Collider other) => Heard++;
    }

    [Fact]
    public void Steady_play_of_a_level_allocates_nothing_in_the_engine()
    {
        using var host = new HeadlessHost(rethrowExceptions: true);
        Physics.Gravity = new Vector3(0f, -9.81f, 0f);
        GameObject? firstTile = null;
        for (int t = 0; t < Tiles; t++)
        {
            float top = 10f - t, z0 = t * (TileLength + Gap);
            var tile = new GameObject("Path" + t) { Tag = "Touch" };
            tile.Transform.Position = new Vector3(0f, top - 5f, z0 + TileLength / 2f);
            tile.Transform.LocalScale = new Vector3(1f, 10f, TileLength);
            tile.AddComponent<BoxCollider>();
            tile.AddComponent<MeshRenderer>();
            firstTile ??= tile;
            for (int o = 0; o < 6; o++)
            {
                var obstacle = new GameObject("Obstacle") { Tag = "Obstacle" };
                obstacle.Transform.Position = new Vector3(o % 2 == 0 ? 0.3f : -0.3f, top + 0.12f, z0 + 3f + o * 3f);
                obstacle.Transform.LocalScale = new Vector3(0.35f, 0.24f, 0.2f);
                obstacle.Transform.SetParent(tile.Transform, keepWorld: true);
                obstacle.AddComponent<BoxCollider>();
                obstacle.AddComponent<MeshRenderer>();
                var pickup = new GameObject("Ball_tail") { Tag = "tail" };
                pickup.Transform.Position = new Vector3(o % 2 == 0 ? -0.25f : 0.25f, top + 0.08f, z0 + 4.5f + o * 3f);
                pickup.Transform.LocalScale = new Vector3(0.13f);
                pickup.AddComponent<SphereCollider>().IsTrigger = true;
            }
        }
        var group = new GameObject("Group");
        for (int i = 0; i < 10; i++)
        {
            var child = new GameObject("Deco" + i);
            child.Transform.SetParent(group.Transform);
            child.AddComponent<MeshRenderer>();
        }

        var go = new GameObject("Ball") { Tag = "Player" };
        go.Transform.Position = new Vector3(0f, 10.1f, 1f);
        go.Transform.LocalScale = new Vector3(0.15f);
        go.AddComponent<SphereCollider>();
        go.AddComponent<RigidBody>();
        go.AddComponent<MeshRenderer>();
        var burst = go.AddComponent<ParticleSystem>();
        burst.Loop = false;
        burst.EmissionRate = 0f;
        burst.Burst = 20;
        burst.StartLifetime = 0.5f;
        var ball = go.AddComponent<Ball>();
        ball.Toggled = group;
        ball.Burst = burst;
        ball.Fading = firstTile!.GetComponent<MeshRenderer>();

        var canvas = UiTestScene.MakeCanvas();
        UiTestScene.MakeButton("Pause", canvas.Transform, new Vector2(0.9f, 0.9f), new Vector2(100f, 100f));
        for (int i = 0; i < 8; i++)
            UiTestScene.MakeImage("Bar" + i, canvas.Transform, new Vector2(0.1f * i, 0.95f), new Vector2(80f, 20f));

        // Warm-up: every pool, list and buffer reaches its working size. The physics pools (contact pairs, the
        // solver's arbiters) take a few rounds of the track to meet every pairing the weave makes.
        for (int i = 0; i < 3000; i++)
        {
            if (i % 45 == 0) host.Tap(new Vector2(Screen.Width * 0.3f, Screen.Height * 0.6f));
            host.Step();
        }
        int heard = ball.Heard;

        // The script's taps are made now: scheduling one allocates in the test host, not in the engine.
        for (int i = 0; i < 600; i += 45) host.TapAt(host.NextFrame + i, new Vector2(Screen.Width * 0.3f, Screen.Height * 0.6f));
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(ball.Heard - heard > 20, $"the ball heard only {ball.Heard - heard} contacts: the fixture no longer plays");
        Assert.NotEmpty(ball.Found);
        Assert.Equal(0, allocated);
    }
}
