using System.Numerics;
using Kestrune.Engine;
using PathgeneratorNS;

namespace Kestrune.Game.Level;

/// <summary>During the rising phase of a jump, leaves a copy of <see cref="_forevermoveballPrf"/> behind about every
/// 0.2 s. After the first copy the source is shrunk to 0.01, so later copies start tiny.</summary>
public sealed class body_Trash : Behaviour
{
    public GameObject? _forevermoveballPrf;

    protected override void OnFrame()
    {
        var run = PathGenerator.alter_addpath;
        if (run.Alive() && run.Bounce_bool) Invoke(nameof(path_track), 0.2f);
    }

    public void path_track()
    {
        if (_forevermoveballPrf.Alive())
        {
            Instantiate(_forevermoveballPrf, Transform.Position, Quaternion.Identity);
            _forevermoveballPrf.Transform.LocalScale = new Vector3(0.01f);
        }
        // One copy per wait: the calls scheduled in the frames since are dropped.
        CancelInvokes();
    }
}
