using System.Numerics;
using Kestrune.Engine;
using PathgeneratorNS;

namespace Kestrune.Game.Run;

/// <summary>
/// Sizes an obstacle's collider once its block has its length and has met what lies on it (below):
/// a little shorter than the drawn block at both ends and a little narrower at its sides, so that grazing a
/// block's end or corner in a switch — a touch a player calls a miss — does not lose the run, while running into
/// it still does. What a player sees of a graze is how many frames the ball's picture overlaps the corner, so the
/// end margin is a span of the ball's travel in time (<see cref="EndInsetTime"/>) and grows with the pace, never
/// under <see cref="EndInset"/>; a block always keeps its middle solid (<see cref="MinKeep"/>, <see cref="MinSolid"/>); and never reaching past the far edge of its tile, since the tile and its blocks vanish as the
/// ball rolls off that edge, and a block beyond it cannot fairly end a run. A block wholly beyond gets no collider.
/// The block is then drawn as its collider is (<see cref="FitPicture"/>): a player learns the rules from the
/// picture, so the ball is never drawn inside a block that did not stop it, and a block that cannot stop it is not
/// drawn at all. Only the picture follows the collider, never the other way: the run plays as it did.
/// </summary>
public sealed class ObstacleHitbox : Behaviour
{
    /// <summary>World units the collider stops short of the drawn block at each end, at least.</summary>
    public float EndInset = 0.45f;

    /// <summary>World units the collider stops short of the drawn block at each side.</summary>
    public float SideInset = 0.06f;

    /// <summary>Real seconds of the ball's forward travel the collider stops short of the drawn block at each end:
    /// three frames at 60 fps, an overlap too brief to read as a hit (0.5 units at the first level's pace, 1.2 at
    /// level 100's).</summary>
    public float EndInsetTime = 0.05f;

    /// <summary>Share of the drawn length the collider keeps at least, so a block stays solid in its middle.</summary>
    public float MinKeep = 0.4f;

    /// <summary>World units of length the collider keeps at least (the whole block when it is shorter): more than a
    /// frame of the ball's travel at the fastest pace, so running straight into a short block still hits it.</summary>
    public float MinSolid = 0.6f;

    /// <summary>Draw the block as its collider is: as long and as wide, and not at all when it has none.</summary>
    public bool FitPicture = true;

    /// <summary>Physics steps the block has been in the world with its full collider.</summary>
    private int _fullSteps;

    /// <summary>The first physics step still sees the whole block: the pickups spawned lying on it meet it there
    /// and move aside, and the tile's balancer takes it if it is the one at the near edge, all as drawn. The
    /// collider is fitted at the next step, long before the ball can come near.</summary>
    protected override void OnPhysicsStep()
    {
        if (++_fullSteps < 2) return;
        Fit();
        Enabled = false;
    }

    /// <summary>Fits the collider to the block's current size and tile.</summary>
    public void Fit()
    {
        if (GetComponent<BoxCollider>() is not { } box) return;
        var t = Transform;
        var scale = t.LossyScale;
        if (scale.Z <= 0f || scale.X <= 0f) return;
        float length = scale.Z, width = scale.X;
        // The blocks are fitted as the level is laid out, once its pace is set.
        var run = PathGenerator.alter_addpath;
        float speed = run.Alive() ? run.ShiftSpeed * MathF.Max(Time.TimeScale, 0f) : 0f;
        float inset = MathF.Max(EndInset, speed * EndInsetTime);
        float keep = MathF.Max(length * MinKeep, MathF.Min(MinSolid, length));
        inset = MathF.Min(inset, (length - keep) * 0.5f);
        float centre = t.Position.Z;
        float start = centre - length * 0.5f + inset;
        float end = centre + length * 0.5f - inset;
        if (t.Parent is { } tile) end = MathF.Min(end, tile.Position.Z + tile.LossyScale.Z * 0.5f);
        var picture = FitPicture ? GetComponent<MeshRenderer>() : null;
        if (end <= start)
        {
            box.Enabled = false;
            if (picture is not null) picture.Enabled = false;
            return;
        }
        float side = MathF.Min(SideInset, width * 0.25f);
        box.Size = new Vector3((width - 2f * side) / width, box.Size.Y, (end - start) / length);
        box.Center = new Vector3(box.Center.X, box.Center.Y, ((start + end) * 0.5f - centre) / length);
        if (picture is null) return;
        // The full height as before: only the ends and the sides move in, where the collider does.
        picture.DrawnSize = new Vector3(box.Size.X, picture.DrawnSize.Y, box.Size.Z);
        picture.DrawnCentre = new Vector3(box.Center.X, picture.DrawnCentre.Y, box.Center.Z);
    }
}
