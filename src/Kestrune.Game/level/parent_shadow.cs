using System.Collections;
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Game.Level;

/// <summary>
/// Sizes the projector of an obstacle's shadow to its obstacle, 0.2 s after it starts: the parent's local z scale
/// (the length the path builder gave it) picks a row of <see cref="Rows"/> by exact equality. A length with no row
/// keeps the projector as its template set it; a later change of length has no effect. The shadow then shrinks
/// and moves with the part of the block that is drawn (<see cref="MeshRenderer.DrawnSize"/>), so it falls under
/// the block as the player sees it.
/// </summary>
public sealed class parent_shadow : Behaviour
{
    /// <summary>Length → far clip plane, aspect ratio, orthographic size. The path builder stores the same constants,
    /// so the comparison is exact.</summary>
    public static readonly (float Length, float FarClip, float Aspect, float OrthographicSize)[] Rows =
    {
        (0.02f, 0.5f, 1.0f, 0.46f),
        (0.03f, 0.5f, 0.7f, 0.68f),
        (0.04f, 0.5f, 0.5f, 0.86f),
        (0.05f, 0.5f, 0.5f, 1.091f),
        (0.06f, 0.5f, 0.35f, 1.33f),
        (0.07f, 0.5f, 0.3f, 1.6f),
        (0.08f, 0.5f, 0.3f, 1.8f),
        (0.09f, 0.5f, 0.25f, 2.0f),
        (0.1f, 0.5f, 0.3f, 2.2f),
        (0.11f, 0.5f, 0.25f, 2.35f),
        (0.12f, 0.25f, 0.25f, 2.6f),
        (0.13f, 0.25f, 0.2f, 2.9f),
    };

    protected override void OnFirstFrame() => StartRoutine(Fit());

    private IEnumerator Fit()
    {
        yield return new WaitSeconds(0.2f);
        var parent = Transform.Parent;
        var projector = GameObject.GetComponent<Projector>();
        if (parent is null || projector is null) yield break;
        float length = parent.LocalScale.Z;
        foreach (var row in Rows)
        {
            // Exact: the lengths are the path builder's own constants.
            if (row.Length != length) continue;
            projector.NearClip = 0.1f;
            projector.FieldOfView = 1f;
            projector.FarClip = row.FarClip;
            projector.AspectRatio = row.Aspect;
            projector.OrthographicSize = row.OrthographicSize;
            FollowPicture(parent, projector);
            yield break;
        }
    }

    /// <summary>The projector's height runs along the block (its up is the world's forward) and its width across.</summary>
    private void FollowPicture(Transform parent, Projector projector)
    {
        if (parent.GameObject.GetComponent<MeshRenderer>() is not { } picture) return;
        var size = picture.DrawnSize;
        if (size.X <= 0f || size.Z <= 0f) return;
        projector.AspectRatio *= size.X / size.Z;
        projector.OrthographicSize *= size.Z;
        var at = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(picture.DrawnCentre.X, at.Y, picture.DrawnCentre.Z);
    }
}
