using System.Numerics;

namespace Kestrune.Engine;

/// <summary>
/// Emits and simulates particles in world space. Particles live in a buffer that grows (doubling, up to
/// <see cref="MaxParticles"/>) only when an emit needs more room than it has, so a burst of 20 takes room for 20,
/// not for the cap, and a system that has reached its working size allocates nothing per frame. The engine advances every system once per frame after
/// the late-frame calls by the frame's game time (or real time with <see cref="UseUnscaledTime"/>) ×
/// <see cref="SimulationSpeed"/>; systems on inactive objects stand still.
///
/// A play cycle: <see cref="Play"/> emits <see cref="Burst"/> particles at once, then <see cref="EmissionRate"/>
/// per second of simulation time, for <see cref="Duration"/> seconds; with <see cref="Loop"/> cycles follow one
/// another (each with its burst) until <see cref="Stop"/>. Without loop and without a rate the cycle is just its
/// burst, so every <see cref="Play"/> bursts again; otherwise Play while emitting changes nothing. <see cref="IsPlaying"/> stays true until the cycle has ended and its last particle died, or
/// until <see cref="Stop"/>. With <see cref="PlayOnWake"/> (the default) a system starts a cycle on its first
/// simulated frame after it joins a live object or its object becomes active.
///
/// Random draws come from the system's own generator, seeded once from the engine's <see cref="Rng"/> when it is
/// first needed (or from <see cref="RandomSeed"/>), so a seeded run repeats exactly.
/// </summary>
public sealed class ParticleSystem : Component
{
    public const float StandardGravity = 9.81f;

    private Particle[] _buffer = Array.Empty<Particle>();
    private int _count;
    private int _maxParticles = 1000;
    private bool _playing;
    private bool _emitting;
    private bool _pendingWakePlay;
    private float _cycleTime;
    private float _emitCarry;
    private uint _rng;
    private uint _explicitSeed;
    private bool _rngSeeded;

    public bool PlayOnWake { get; set; } = true;

    /// <summary>Multiplies the time the system advances by.</summary>
    public float SimulationSpeed { get; set; } = 1f;

    /// <summary>Advance by real time instead of game time.</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>Particles per second of simulation time while emitting.</summary>
    public float EmissionRate { get; set; } = 10f;

    /// <summary>Particles emitted at once when a cycle starts.</summary>
    public int Burst { get; set; }

    public bool Loop { get; set; } = true;

    /// <summary>Seconds of simulation time a cycle emits for (without <see cref="Loop"/>).</summary>
    public float Duration { get; set; } = 5f;

    public float StartLifetime { get; set; } = 1f;
    public float StartSpeed { get; set; } = 5f;
    public float StartSize { get; set; } = 1f;

    /// <summary>Each particle's lifetime, speed and size vary by up to this fraction (0 none, 1 up to ±100 %).</summary>
    public float StartVariance { get; set; }

    /// <summary>Size at death as a factor of the start size (linear over the lifetime).</summary>
    public float EndSizeFactor { get; set; } = 1f;

    public ColorF StartColor { get; set; } = ColorF.White;

    /// <summary>Colour at death (linear blend from <see cref="StartColor"/> over the lifetime).</summary>
    public ColorF EndColor { get; set; } = ColorF.White;

    /// <summary>Downward acceleration as a multiple of <see cref="StandardGravity"/> (0 = none).</summary>
    public float Gravity { get; set; }

    /// <summary>Velocity lost per second as a fraction (0 none).</summary>
    public float Drag { get; set; }

    public ParticleShape Shape { get; set; } = ParticleShape.Cone;

    /// <summary>Radius of the sphere, or of the cone's base disc.</summary>
    public float Radius { get; set; } = 1f;

    /// <summary>Half-angle of the cone in degrees.</summary>
    public float Angle { get; set; } = 25f;

    /// <summary>Size of the box shape along the object's axes.</summary>
    public Vector3 BoxSize { get; set; } = Vector3.One;

    /// <summary>Drawn when true (simulation goes on either way).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The material the renderer draws particles with (shader "particle"); null for plain soft dots.</summary>
    public Material? Material { get; set; }

    /// <summary>Set to make the draws repeat regardless of the engine's generator; 0 = seed from <see cref="Rng"/>.</summary>
    public uint RandomSeed
    {
        get => _explicitSeed;
        set
        {
            _explicitSeed = value;
            _rng = value;
            _rngSeeded = value != 0;
        }
    }

    /// <summary>Most particles alive at once; changing it clears the particles.</summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            int n = Math.Max(0, value);
            if (n == _maxParticles) return;
            _maxParticles = n;
            _buffer = Array.Empty<Particle>();
            _count = 0;
        }
    }

    public int ParticleCount => _count;

    /// <summary>The live particles, for the renderer (valid until the next simulation step).</summary>
    public ReadOnlySpan<Particle> Particles => _buffer.AsSpan(0, _count);

    /// <summary>A cycle is running (emitting, or waiting for its particles to die) and was not stopped.</summary>
    public bool IsPlaying => _playing;

    /// <summary>Emission of the current cycle is running.</summary>
    public bool IsEmitting => _playing && _emitting;

    /// <summary>Emitting or still has live particles.</summary>
    public bool IsAlive => IsEmitting || _count > 0;

    /// <summary>Seconds of simulation time since the current cycle started.</summary>
    public float CycleTime => _cycleTime;

    public bool IsVisible => Enabled && !IsDestroyed && Owner is { ActiveInHierarchy: true } && _count > 0;

    /// <summary>Starts a cycle (burst, then emission). While emission is already running it changes nothing.</summary>
    public void Play()
    {
        _pendingWakePlay = false;
        if (_playing && _emitting) return;
        _playing = true;
        _emitting = true;
        _cycleTime = 0f;
        _emitCarry = 0f;
        if (Burst > 0) Emit(Burst);
        // A one-shot cycle with nothing to emit after its burst is done emitting at once, so the next Play bursts again.
        if (!Loop && EmissionRate <= 0f) _emitting = false;
        if (!_emitting && _count == 0) _playing = false;
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> the live particles vanish at once, otherwise they live out their lifetimes.</summary>
    public void Stop(bool clear = false)
    {
        _pendingWakePlay = false;
        _playing = false;
        _emitting = false;
        if (clear) _count = 0;
    }

    /// <summary>Removes every live particle (emission carries on).</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now (fewer when the buffer is full).</summary>
    public void Emit(int count)
    {
        if (count <= 0 || Owner is null) return;
        EnsureRoom(count);
        var t = Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        for (int i = 0; i < count && _count < _buffer.Length; i++) Spawn(ref _buffer[_count++], pos, rot);
    }

    /// <summary>Advances by <paramref name="deltaTime"/> seconds (before <see cref="SimulationSpeed"/>). The engine calls this each frame.</summary>
    public void Simulate(float deltaTime)
    {
        if (Owner is not { ActiveInHierarchy: true }) return;
        if (UseUnscaledTime) deltaTime = global::Kestrune.Engine.Time.UnscaledDeltaTime;
        if (_pendingWakePlay)
        {
            _pendingWakePlay = false;
            if (PlayOnWake) Play();
        }
        float dt = deltaTime * SimulationSpeed;
        if (!(dt > 0f)) return;

        var gravity = new Vector3(0f, -StandardGravity * Gravity * dt, 0f);
        float keep = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        for (int i = 0; i < _count;)
        {
            ref var p = ref _buffer[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                p = _buffer[--_count];
                continue;
            }
            p.Velocity = (p.Velocity + gravity) * keep;
            p.Position += p.Velocity * dt;
            float k = p.NormalizedAge;
            p.Size = p.StartSize * (1f + (EndSizeFactor - 1f) * k);
            p.Color = ColorF.Lerp(StartColor, EndColor, k);
            i++;
        }

        if (!_playing) return;
        if (_emitting)
        {
            float emitTime = dt;
            if (!Loop && _cycleTime + dt >= Duration)
            {
                emitTime = MathF.Max(0f, Duration - _cycleTime);
                _emitting = false;
            }
            _emitCarry += MathF.Max(0f, EmissionRate) * emitTime;
            int n = (int)_emitCarry;
            if (n > 0)
            {
                _emitCarry -= n;
                Emit(n);
            }
        }
        _cycleTime += dt;
        if (_emitting && Loop && Duration > 0f && _cycleTime >= Duration)
        {
            // A looping system starts its next cycle: the burst comes again.
            _cycleTime -= Duration * MathF.Floor(_cycleTime / Duration);
            if (Burst > 0) Emit(Burst);
        }
        if (!_emitting && _count == 0) _playing = false;
    }

    private void EnsureRoom(int more)
    {
        int need = Math.Min(_count + more, _maxParticles);
        if (need <= _buffer.Length) return;
        int size = Math.Min(Math.Max(need, _buffer.Length * 2), _maxParticles);
        var grown = new Particle[size];
        _buffer.AsSpan(0, _count).CopyTo(grown);
        _buffer = grown;
    }

    private void Spawn(ref Particle p, Vector3 origin, Quaternion rotation)
    {
        float v = MathX.Clamp01(StartVariance);
        float life = StartLifetime * Vary(v), speed = StartSpeed * Vary(v), size = StartSize * Vary(v);
        Vector3 offset, dir;
        switch (Shape)
        {
            case ParticleShape.Sphere:
            {
                dir = RandomDirection();
                offset = dir * (Radius * MathF.Cbrt(Next01()));
                break;
            }
            case ParticleShape.Box:
            {
                var b = BoxSize;
                offset = Vector3.Transform(new Vector3((Next01() - 0.5f) * b.X, (Next01() - 0.5f) * b.Y, (Next01() - 0.5f) * b.Z), rotation);
                dir = Vector3.Transform(Vector3.UnitZ, rotation);
                break;
            }
            default:
            {
                float a = Next01() * MathF.Tau, r = MathF.Sqrt(Next01());
                var disc = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0f);
                offset = Vector3.Transform(disc * Radius, rotation);
                var local = disc * MathF.Tan(MathX.Clamp(Angle, 0f, 89f) * MathX.Deg2Rad) + Vector3.UnitZ;
                dir = Vector3.Transform(Vector3.Normalize(local), rotation);
                break;
            }
        }
        p.Position = origin + offset;
        p.Velocity = dir * speed;
        p.Age = 0f;
        p.Lifetime = life;
        p.StartSize = size;
        p.Size = size;
        p.Color = StartColor;
        p.Rotation = Next01() * 360f;
    }

    private float Vary(float v) => v <= 0f ? 1f : 1f + (Next01() * 2f - 1f) * v;

    private Vector3 RandomDirection()
    {
        float z = Next01() * 2f - 1f, a = Next01() * MathF.Tau, r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    private float Next01()
    {
        if (!_rngSeeded)
        {
            _rng = Rng.NextUInt() | 1u;
            _rngSeeded = true;
        }
        // xorshift32
        uint x = _rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _rng = x;
        return (x >> 8) / 16777215f;
    }

    protected internal override void OnAttached()
    {
        RenderRegistry.For(World.Require()).Add(this);
        if (!_playing) _pendingWakePlay = true; // settled on the first simulated frame, once the settings are in
    }

    protected internal override void OnDetached()
    {
        World.Current?.GetSystem<RenderRegistry>()?.Remove(this);
        _count = 0;
        _playing = false;
    }

    protected internal override void OnActiveChanged()
    {
        if (Owner is { ActiveInHierarchy: true })
        {
            if (!_playing) _pendingWakePlay = true;
        }
        else
        {
            _pendingWakePlay = false;
        }
    }

    protected internal override void OnCloned(Component source)
    {
        _buffer = Array.Empty<Particle>();
        _count = 0;
        _playing = _emitting = _pendingWakePlay = false;
        _cycleTime = _emitCarry = 0f;
        _rng = _explicitSeed;
        _rngSeeded = _explicitSeed != 0;
    }
}
