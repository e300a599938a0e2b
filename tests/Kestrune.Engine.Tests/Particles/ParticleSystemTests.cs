/*
 * Runs particle systems on a headless host with a fixed 0.1 s frame and checks how they emit, age,
 * loop, stop and move. The constructor creates the host and then seeds Rng, and xUnit builds a new
 * instance for each test case and disposes it afterwards. A test gets its emitter from Make,
 * changes settings, calls Play and steps the host before it reads the counts. Time.TimeScale is
 * static, so Dispose puts it back to 1.
 */
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Engine.Tests.Particles;

public sealed class ParticleSystemTests : IDisposable
{
    /// <summary>
    /// Expected counts rest on this step: at a rate of 10, one frame is worth one particle.
    /// </summary>
    private const float Dt = 0.1f;
    private readonly HeadlessHost _host;

    public ParticleSystemTests()
    {
        _host = new HeadlessHost(Dt);
        Rng.Seed(7);
    }

    public void Dispose()
    {
        Time.TimeScale = 1f;
        _host.Dispose();
    }

    /// <summary>
    /// The default lifetime of 100 s outlasts the runs here, so ParticleCount then equals the
    /// number emitted. Tests about dying pass a shorter one.
    /// </summary>
    private static ParticleSystem Make(float rate = 10f, int burst = 0, float lifetime = 100f, bool playOnWake = false)
    {
        var ps = new GameObject("Fx").AddComponent<ParticleSystem>();
        ps.PlayOnWake = playOnWake;
        ps.EmissionRate = rate;
        ps.Burst = burst;
        ps.StartLifetime = lifetime;
        return ps;
    }

    /// <summary>
    /// Expected is rate × speed × 1 s, so 10 × 0.5 gives 5.
    /// </summary>
    [Theory]
    [InlineData(1f, 10)]
    [InlineData(2f, 20)]
    [InlineData(0.5f, 5)]
    [InlineData(0f, 0)]
    public void EmissionFollowsRateTimesSimulationSpeed(float speed, int expected)
    {
        var ps = Make(rate: 10f);
        ps.SimulationSpeed = speed;
        ps.Play();
        _host.RunFrames(10); // 1 s of game time
        Assert.Equal(expected, ps.ParticleCount);
    }

    [Fact]
    public void BurstComesAtOnceOnPlayAndPlayWhileEmittingChangesNothing()
    {
        var ps = Make(rate: 0f, burst: 12);
        ps.Play();
        Assert.Equal(12, ps.ParticleCount);
        ps.Play();
        Assert.Equal(12, ps.ParticleCount);
        Assert.True(ps.IsPlaying);
    }

    [Fact]
    public void OneShotBurstBurstsOnEveryPlayAndLoopingBurstsEveryCycle()
    {
        var hit = Make(rate: 0f, burst: 6, lifetime: 0.5f);
        hit.Loop = false;
        hit.Play();
        _host.Step();
        hit.Play();
        // Only 0.1 s of the 0.5 s lifetime has passed, so the first 6 are still alive beside the
        // new 6.
        Assert.Equal(12, hit.ParticleCount);
        Assert.True(hit.IsPlaying);
        _host.RunFrames(6);
        Assert.False(hit.IsPlaying);

        var pulse = Make(rate: 0f, burst: 3);
        pulse.Duration = 0.5f;
        pulse.Play();
        _host.RunFrames(10); // cycles end at 0.5 s and 1.0 s
        // 3 on Play and 3 at each of the two cycle ends make 9.
        Assert.Equal(9, pulse.ParticleCount);
    }

    [Fact]
    public void GameTimeDrivesTheSimulation()
    {
        var ps = Make(rate: 10f);
        ps.Play();
        Time.TimeScale = 0f;
        _host.RunFrames(10);
        Assert.Equal(0, ps.ParticleCount);
        Time.TimeScale = 2f;
        // 5 frames × 0.1 s × scale 2 is 1 s of game time, hence 10 particles.
        _host.RunFrames(5);
        Assert.Equal(10, ps.ParticleCount);
    }

    [Fact]
    public void ParticlesDieAtTheEndOfTheirLifetime()
    {
        var ps = Make(rate: 0f, burst: 5, lifetime: 0.35f);
        ps.Play();
        // The lifetime falls between frame 3 (0.3 s) and frame 4 (0.4 s), so rounding cannot
        // decide the result.
        _host.RunFrames(3);
        Assert.Equal(5, ps.ParticleCount);
        _host.RunFrames(1);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void OneShotCycleStopsEmittingAfterItsDurationThenEnds()
    {
        var ps = Make(rate: 10f, lifetime: 0.5f);
        ps.Loop = false;
        ps.Duration = 1f;
        ps.Play();
        _host.RunFrames(10);
        Assert.False(ps.IsEmitting);
        // Emission is over, but the system counts as playing until its last particle dies.
        Assert.True(ps.IsPlaying);
        int emitted = ps.ParticleCount;
        _host.RunFrames(10);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        Assert.InRange(emitted, 4, 6); // those of the last 0.5 s are still alive at the end of the cycle

        ps.Play(); // a finished system plays again
        Assert.True(ps.IsEmitting);
    }

    [Fact]
    public void StopKeepsOrClearsTheLiveParticles()
    {
        var ps = Make(rate: 10f);
        ps.Play();
        _host.RunFrames(5);
        ps.Stop();
        Assert.False(ps.IsPlaying);
        // Still emitting, it would reach 10 here; the count stays at 5.
        _host.RunFrames(5);
        Assert.Equal(5, ps.ParticleCount);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void BufferCapsTheLiveParticles()
    {
        // Uncapped, this would emit 100 a frame and 500 in all.
        var ps = Make(rate: 1000f);
        ps.MaxParticles = 30;
        ps.Play();
        _host.RunFrames(5);
        Assert.Equal(30, ps.ParticleCount);
        Assert.Equal(30, ps.Particles.Length);
    }

    [Fact]
    public void PlayOnWakeStartsOnTheFirstFrameWithTheSettingsGivenBeforeIt()
    {
        var ps = Make(rate: 0f, playOnWake: true);
        // Set after the component was added, yet it counts, because the start waits for the first
        // frame.
        ps.Burst = 8;
        Assert.Equal(0, ps.ParticleCount);
        _host.Step();
        Assert.Equal(8, ps.ParticleCount);

        var off = Make(rate: 10f, playOnWake: false);
        _host.RunFrames(3);
        Assert.False(off.IsPlaying);
        Assert.Equal(0, off.ParticleCount);
    }

    [Fact]
    public void ParticlesFlyFromTheShapeInWorldSpaceAndFall()
    {
        var ps = Make(rate: 0f, burst: 50);
        ps.Transform.Position = new Vector3(0, 10, 0);
        ps.Shape = ParticleShape.Cone;
        ps.Angle = 10f;
        ps.Radius = 0.1f;
        ps.StartSpeed = 5f;
        ps.Gravity = 1f;
        ps.Play();
        _host.Step();
        foreach (var p in ps.Particles)
        {
            // At 10 degrees the forward part of speed 5 is about 4.92. Sideways, radius 0.1 plus
            // 0.1 s × 0.87 stays below 0.19.
            Assert.True(p.Velocity.Z > 4.5f, "a cone flies along the object's forward");
            Assert.True(MathF.Abs(p.Position.X) < 0.3f);
        }
        // The emitter moves; emitted particles stay where they are in the world.
        var before = ps.Particles[0].Position;
        // Particles tied to the emitter would jump to about x = 100 with it.
        ps.Transform.Position = new Vector3(100, 0, 0);
        _host.RunFrames(5);
        var after = ps.Particles[0];
        Assert.True(after.Position.X < 1f);
        Assert.True(after.Velocity.Y < -4f, "gravity pulled it down");
        Assert.True(after.Position.Z > before.Z);
    }

    [Fact]
    public void SameSeedGivesTheSameParticles()
    {
        Vector3[] Run(uint seed)
        {
            var ps = Make(rate: 0f, burst: 10);
            ps.Shape = ParticleShape.Sphere;
            // Rng is not seeded again between runs, so equal positions have to come from this
            // seed.
            ps.RandomSeed = seed;
            ps.Play();
            _host.Step();
            var list = ps.Particles.ToArray().Select(p => p.Position).ToArray();
            EngineObject.DestroyImmediate(ps.GameObject);
            return list;
        }
        Assert.Equal(Run(42), Run(42));
        Assert.NotEqual(Run(42), Run(43));
    }
}
