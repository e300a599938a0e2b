using Kestrune.Engine;

namespace Kestrune.Game.Level;

/// <summary>The droid's head: it keeps still (the body turns under it).</summary>
public sealed class move_head_droid : Behaviour
{
    protected override void OnFirstFrame() { }

    protected override void OnFrame() { }
}
