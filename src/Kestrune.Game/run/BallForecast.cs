using System.Numerics;
using Kestrune.Engine;
using PathgeneratorNS;
using PathMakerDll;

namespace Kestrune.Game.Run;

/// <summary>
/// Plays the ball's next moments forward the way the game moves it — forward at the run's speed, across at the
/// steering's speed until the limit, and through a jump (rise, weak gravity, landing on the next tile) — and
/// tells when it would first meet one of the boxes it was given. The game's players (the bot, the human model)
/// fill it with what they know of the obstacles and ask it "what if I switch now, or later, or never".
/// </summary>
public sealed class BallForecast
{
    /// <summary>Radius of the ball's picture: how high it rests on a tile.</summary>
    public const float BallRadius = 0.075f;

    /// <summary>An obstacle as the player knows it: its box already grown by the ball's size, and the far edge
    /// of the tile it stands on.</summary>
    public readonly record struct Box(Vector3 Min, Vector3 Max, float TileEnd)
    {
        public bool Contains(Vector3 p) =>
            p.X > Min.X && p.X < Max.X && p.Y > Min.Y && p.Y < Max.Y && p.Z > Min.Z && p.Z < Max.Z;
    }

    /// <summary>Gravity from a jump's start to its landing.</summary>
    private const float JumpGravity = -1.6f;

    private readonly List<Box> _boxes = new();
    private readonly List<int> _near = new();
    private readonly List<(float ZMin, float ZMax, float Top)> _tiles = new();
    private int _lastBounceMode;
    private double _riseEnd;

    /// <summary>Seconds of game time per forecast step.</summary>
    public float Step { get; init; } = 0.01f;

    /// <summary>When set, rolling off a tile's far edge starts a jump and takes that tile's obstacles away, as the
    /// game does; otherwise the ball is taken to roll on at the tile's height.</summary>
    public bool TilesVanish { get; init; }

    public IReadOnlyList<Box> Boxes => _boxes;

    /// <summary>Switches the forecast takes as made, seconds of game time from now, in order (empty: none): every
    /// forecast turns the ball at each of them before the one it is asked about.</summary>
    public List<float> Switches { get; } = new();

    /// <summary>Follows the run's jump phases, so a forecast made in the air knows when the rise ends.</summary>
    public void Track(PathGenerator run)
    {
        if (run.bounceMode == 1 && _lastBounceMode != 1) _riseEnd = Time.GameTime + run.Distance;
        _lastBounceMode = run.bounceMode;
    }

    public void ClearBoxes() => _boxes.Clear();

    /// <summary>Adds an obstacle box around <paramref name="centre"/> with half extents <paramref name="half"/>,
    /// grown by <paramref name="grow"/> on every side.</summary>
    public void AddBox(Vector3 centre, Vector3 half, float grow, float tileEnd)
    {
        var h = half + new Vector3(grow);
        _boxes.Add(new Box(centre - h, centre + h, tileEnd));
    }

    /// <summary>Takes away the boxes that hold <paramref name="p"/>.</summary>
    public void RemoveBoxesAt(Vector3 p) => _boxes.RemoveAll(b => b.Contains(p));

    /// <summary>The far edge (world z) of the tile an obstacle stands on; +∞ when it stands on none.</summary>
    public static float TileEndOf(Transform obstacle)
    {
        var tile = obstacle.Parent;
        if (tile is null) return float.PositiveInfinity;
        return tile.Position.Z + tile.LossyScale.Z * 0.5f;
    }

    /// <summary>Reads the tiles that are still there (the ones a jump can land on).</summary>
    public void GatherTiles()
    {
        _tiles.Clear();
        var builder = pathmaker.pathmaker_alter;
        if (!builder.Alive()) return;
        foreach (var tile in builder._path)
        {
            if (!tile.Alive() || !tile.ActiveInHierarchy) continue;
            var t = tile.Transform;
            var s = t.LossyScale;
            _tiles.Add((t.Position.Z - s.Z * 0.5f, t.Position.Z + s.Z * 0.5f, t.Position.Y + s.Y * 0.5f));
        }
    }

    /// <summary>
    /// Seconds of game time until the ball at <paramref name="p"/> (vertical speed <paramref name="vy"/>), holding
    /// direction <paramref name="dir"/> and switching to the other side after <paramref name="switchAfter"/> seconds
    /// (0: at once, +∞: never), meets a box; +∞ when it meets none within <paramref name="horizon"/>.
    /// <paramref name="box"/> is the index of the box met, or −1.
    /// </summary>
    public float FirstHit(Vector3 p, float vy, int dir, float switchAfter, float horizon, out int box)
    {
        box = -1;
        var run = PathGenerator.alter_addpath;
        var steering = Player.Player_alter;
        if (!run.Alive() || !steering.Alive()) return float.PositiveInfinity;
        float forward = run.ShiftSpeed, side = steering.TranslateSpeed, gravity = Physics.Gravity.Y;
        bool airborne = run.bounceMode == 1;
        double now = Time.GameTime, riseEnd = _riseEnd;
        float groundEnd = airborne ? float.NaN : TileUnder(p.Z);
        float gone = float.NegativeInfinity;
        int other = dir == 1 ? 2 : 1;
        float right = steering.right_amount, left = steering.left_amount;
        NearBoxes(p.Z, forward, horizon);
        if (_near.Count == 0) return float.PositiveInfinity;
        int next = 0, flips = 0;
        for (float t = 0f; t <= horizon; t += Step)
        {
            while (next < Switches.Count && t >= Switches[next]) { flips++; next++; }
            int d = ((flips + (t < switchAfter ? 0 : 1)) & 1) == 0 ? dir : other;
            if (d == 1 && p.X < right) p.X = MathF.Min(p.X + side * Step, right);
            else if (d == 2 && p.X > left) p.X = MathF.Max(p.X - side * Step, left);
            p.Z += forward * Step;
            if (airborne)
            {
                if (now + t < riseEnd) vy = 0.8f;
                else vy += gravity * Step;
                p.Y += vy * Step;
                foreach (var (zMin, zMax, top) in _tiles)
                {
                    if (p.Z < zMin || p.Z > zMax || p.Y > top + BallRadius || p.Y < top - 0.5f) continue;
                    p.Y = top + BallRadius;
                    airborne = false;
                    vy = 0f;
                    groundEnd = zMax;
                }
            }
            else if (TilesVanish && p.Z > groundEnd + BallRadius)
            {
                // Off the end: the tile and everything on it goes, and the jump's rise begins.
                gone = groundEnd;
                airborne = true;
                riseEnd = now + t + run.Distance;
                vy = 0.8f;
                gravity = JumpGravity;
            }
            for (int n = 0; n < _near.Count; n++)
            {
                int i = _near[n];
                var b = _boxes[i];
                if (b.TileEnd > gone && b.Contains(p))
                {
                    box = i;
                    return t;
                }
            }
        }
        return float.PositiveInfinity;
    }

    /// <summary>Coarse step of the search for a safe stretch, seconds of game time; its ends are then refined.</summary>
    private const float ScanStep = 0.02f;

    /// <summary>
    /// The first stretch of switch moments (seconds of game time from now, after the last of <see cref="Switches"/>)
    /// at which switching passes the obstacle ahead clear of every box; null when nothing is ahead within
    /// <paramref name="horizon"/> or no moment is safe. Both the human model and the timing guides aim at its middle.
    /// </summary>
    public (float From, float To)? SafeStretch(Vector3 ball, float vy, int dir, float horizon)
    {
        float stay = FirstHit(ball, vy, dir, float.PositiveInfinity, horizon, out _);
        if (float.IsPositiveInfinity(stay)) return null;
        // Switching at d is safe when the ball then meets nothing until well past the moment it would have met
        // the obstacle ahead; too early it meets a block of the other side, too late the one ahead.
        float check = stay + 0.05f;
        bool Safe(float d) => float.IsPositiveInfinity(FirstHit(ball, vy, dir, d, check, out _));
        float first = float.NaN, start = Switches.Count > 0 ? MathF.Max(0f, Switches[^1]) + ScanStep : 0f;
        for (float d = start; d <= stay; d += ScanStep)
            if (Safe(d)) { first = d; break; }
        if (float.IsNaN(first)) return null;
        float from = first;
        if (first > start)
        {
            float lo = first - ScanStep, hi = first; // lo unsafe, hi safe
            for (int i = 0; i < 6; i++) { float mid = (lo + hi) * 0.5f; if (Safe(mid)) hi = mid; else lo = mid; }
            from = hi;
        }
        float last = first;
        while (last + ScanStep <= stay && Safe(last + ScanStep)) last += ScanStep;
        float safe = last, unsafeEnd = MathF.Min(last + ScanStep, stay); // safe, and unsafe (or the hit itself)
        for (int i = 0; i < 6; i++) { float mid = (safe + unsafeEnd) * 0.5f; if (Safe(mid)) safe = mid; else unsafeEnd = mid; }
        return (from, safe);
    }

    /// <summary>Adds an obstacle as it is drawn — the box its renderer draws (<see cref="MeshRenderer.DrawnBounds"/>),
    /// which is its collider's — grown by the ball's picture.</summary>
    public void AddDrawn(Transform obstacle)
    {
        var (centre, half) = obstacle.GameObject.GetComponent<MeshRenderer>() is { } picture
            ? picture.DrawnBounds
            : (obstacle.Position, obstacle.LossyScale * 0.5f);
        AddBox(centre, half, BallRadius, TileEndOf(obstacle));
    }

    /// <summary>The boxes, in order, that the ball can reach within the horizon: only the run's speed moves it
    /// along z, so a box wholly behind it or beyond that reach is never met.</summary>
    private void NearBoxes(float z, float forward, float horizon)
    {
        _near.Clear();
        float reach = MathF.Abs(forward) * (horizon + 2f * Step) + 0.01f;
        for (int i = 0; i < _boxes.Count; i++)
            if (_boxes[i].Max.Z >= z - reach && _boxes[i].Min.Z <= z + reach) _near.Add(i);
    }

    /// <summary>The top face (world y) of the tile under <paramref name="z"/> as last gathered; null over a gap.</summary>
    public float? TileTopAt(float z)
    {
        foreach (var (zMin, zMax, top) in _tiles)
            if (z >= zMin && z <= zMax) return top;
        return null;
    }

    private float TileUnder(float z)
    {
        foreach (var (zMin, zMax, _) in _tiles)
            if (z >= zMin && z <= zMax) return zMax;
        return float.PositiveInfinity;
    }
}
