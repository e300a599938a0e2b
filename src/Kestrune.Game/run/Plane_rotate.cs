/*
 * Tips a plane sideways, by the sign of its parent's x, while the run's Bounce_bool is set and
 * OpenTGate is not: each such frame starts another rotate_plane routine, and the single steps of
 * these overlapping routines add up to the visible motion.
 */
using System.Collections;
using Kestrune.Engine;
using PathgeneratorNS;

namespace Kestrune.Game.Run;

/// <summary>A plane beside the path that tips over to its side while the ball rises in a jump, then rights itself.</summary>
public sealed class Plane_rotate : Behaviour
{
    public Animator? plane_anim;

    private static readonly System.Numerics.Quaternion Upright = MathX.Euler(0f, -90f, 0f);
    private static readonly System.Numerics.Quaternion LeftDown = MathX.Euler(-90f, -90f, 0f);
    private static readonly System.Numerics.Quaternion RightDown = MathX.Euler(90f, -90f, 0f);

    protected override void OnWake()
    {
        plane_anim = GetComponent<Animator>();
        Transform.Rotation = Upright;
    }

    protected override void OnFrame()
    {
        var run = PathGenerator.alter_addpath;
        if (!run.Alive() || !run.Bounce_bool || run.OpenTGate) return;
        StartRoutine(rotate_plane());
        // Stays off until a routine reaches its end, 1 + 0.5 = 1.5 seconds of waiting after its
        // first step.
        if (plane_anim is not null) plane_anim.Enabled = false;
    }

    private float ParentX => Transform.Parent?.Position.X ?? 0f;

    /// <summary>
    /// Turns by a share of what remains, not a fixed angle: a 0.02 s frame gives 10 * 0.02 = 0.2 of
    /// it.
    /// </summary>
    private void StepToward(System.Numerics.Quaternion target) =>
        Transform.Rotation = MathX.Nlerp(Transform.Rotation, target, 10f * Time.DeltaTime);

    public IEnumerator rotate_plane()
    {
        if (ParentX < 0f)
        {
            StepToward(LeftDown);
            yield return Wait.Seconds(1f);
            // One step per routine, so righting is spread over as many routines as the tipping
            // was, a second behind it.
            StepToward(Upright);
            yield return Wait.Seconds(0.5f);
            if (plane_anim is not null) plane_anim.Enabled = true;
        }
        if (ParentX > 0f)
        {
            StepToward(RightDown);
            yield return Wait.Seconds(1f);
            StepToward(Upright);
            yield return Wait.Seconds(0.5f);
            if (plane_anim is not null) plane_anim.Enabled = true;
        }
    }
}
