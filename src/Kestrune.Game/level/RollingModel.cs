using System.Numerics;
using Kestrune.Engine;
using Kestrune.Game.Frontend;
using PathgeneratorNS;

namespace Kestrune.Game.Level;

/// <summary>What the ball models that roll with the run share: a turn per frame once the game has started, scaled
/// by the run's forward speed, and every <see cref="Interval"/> frames (counted from the start of the program) the
/// model and its parent set back upright, whether or not the game has started, so the turns never pile up.</summary>
internal static class RollingModel
{
    public static void Step(Transform model, Vector3 axis, float factor, int interval)
    {
        var run = PathGenerator.alter_addpath;
        if (Menu_Ui.StartgameBool && run.Alive()) model.Rotate(axis * run.ShiftSpeed * factor, Space.Self);
        if (interval != 0 && Time.FrameCount % interval == 0)
        {
            if (model.Parent is { } parent) parent.Rotation = Quaternion.Identity;
            model.Rotation = Quaternion.Identity;
        }
    }
}
