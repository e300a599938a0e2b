using System.Numerics;
using Kestrune.Engine;
using Kestrune.Game.Frontend;
using Kestrune.Game.Level;
using Kestrune.Game.Look;
using Kestrune.Game.Platform;
using Kestrune.Game.Run;
using Kestrune.Game.ShopAndTables;

namespace Kestrune.Game.Replays;

/// <summary>
/// The ghost of a level's best run: a faint copy of the ball (same skin, about 35 % opaque, no shadow) that rolls the
/// best run's path in step with the current run's clock and stops where that run ended. It has no collider and no
/// body, draws nothing from the shared generator and touches nothing of the run, so a run plays the same with it or
/// without it. It follows the level when the level select builds another, and the player's setting (on unless
/// switched off, kept under <see cref="StoreKey"/>) hides it.
/// </summary>
public sealed class ReplayGhost : Behaviour
{
    public const string StoreKey = "ghost";
    public const float Opacity = 0.35f;

    /// <summary>The ghost setting: on unless the player switched it off.</summary>
    public static bool On
    {
        get => Store.GetInt(StoreKey, 1) != 0;
        set => Store.SetInt(StoreKey, value ? 1 : 0);
    }

    public GameObject? body;

    private Replay? _film;
    private int _level = -1;

    /// <summary>Where the ghost stands now, while it is shown (tests look).</summary>
    public bool Shown => body.Alive() && body.ActiveSelf;

    protected override void OnFirstFrame() => DressLikeTheBall();

    protected override void OnLateFrame()
    {
        // The daily track races the day's own best, not a level's.
        int track = DailyTrack.Active is { } day ? -day.DayNumber : UserData.currentLevel;
        if (track != _level)
        {
            _level = track;
            _film = DailyTrack.Active is { } today ? ReplayStore.Current?.BestDaily(today) : ReplayStore.Current?.Best(_level);
            if (_film is { Ghost.Count: 0 }) _film = null;
        }
        // Practice restarts have no place on a best run's clock.
        bool show = _film is not null && On && !Practice.IsActive;
        if (body.Alive() && body.ActiveSelf != show) body.SetActive(show);
        if (!show) return;
        double start = RunInputs.Recorder?.RunStartGameTime ?? double.NaN;
        float t = double.IsNaN(start) ? 0f : (float)(Time.GameTime - start);
        Transform.Position = At(_film!.Ghost, t);
    }

    /// <summary>The path's point at <paramref name="t"/> seconds of game time from the start: between samples
    /// on the straight line, before the first at the first, after the last at the last (the run's end).</summary>
    public static Vector3 At(List<GhostSample> path, float t)
    {
        if (t <= path[0].Time) return path[0].Position;
        if (t >= path[^1].Time) return path[^1].Position;
        int lo = 0, hi = path.Count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) / 2;
            if (path[mid].Time <= t) lo = mid; else hi = mid;
        }
        var a = path[lo];
        var b = path[hi];
        float f = b.Time > a.Time ? (t - a.Time) / (b.Time - a.Time) : 0f;
        return Vector3.Lerp(a.Position, b.Position, f);
    }

    /// <summary>Copies the skin the ball wears onto the ghost, made faint and shadowless.</summary>
    private void DressLikeTheBall()
    {
        if (!body.Alive() || Shop.instance?.ballSkin is not { } skin || !skin.Alive()) return;
        var copy = Instantiate(skin, body.Transform);
        copy.Transform.LocalPosition = Vector3.Zero;
        foreach (var c in copy.GetComponentsInChildren<Collider>(includeInactive: true)) DestroyImmediate(c);
        foreach (var r in copy.GetComponentsInChildren<RigidBody>(includeInactive: true)) DestroyImmediate(r);
        foreach (var r in copy.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) Faint(r);
    }

    public static void Faint(MeshRenderer r)
    {
        var m = r.SharedMaterial.Clone();
        m.Color = m.Color.WithAlpha(Opacity);
        r.SharedMaterial = m;
        r.CastShadows = false;
    }

    /// <summary>Builds the ghost: a sphere the size of the ball, hidden until there is a best run to roll.</summary>
    public static ReplayGhost Build(GameObject ball)
    {
        var go = new GameObject("Ghost");
        var ghost = go.AddComponent<ReplayGhost>();
        var body = new GameObject("GhostBody");
        body.Transform.SetParent(go.Transform, keepWorld: false);
        body.Transform.LocalScale = ball.Transform.LocalScale;
        var r = body.AddComponent<MeshRenderer>();
        r.Mesh = PrimitiveMesh.Sphere;
        r.SharedMaterial = ball.GetComponent<MeshRenderer>()?.SharedMaterial ?? GameLook.Lit("ghost", ColorF.White);
        Faint(r);
        body.SetActive(false);
        ghost.body = body;
        go.Transform.Position = ball.Transform.Position;
        return ghost;
    }
}
