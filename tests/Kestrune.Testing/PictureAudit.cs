using System.Numerics;
using Kestrune.Engine;
using Kestrune.Game.Frontend;
using Kestrune.Game.Run;
using PathgeneratorNS;

namespace Kestrune.Testing;

/// <summary>
/// Watches, frame by frame of a run, whether what the player is shown agrees with what the physics decides. The
/// obstacles are taken as the renderer draws them (<see cref="MeshRenderer.DrawnBounds"/>, from the matrix it
/// draws with), so the figures speak of the picture itself:
/// <list type="bullet">
/// <item><see cref="HiddenFrames"/>: frames in which the ball's picture (a sphere of
/// <see cref="BallForecast.BallRadius"/>) lies wholly inside a drawn obstacle and the run goes on. A spell that
/// ends in the loss is the hit itself, drawn a frame late, and is not counted.</item>
/// <item><see cref="GhostBlocks"/>: drawn blocks, on screen while the run is on, that no live collider covers
/// anywhere: the ball would pass through them.</item>
/// </list>
/// Read the figures once the run has ended.
/// </summary>
public sealed class PictureAudit : Behaviour
{
    private readonly List<GameObject> _obstacles = new();
    private readonly HashSet<GameObject> _ghosts = new();
    private int _hidden, _spell;
    private bool _ended, _lost;

    /// <summary>Frames with the ball wholly inside a drawn block that did not stop it.</summary>
    public int HiddenFrames => _hidden + (_lost ? 0 : _spell);

    /// <summary>Distinct drawn blocks that nothing solid stands behind.</summary>
    public int GhostBlocks => _ghosts.Count;

    /// <summary>Frames of the run watched.</summary>
    public int Frames { get; private set; }

    /// <summary>Late in the frame: everything has moved, and the picture is drawn from what stands now.</summary>
    protected override void OnLateFrame()
    {
        if (_ended) return;
        var run = PathGenerator.alter_addpath;
        var steering = Player.Player_alter;
        if (!run.Alive() || !steering.Alive() || !Menu_Ui.StartgameBool || steering.BallPlayer is not { } ball) return;
        if (run.LevelFinished || !steering.Enabled)
        {
            _ended = true;
            _lost = !run.LevelFinished;
            return;
        }
        Frames++;
        var at = ball.Transform.Position;
        bool hidden = false;
        var camera = Camera.Main;
        GameObject.FindAllWithTag("Obstacle", _obstacles);
        foreach (var o in _obstacles)
        {
            if (o.GetComponent<MeshRenderer>() is not { IsVisible: true } picture) continue;
            var (centre, half) = picture.DrawnBounds;
            hidden |= SphereInside(at, BallForecast.BallRadius, centre, half);
            if (!_ghosts.Contains(o) && OnScreen(camera, centre) && !Solid(o, centre, half)) _ghosts.Add(o);
        }
        if (hidden)
        {
            _spell++;
            return;
        }
        _hidden += _spell;
        _spell = 0;
    }

    /// <summary>Whether a sphere lies wholly inside an axis-aligned box (touching its faces from within counts).</summary>
    public static bool SphereInside(Vector3 centre, float radius, Vector3 boxCentre, Vector3 boxHalf)
    {
        var d = Vector3.Abs(centre - boxCentre) + new Vector3(radius);
        const float touch = 1e-4f;
        return d.X <= boxHalf.X + touch && d.Y <= boxHalf.Y + touch && d.Z <= boxHalf.Z + touch;
    }

    /// <summary>A live collider of the block overlaps its drawn box.</summary>
    private static bool Solid(GameObject o, Vector3 centre, Vector3 half)
    {
        if (o.GetComponent<BoxCollider>() is not { Enabled: true } box) return false;
        var t = o.Transform;
        var scale = t.LossyScale;
        var solidCentre = t.Position + box.Center * scale;
        var solidHalf = Vector3.Abs(box.Size * scale) * 0.5f;
        var gap = Vector3.Abs(solidCentre - centre) - solidHalf - half;
        return gap.X < 0f && gap.Y < 0f && gap.Z < 0f;
    }

    /// <summary>In front of the camera and within the picture (everything counts when there is no camera).</summary>
    private static bool OnScreen(Camera? camera, Vector3 p)
    {
        if (!camera.Alive()) return true;
        var s = camera.WorldToScreenPoint(p);
        return s.Z > 0f && s.X >= 0f && s.X <= Screen.Width && s.Y >= 0f && s.Y <= Screen.Height;
    }
}
