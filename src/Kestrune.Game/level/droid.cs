using Kestrune.Engine;
using Kestrune.Game.Frontend;
using PathgeneratorNS;

namespace Kestrune.Game.Level;

/// <summary>A droid model: once the game has started its second child (the rolling body) turns about its own axes
/// by the droid's right direction × 1.5 × the run's forward speed each frame.</summary>
public sealed class droid : BallScript
{
    protected override void OnFrame()
    {
        var run = PathGenerator.alter_addpath;
        if (!Menu_Ui.StartgameBool || !run.Alive() || Transform.ChildCount < 2) return;
        Transform.GetChild(1).Rotate(Transform.Right * run.ShiftSpeed * 1.5f, Space.Self);
    }
}
