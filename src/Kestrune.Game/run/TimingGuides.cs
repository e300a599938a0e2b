using System.Numerics;
using Kestrune.Engine;
using Kestrune.Game.Frontend;
using PathgeneratorNS;

namespace Kestrune.Game.Run;

/// <summary>
/// Timing guides: a faint mark across the track at the middle of the safe stretch the ball is heading for, so a
/// player can time the next switch against something visible instead of judging the gap between blocks. It is
/// worked out from the drawn blocks with the same forecast the game's players use (<see cref="BallForecast"/>),
/// placed where the ball will be at that middle moment, and drawn as an ordinary scene mesh: it has no collider, no
/// tag the run looks for, and draws nothing from the shared generator, so a run plays the same with it or without.
/// Shown while <see cref="GameOptions.TimingGuides"/> holds.
/// </summary>
public sealed class TimingGuides : Behaviour
{
    public static TimingGuides? instance;

    /// <summary>How far ahead a stretch is looked for, seconds of game time (as far as a person plans).</summary>
    public const float Horizon = 1.5f;

    /// <summary>Frames between two searches while nothing changed (the mark stays where it is meanwhile).</summary>
    private const int SearchEvery = 6;

    /// <summary>How high above the tile's top face the mark lies, so it never flickers into the face.</summary>
    private const float Lift = 0.004f;

    /// <summary>The mark: a flat box across the track, built by the scene; hidden while there is no stretch.</summary>
    public GameObject? mark;

    private readonly BallForecast _forecast = new() { Step = 0.005f, TilesVanish = true };
    private readonly List<GameObject> _obstacles = new();
    private int _wait;
    private int _dir = -1, _bounceMode = -1, _blocks = -1;

    /// <summary>The mark is on the track now.</summary>
    public bool MarkShown => mark.Alive() && mark.ActiveSelf;

    protected override void OnWake()
    {
        instance = this;
        Hide();
    }

    protected override void OnFrame()
    {
        var run = PathGenerator.alter_addpath;
        var steering = Player.Player_alter;
        if (!run.Alive() || !steering.Alive()) return;
        _forecast.Track(run);
        if (!GameOptions.TimingGuides || !Menu_Ui.StartgameBool || !steering.Enabled || run.LevelFinished || !steering.BallPlayer.Alive())
        {
            Hide();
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
        Place(run, steering);
    }

    private void Place(PathGenerator run, Player steering)
    {
        var ball = steering.BallPlayer!.Transform.Position;
        // A block the ball already touches is a graze under way: no guide points back over it.
        _forecast.RemoveBoxesAt(ball);
        float vy = steering.ball_palyer_rig.Alive() ? steering.ball_palyer_rig.Velocity.Y : 0f;
        if (_forecast.SafeStretch(ball, vy, steering.MoveBallLeftRight, Horizon) is not var (from, to))
        {
            Hide();
            return;
        }
        // Inside the stretch already, a mark still ahead stays put: the middle of what is left would run away
        // from the ball.
        if (from <= 0f && MarkShown && mark!.Transform.Position.Z >= ball.Z) return;
        float z = ball.Z + run.ShiftSpeed * (from + to) * 0.5f;
        if (_forecast.TileTopAt(z) is not { } top)
        {
            Hide(); // over a gap: nothing to draw it on
            return;
        }
        var m = mark!;
        m.Transform.Position = new Vector3(0f, top + Lift, z);
        m.SetActive(true);
    }

    /// <summary>Fills the forecast with the blocks as drawn; returns how many there are.</summary>
    private int GatherDrawn()
    {
        _forecast.ClearBoxes();
        GameObject.FindAllWithTag("Obstacle", _obstacles);
        foreach (var o in _obstacles)
            if (o.ActiveInHierarchy && o.GetComponent<MeshRenderer>() is { Enabled: true }) _forecast.AddDrawn(o.Transform);
        _forecast.GatherTiles();
        return _forecast.Boxes.Count;
    }

    private void Hide()
    {
        if (mark.Alive() && mark.ActiveSelf) mark.SetActive(false);
    }
}
