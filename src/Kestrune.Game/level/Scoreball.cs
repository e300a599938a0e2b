using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Game.Level;

/// <summary>Grows a chain of solid balls: each call spawns one where the last one sits (its local position read
/// as a world position). The game never calls it; scene events may.</summary>
public sealed class Scoreball : Behaviour
{
    /// <summary>Layer of the balls it spawns.</summary>
    public const int BallLayer = 13;

    public List<GameObject> Bodies = new();
    public GameObject? prefab_ball;

    public void CreateBall()
    {
        // The scene supplies the chain's first entry; without one there is nowhere to put the ball.
        if (Bodies.Count == 0 || !Bodies[^1].Alive())
        {
            Log.Info($"Scoreball: {Name} has no ball to follow; CreateBall does nothing");
            return;
        }
        if (prefab_ball is null) return;
        var ball = Instantiate(prefab_ball, Bodies[^1].Transform.LocalPosition, Quaternion.Identity);
        ball.Layer = BallLayer;
        if (ball.GetComponent<Collider>() is { } collider) collider.IsTrigger = false;
        if (ball.GetComponent<RigidBody>() is { } body) body.IsKinematic = false;
        Bodies.Add(ball);
    }
}
