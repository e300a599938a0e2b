using Kestrune.Engine;
using Kestrune.Game.Run;

namespace Kestrune.Game.Level;

/// <summary>Turns a droid part about its own right direction by 15 × the steering's sideways speed every frame,
/// before and during a run.</summary>
public sealed class follow_droid : Behaviour
{
    protected override void OnFrame()
    {
        var steering = Player.Player_alter;
        if (steering.Alive()) Transform.Rotate(Transform.Right * steering.TranslateSpeed * 15f, Space.Self);
    }
}
