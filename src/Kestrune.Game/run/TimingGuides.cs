using System.Numerics;
using Kestrune.Engine;
using Kestrune.Game.Frontend;
using PathgeneratorNS;

namespace Kestrune.Game.Run;

/// <summary>
/// Timing guides: faint marks across the track at the middle of each safe stretch the ball is heading for, so a
/// player can time the switches against something visible instead of judging the gaps between blocks. The first
/// mark is the next switch; each one after it is worked out as if the player had switched at the marks before, so
/// the row of marks shows the rhythm of the switches ahead. They come from the drawn blocks through the same
/// forecast the game's players use (<see cref="BallForecast"/>), lie where the ball will be at each middle moment
/// (or, when that moment is in the air, at the nearest moment of the stretch over a tile), and are ordinary scene
/// meshes: no collider, no tag the run looks for, and nothing drawn from the shared generator, so a run plays the
/// same with them or without. Shown while <see cref="GameOptions.TimingGuides"/> holds.
/// </summary>
public sealed class TimingGuides : Behaviour
{
    public static TimingGuides? instance;

    /// <summary>How far ahead stretches are looked for, seconds of game time (as far as a person plans).</summary>
    public const float Horizon = 1.5f;

    /// <summary>Frames between two searches while nothing changed (the marks stay where they are meanwhile).</summary>
    private const int SearchEvery = 6;

    /// <summary>How high above the tile's top face a mark lies, so it never flickers into the face.</summary>
    private const float Lift = 0.004f;

    /// <summary>Points tried across a stretch when its middle lies over a gap.</summary>
    private const int PlaceSteps = 16;

    /// <summary>The marks, nearest first: flat boxes across the track, built by the scene; hidden while unused.</summary>
    public GameObject[] marks = Array.Empty<GameObject>();

    private readonly BallForecast _forecast = new() { Step = 0.005f, TilesVanish = true };
    private readonly List<GameObject> _obstacles = new();
    private readonly List<float> _placed = new();
    private int _wait;
    private int _dir = -1, _bounceMode = -1, _blocks = -1, _markDir = -1;

    /// <summary>The next switch's mark is on the track now.</summary>
    public bool MarkShown => marks.Length > 0 && marks[0].Alive() && marks[0].ActiveSelf;

    protected override void OnWake() => instance = this;

    protected override void OnFrame()
    {
        var run = PathGenerator.alter_addpath;
        var steering = Player.Player_alter;
        if (!run.Alive() || !steering.Alive()) return;
        _forecast.Track(run);
        if (!GameOptions.TimingGuides || !Menu_Ui.StartgameBool || !steering.Enabled || run.LevelFinished || !steering.BallPlayer.Alive())
        {
            HideFrom(0);
            _markDir = -1;
            return;
        }
        int blocks = GatherDrawn();
        int dir = steering.MoveBallLeftRight;
        // Searched again at once when the ball turns, lands or takes off, or a block comes or goes; else now and then.
        if (--_wait > 0 && dir == _dir && run.bounceMode == _bounceMode && blocks == _blocks) return;
        _wait = SearchEvery;
        _dir = dir;
        _bounceMode = run.bounceMode;
        _blocks = blocks;
        _forecast.GatherTiles(); // only a search reads the tiles
        Place(run, steering);
    }

    private void Place(PathGenerator run, Player steering)
    {
        var ball = steering.BallPlayer!.Transform.Position;
        // A block the ball already touches is a graze under way: no guide points back over it.
        _forecast.RemoveBoxesAt(ball);
        float vy = steering.ball_palyer_rig.Alive() ? steering.ball_palyer_rig.Velocity.Y : 0f;
        int dir = steering.MoveBallLeftRight;
        float speed = MathF.Max(run.ShiftSpeed, 1e-3f);
        _forecast.Switches.Clear();
        _placed.Clear();
        foreach (var m in marks)
            if (m.Alive() && m.ActiveSelf) _placed.Add(m.Transform.Position.Z);
        int shown = 0;
        while (shown < marks.Length && _forecast.SafeStretch(ball, vy, dir, Horizon) is var (from, to))
        {
            // Inside the next stretch already, its mark stays put, even once the ball is past it: the middle of what
            // is left would run away from the ball, and a player who is late would chase it.
            bool keep = shown == 0 && from <= 0f && MarkShown && _markDir == dir;
            float at;
            if (keep) at = MathF.Max(0f, (marks[0].Transform.Position.Z - ball.Z) / speed);
            else if (Placed(ball.Z, speed, from, to) is { } already) at = already; // a mark a player may be timing
            else if (OverTile(ball.Z, speed, from, to) is { } t) at = t;
            else break; // all of it over a gap: nothing to draw it on
            float z = ball.Z + speed * at;
            if (!keep) marks[shown].Transform.Position = new Vector3(0f, _forecast.TileTopAt(z)!.Value + Lift, z);
            marks[shown].SetActive(true);
            _forecast.Switches.Add(at);
            shown++;
        }
        _markDir = shown > 0 ? dir : -1;
        HideFrom(shown);
    }

    /// <summary>
    /// The moment of a mark already on the track that lies well inside the stretch (its middle half, over a tile),
    /// nearest the middle; null if none does. A mark stays where it is while it still shows a safe moment: after a
    /// switch, or when more blocks come into view, the stretches are worked out again and their middles move a
    /// little, and a mark that jumped each time could not be timed against.
    /// </summary>
    private float? Placed(float ballZ, float speed, float from, float to)
    {
        float quarter = (to - from) * 0.25f, mid = (from + to) * 0.5f;
        float? best = null;
        for (int i = 0; i < _placed.Count; i++)
        {
            float t = (_placed[i] - ballZ) / speed;
            if (t < from + quarter || t > to - quarter || _forecast.TileTopAt(_placed[i]) is null) continue;
            if (best is not { } b || MathF.Abs(t - mid) < MathF.Abs(b - mid)) best = t;
        }
        return best;
    }

    /// <summary>The moment of the stretch nearest its middle at which the ball is over a tile; null if none is.</summary>
    private float? OverTile(float ballZ, float speed, float from, float to)
    {
        float mid = (from + to) * 0.5f;
        float? best = null;
        for (int i = 0; i <= PlaceSteps; i++)
        {
            float t = from + (to - from) * i / PlaceSteps;
            if (_forecast.TileTopAt(ballZ + speed * t) is null) continue;
            if (best is not { } b || MathF.Abs(t - mid) < MathF.Abs(b - mid)) best = t;
        }
        return best;
    }

    /// <summary>Fills the forecast with the blocks as drawn; returns how many there are.</summary>
    private int GatherDrawn()
    {
        _forecast.ClearBoxes();
        GameObject.FindAllWithTag("Obstacle", _obstacles);
        foreach (var o in _obstacles)
            if (o.ActiveInHierarchy && o.GetComponent<MeshRenderer>() is { Enabled: true }) _forecast.AddDrawn(o.Transform);
        return _forecast.Boxes.Count;
    }

    private void HideFrom(int first)
    {
        for (int i = first; i < marks.Length; i++)
            if (marks[i].Alive() && marks[i].ActiveSelf) marks[i].SetActive(false);
    }
}
