using System.Numerics;
using Kestrune.Engine;
using Kestrune.Game.Run;
using PathgeneratorNS;

namespace Kestrune.Testing;

/// <summary>
/// A model of a person playing, for tests and benchmarks (never a game mode). It knows only what is drawn: an
/// obstacle once it is on screen, shown and near enough to read through the fog. For each switch — looked for once
/// the ball has come across from the last one — it works out the stretch of moments at which switching would pass
/// clear of the drawn blocks, and times its tap by its <see cref="Style"/>:
/// <list type="bullet">
/// <item><see cref="HumanStyle.Planner"/> (anticipating) aims at the stretch's middle and lands off by a timing
/// error (normal, mean 0, <see cref="TimingSd"/> real seconds), now and then after a hesitation.</item>
/// <item><see cref="HumanStyle.Reactive"/> does not plan: it waits for the moment switching becomes safe on screen
/// (the ball past the other lane's block, or the blocks coming into view when it already is) and taps one reaction
/// time later. The reaction time is lognormal, median <see cref="ReactionMedian"/> and standard deviation
/// <see cref="ReactionSd"/> real seconds, the usual shape of simple reaction times: never negative, a long tail of
/// slow ones. It does nothing to aim, so a stretch shorter than its reaction is a loss.</item>
/// <item><see cref="HumanStyle.Guided"/> times against the timing guide's mark instead of reacting to the blocks.
/// The mark comes towards the ball at the run's steady pace, and a person who sees a moving thing approach a
/// landmark predicts the moment they meet, as when catching a ball (coincidence timing): the tap lands off that
/// moment by a timing error alone (normal, <see cref="TimingSd"/>, and the planner's hesitations), with no reaction
/// delay. Prediction needs time to watch the approach, though: the tap cannot come sooner than one reaction time
/// (drawn as the reactive player's) after the mark was first seen on screen, so a mark that shows late is merely
/// reacted to. It watches the whole row of
/// marks (so it has usually seen the next one well before) and aims at the nearest; no mark seen, no tap.</item>
/// </list>
/// It never taps twice within <see cref="MinTapGap"/>, and taps through the same input path as a key. Its errors
/// come from its own generator (<see cref="NoiseSeed"/>), so the game's draws — and with them the layout of a
/// seeded level — are the same whoever plays.
/// </summary>
public sealed class HumanPilot : Pilot
{
    /// <summary>How it times a switch.</summary>
    public HumanStyle Style = HumanStyle.Planner;

    /// <summary>Median and standard deviation of the reactive player's reaction time, real seconds.</summary>
    public float ReactionMedian = 0.23f;
    public float ReactionSd = 0.05f;

    /// <summary>Real seconds after the scene starts before the run is started.</summary>
    public float StartDelay = 0.7f;

    /// <summary>Standard deviation of the timing error of a planned or guided switch, real seconds.</summary>
    public float TimingSd = 0.05f;

    /// <summary>Chance per planned or guided switch of a hesitation, which adds <see cref="Hesitation"/> real seconds.</summary>
    public float HesitationChance = 0.05f;
    public float Hesitation = 0.15f;

    /// <summary>Real seconds added to every planned or guided tap: a player who is always early (negative) or late.</summary>
    public float TimingBias;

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

    private readonly BallForecast _seen = new() { Step = 0.005f, TilesVanish = true };
    private readonly BallForecast _solid = new() { Step = 0.005f, TilesVanish = true };
    private readonly List<GameObject> _obstacles = new();
    private Noise _noise;
    private double _sceneStart;
    private double _lastTap = double.NegativeInfinity;
    private bool _planned;
    private double _switchAt;
    private float _error, _reaction;
    private double _safeAt, _aimAt;
    private readonly List<(float Z, double At)> _sightings = new();

    /// <summary>Marks closer than this along the track are the same one moved a little, world units.</summary>
    private const float SameMark = 0.4f;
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
        if (Style == HumanStyle.Guided)
        {
            SteerByMark(run, steering);
            return;
        }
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
        if (_seen.SafeStretch(ball, vy, dir, Horizon) is not var (from, to))
        {
            _planned = false;
            return;
        }
        float scale = MathF.Max(Time.TimeScale, 1e-3f);
        double safeAt = Time.GameTime + from;
        if (!_planned)
        {
            // One draw per switch: the planner's timing error (maybe a hesitation on top), or a reaction time.
            if (Style == HumanStyle.Reactive)
            {
                _reaction = ReactionTime();
                _safeAt = safeAt;
            }
            else _error = TimingError();
            SafeWindows.Add((to - from) / scale);
            if (MeasureColliders)
            {
                GatherSolid();
                ColliderWindows.Add(_solid.SafeStretch(ball, vy, dir, Horizon) is var (a, b) ? (b - a) / scale : 0f);
            }
        }
        // A second look on landing can only find the safe moment later than first seen, never undo a sighting.
        else if (Style == HumanStyle.Reactive) _safeAt = Math.Max(_safeAt, safeAt);
        // The planner keeps its aim while the second look does not find it past the stretch (inside the stretch
        // already, an aim just gone by is a tap that is due): the middle of what is left lies later, and aiming
        // there anew would make it late.
        double start = Time.GameTime + from, end = Time.GameTime + to;
        bool keep = _planned && _aimAt <= end && (from <= 0f || _aimAt >= start);
        if (!keep) _aimAt = (start + end) * 0.5;
        _planned = true;
        _plannedBounceMode = run.bounceMode;
        _switchAt = Style == HumanStyle.Reactive ? _safeAt + _reaction * scale : _aimAt + _error * scale;
        _switchAt = Math.Max(_switchAt, _lastTap + MinTapGap * scale);
    }

    /// <summary>The guided player: it notes when it first sees each mark; once the ball has come across, it taps
    /// when it predicts the ball meets the next one (see the class comment).</summary>
    private void SteerByMark(PathGenerator run, Player steering)
    {
        float ballZ = steering.BallPlayer!.Transform.Position.Z;
        NoteMarks(ballZ);
        if (!_planned && Crossing(steering)) return;
        var guides = TimingGuides.instance;
        bool seen = guides.Alive() && guides.MarkShown && Readable(guides.marks[0].Transform.Position);
        float scale = MathF.Max(Time.TimeScale, 1e-3f);
        if (!_planned)
        {
            if (!seen) return;
            _reaction = ReactionTime();
            _error = TimingError();
            _planned = true;
        }
        if (seen)
        {
            // Where the mark is now: it may move a little while more of the blocks come into view.
            float markZ = guides!.marks[0].Transform.Position.Z, speed = MathF.Max(run.ShiftSpeed, 1e-3f);
            double meet = Time.GameTime + (markZ - ballZ) / speed + _error * scale;
            _switchAt = Math.Max(meet, FirstSight(markZ) + _reaction * scale);
            _switchAt = Math.Max(_switchAt, _lastTap + MinTapGap * scale);
        }
        if (Time.GameTime >= _switchAt - 0.5 * Time.DeltaTime) Tap();
    }

    /// <summary>Keeps when each mark on the track was first seen; forgets those the ball has left behind.</summary>
    private void NoteMarks(float ballZ)
    {
        _sightings.RemoveAll(s => s.Z < ballZ - 5f);
        var guides = TimingGuides.instance;
        if (!guides.Alive()) return;
        foreach (var mark in guides.marks)
        {
            if (!mark.Alive() || !mark.ActiveSelf) continue;
            var p = mark.Transform.Position;
            if (!Readable(p) || _sightings.Exists(s => MathF.Abs(s.Z - p.Z) < SameMark)) continue;
            _sightings.Add((p.Z, Time.GameTime));
        }
    }

    /// <summary>When the mark at <paramref name="z"/> was first seen (now, if never).</summary>
    private double FirstSight(float z)
    {
        foreach (var s in _sightings)
            if (MathF.Abs(s.Z - z) < SameMark) return s.At;
        return Time.GameTime;
    }

    /// <summary>A reaction time, real seconds: lognormal with the median and standard deviation asked for.</summary>
    /// <summary>The error of one planned tap: normal timing spread plus the bias, and now and then a hesitation.</summary>
    private float TimingError()
    {
        float error = (float)(_noise.Normal() * TimingSd) + TimingBias;
        if (_noise.Uniform() < HesitationChance) error += Hesitation;
        return error;
    }

    private float ReactionTime()
    {
        // For a lognormal, sd² = median² · e^σ² · (e^σ² − 1): solved for e^σ².
        double r = ReactionSd / (double)ReactionMedian;
        double sigma = Math.Sqrt(Math.Log((1.0 + Math.Sqrt(1.0 + 4.0 * r * r)) / 2.0));
        return (float)(ReactionMedian * Math.Exp(sigma * _noise.Normal()));
    }

    /// <summary>A point a person can read: on screen and near enough through the fog.</summary>
    private bool Readable(Vector3 p)
    {
        var camera = Camera.Main;
        if (!camera.Alive()) return true;
        float readable = RenderSettings.FogEnabled
            ? RenderSettings.FogStart + ReadableFog * (RenderSettings.FogEnd - RenderSettings.FogStart)
            : float.PositiveInfinity;
        if (Vector3.Distance(camera.Transform.Position, p) > readable) return false;
        var s = camera.WorldToScreenPoint(p);
        return s.Z > 0f && s.X >= 0f && s.X <= Screen.Width && s.Y >= 0f && s.Y <= Screen.Height;
    }

    /// <summary>The blocks a person can see now: shown, and their near top edge (the first of a block to come into
    /// view as the ball rolls on) readable.</summary>
    private void GatherSeen()
    {
        _seen.ClearBoxes();
        GameObject.FindAllWithTag("Obstacle", _obstacles);
        foreach (var o in _obstacles)
        {
            if (!o.ActiveInHierarchy || o.GetComponent<MeshRenderer>() is not { Enabled: true } picture) continue;
            var t = o.Transform;
            var (centre, half) = picture.DrawnBounds; // where the renderer draws it
            if (Readable(centre + new Vector3(0f, half.Y, -half.Z))) _seen.AddDrawn(t);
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

    protected override void PutBack() => _planned = false;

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
