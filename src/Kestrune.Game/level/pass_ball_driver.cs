using Kestrune.Engine;
using PathgeneratorNS;

namespace Kestrune.Game.Level;

/// <summary>A streak left by a jump: flies backward along its own axes, 3 units a physics step during the rising
/// phase and the run controller's <c>Speed_line</c> otherwise, and is gone 2 s after it woke.</summary>
public sealed class pass_ball_driver : Behaviour
{
    protected override void OnWake()
    {
        var trail = GameObject.GetComponentInChildren<TrailRenderer>(true);
        trail?.Material.SetColor(Material.TintColorProperty, ColorF.White);
        Destroy(GameObject, 2f);
    }

    protected override void OnPhysicsStep()
    {
        var run = PathGenerator.alter_addpath;
        if (!run.Alive()) return;
        float k = run.Bounce_bool ? 3f : run.Speed_line;
        // The world vector is read in the own frame (the copies a jump leaves carry no rotation: straight back).
        Transform.Translate(-Transform.Forward * k, Space.Self);
    }
}
