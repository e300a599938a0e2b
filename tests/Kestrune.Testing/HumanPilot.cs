using System.Numerics;
using Kestrune.Engine;
using Kestrune.Game.Run;
using PathgeneratorNS;

namespace Kestrune.Testing;

/// <summary>
/// A model of a person playing, for tests and benchmarks (never a game mode). It knows only what is drawn: an
/// obstacle once it is on screen, shown and near enough to read through the fog. For each switch — looked for once
/// the ball has come across from the last one — it works out the stretch of moments at which switching would pass
/// clear of the drawn blocks and aims at its middle, but its tap lands off by a timing error (normal, mean 0,
/// <see cref="TimingSd"/> real seconds) and now and then after a hesitation; it never taps twice within
/// <see cref="MinTapGap"/>. It taps through the same input path as a key. Its errors come from its own generator
/// (<see cref="NoiseSeed"/>), so the game's draws — and with them the layout of a seeded level — are the same
/// whoever plays.
/// </summary>
public sealed class HumanPilot : Pilot
{
    /// <summary>Real seconds after the scene starts before the run is started.</summary>
    public float StartDelay = 0.7f;

    /// <summary>Standard deviation of the timing error of a switch, real seconds.</summary>
    public float TimingSd = 0.05f;

    /// <summary>Chance per switch of a hesitation, which adds <see cref="Hesitation"/> real seconds.</summary>
    public float HesitationChance = 0.05f;
    public float Hesitation = 0.15f;

    /// <summary>Least real time between two taps.</summary>
    public float MinTapGap = 0.15f;

    /// <summary>Seed of the pilot's own generator of errors.</summary>
    public ulong NoiseSeed = 1;

    /// <summary>How far ahead a switch is planned, seconds of game time.</summary>
    public float Horizon = 1.5f;

    /// <summary>Share of the fog's range within which a block can still be read.</summary>
    public float ReadableFog = 0.75f;

    /// <summary>Width of every safe stretch the pilot aimed into, real seconds (as the drawn blocks show it).</summary>
    public List<float> SafeWindows { get; } = new();

    /// <summary>When set, measures each stretch it aims into as the colliders have it too (benchmarks).</summary>
    public bool MeasureColliders;

    /// <summary>Width of each stretch as the colliders have it, real seconds; 0 where none was safe.</summary>
    public List<float> ColliderWindows { get; } = new();

    /// <summary>Coarse step of the search for a safe stretch, seconds of game time; its ends are then refined.</summary>
    private const float ScanStep = 0.02f;

    private readonly BallForecast _seen = new() { Step = 0.005f, TilesVanish = true };
    private readonly BallForecast _solid = new() { Step = 0.005f, TilesVanish = true };
    private readonly List<GameObject> _obstacles = new();
    private Noise _noise;
    private double _sceneStart;
    private double _lastTap = double.NegativeInfinity;
    private bool _planned;
    private double _switchAt;
    private float _error;
    private int _plannedBounceMode;

    protected override void OnFirstFrame()
    {
        _noise = new Noise(NoiseSeed); // seeded here, after whoever added the pilot has set NoiseSeed
        _sceneStart = Time.UnscaledTime;
    }

    protected override bool ReadyToStart() => Time.UnscaledTime - _sceneStart >= StartDelay;

    protected override void Steer(PathGenerator run, Player steering)
    {
        _seen.Track(run);
        _solid.Track(run);
        // A plan made in the air is made again on landing, when the ball's path is known for sure. A person
        // looks for the next gap once the ball has come across, not while it is still on its way.
        if ((!_planned || run.bounceMode != _plannedBounceMode) && !Crossing(steering)) Plan(run, steering);
        if (_planned && Time.GameTime >= _switchAt - 0.5 * Time.DeltaTime) Tap();
    }

    /// <summary>The ball is still on its way to the side of the last tap.</summary>
    private static bool Crossing(Player steering)
    {
        float x = steering.BallPlayer!.Transform.Position.X;
        return steering.MoveBallLeftRight switch
        {
            1 => x < steering.right_amount - 1e-3f,
            2 => x > steering.left_amount + 1e-3f,
            _ => false,
        };
    }

    private void Plan(PathGenerator run, Player steering)
    {
        var ball = steering.BallPlayer!.Transform.Position;
        GatherSeen();
        // A block the ball is already touching is a graze under way: whether it counts is already settled, and
        // a person does not swerve back into the other side over it.
        _seen.RemoveBoxesAt(ball);
        float vy = steering.ball_palyer_rig.Alive() ? steering.ball_palyer_rig.Velocity.Y : 0f;
        int dir = steering.MoveBallLeftRight;
        if (SafeStretch(_seen, ball, vy, dir) is not var (from, to))
        {
            _planned = false;
            return;
        }
        float scale = MathF.Max(Time.TimeScale, 1e-3f);
        if (!_planned)
        {
            // One draw per switch: the timing error, and maybe a hesitation on top.
            _error = (float)(_noise.Normal() * TimingSd);
            if (_noise.Uniform() < HesitationChance) _error += Hesitation;
            SafeWindows.Add((to - from) / scale);
            if (MeasureColliders)
            {
                GatherSolid();
                ColliderWindows.Add(SafeStretch(_solid, ball, vy, dir) is var (a, b) ? (b - a) / scale : 0f);
            }
        }
        _planned = true;
        _plannedBounceMode = run.bounceMode;
        _switchAt = Time.GameTime + (from + to) * 0.5f + _error * scale;
        _switchAt = Math.Max(_switchAt, _lastTap + MinTapGap * scale);
    }

    /// <summary>
    /// The first stretch of switch moments (seconds of game time from now) at which switching passes the obstacle
    /// ahead clear of everything; null when nothing is ahead within the horizon or no moment is safe.
    /// </summary>
    private (float From, float To)? SafeStretch(BallForecast forecast, Vector3 ball, float vy, int dir)
    {
        float stay = forecast.FirstHit(ball, vy, dir, float.PositiveInfinity, Horizon, out _);
        if (float.IsPositiveInfinity(stay)) return null;
        // Switching at d is safe when the ball then meets nothing until well past the moment it would have met
        // the obstacle ahead; too early it meets a block of the other side, too late the one ahead.
        float check = stay + 0.05f;
        bool Safe(float d) => float.IsPositiveInfinity(forecast.FirstHit(ball, vy, dir, d, check, out _));
        float first = float.NaN;
        for (float d = 0f; d <= stay; d += ScanStep)
            if (Safe(d)) { first = d; break; }
        if (float.IsNaN(first)) return null;
        float from = first, to = first;
        if (first > 0f)
        {
            float lo = first - ScanStep, hi = first; // lo unsafe, hi safe
            for (int i = 0; i < 6; i++) { float mid = (lo + hi) * 0.5f; if (Safe(mid)) hi = mid; else lo = mid; }
            from = hi;
        }
        float last = first;
        while (last + ScanStep <= stay && Safe(last + ScanStep)) last += ScanStep;
        {
            float lo = last, hi = MathF.Min(last + ScanStep, stay); // lo safe, hi unsafe (or the hit itself)
            for (int i = 0; i < 6; i++) { float mid = (lo + hi) * 0.5f; if (Safe(mid)) lo = mid; else hi = mid; }
            to = lo;
        }
        return (from, to);
    }

    /// <summary>The blocks a person can see now: shown, on screen, and near enough to read through the fog.</summary>
    private void GatherSeen()
    {
        _seen.ClearBoxes();
        var camera = Camera.Main;
        float readable = RenderSettings.FogEnabled
            ? RenderSettings.FogStart + ReadableFog * (RenderSettings.FogEnd - RenderSettings.FogStart)
            : float.PositiveInfinity;
        GameObject.FindAllWithTag("Obstacle", _obstacles);
        foreach (var o in _obstacles)
        {
            if (!o.ActiveInHierarchy || o.GetComponent<MeshRenderer>() is not { Enabled: true } picture) continue;
            var t = o.Transform;
            var (centre, half) = picture.DrawnBounds; // where the renderer draws it
            if (camera.Alive())
            {
                // Its near top edge: the first of it to come into view as the ball rolls on.
                var near = centre + new Vector3(0f, half.Y, -half.Z);
                if (Vector3.Distance(camera.Transform.Position, near) > readable) continue;
                var s = camera.WorldToScreenPoint(near);
                if (s.Z <= 0f || s.X < 0f || s.X > Screen.Width || s.Y < 0f || s.Y > Screen.Height) continue;
            }
            _seen.AddBox(centre, half, BallForecast.BallRadius, BallForecast.TileEndOf(t));
        }
        _seen.GatherTiles();
    }

    /// <summary>The obstacles as the physics has them: every live collider, grown by the ball's collider.</summary>
    private void GatherSolid()
    {
        _solid.ClearBoxes();
        var steering = Player.Player_alter;
        float radius = BallForecast.BallRadius;
        if (steering.Alive() && steering.ball_player_coll is { } sphere)
        {
            var s = sphere.Transform.LossyScale;
            radius = sphere.Radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        }
        GameObject.FindAllWithTag("Obstacle", _obstacles);
        foreach (var o in _obstacles)
        {
            if (!o.ActiveInHierarchy || o.GetComponent<BoxCollider>() is not { Enabled: true } box) continue;
            var t = o.Transform;
            var scale = t.LossyScale;
            _solid.AddBox(t.Position + box.Center * scale, box.Size * scale * 0.5f, radius, BallForecast.TileEndOf(t));
        }
        _solid.GatherTiles();
    }

    protected override void Tap()
    {
        base.Tap();
        _lastTap = Time.GameTime;
        _planned = false;
    }

    /// <summary>The pilot's own generator (splitmix64): never the game's shared one.</summary>
    private struct Noise
    {
        private ulong _state;

        public Noise(ulong seed) => _state = seed;

        private ulong Next()
        {
            ulong z = _state += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }

        /// <summary>Uniform in [0, 1).</summary>
        public double Uniform() => (Next() >> 11) * (1.0 / (1UL << 53));

        /// <summary>Standard normal (Box–Muller).</summary>
        public double Normal()
        {
            double u = 1.0 - Uniform(), v = Uniform();
            return Math.Sqrt(-2.0 * Math.Log(u)) * Math.Cos(2.0 * Math.PI * v);
        }
    }
}
