using Kestrune.Engine;

namespace Kestrune.Game.Level;

/// <summary>The controls a ball model may answer; the plain ball answers none of them.</summary>
public class BallScript : Behaviour
{
    public void Jump() { }

    public void Left() { }

    public void Right() { }
}
