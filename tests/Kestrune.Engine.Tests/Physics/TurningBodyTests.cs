using System.Numerics;

namespace Kestrune.Engine.Tests.Collisions;

/// <summary>A static centred sphere that only turns (a spinning pickup) is left as it is in the simulation; it must
/// still be met as before, and once it stops being turn-free the simulation must take the turns it skipped.</summary>
public class TurningBodyTests
{
    private sealed class Spin : Behaviour
    {
        protected internal override void OnFrame() => Transform.Rotate(new Vector3(0f, 30f, 0f), Space.World);
    }

    [Fact]
    public void A_spinning_trigger_is_entered_once_by_a_ball_rolling_through_it()
    {
        using var host = new HeadlessHost(0.02f);
        Physics.Gravity = new Vector3(0f, -5f, 0f);
        Track.Tile("Path", 0f, 40f);
        var pickup = new GameObject("Coin");
        pickup.Transform.Position = new Vector3(0f, Track.Top + Track.BallRadius, 3f);
        pickup.Transform.LocalScale = new Vector3(0.13f);
        pickup.AddComponent<SphereCollider>().IsTrigger = true;
        pickup.AddComponent<Spin>();
        var ball = Track.Ball(x: 0f, z: 1f);
        var log = ball.AddComponent<EventLog>();
        var body = ball.GetComponent<RigidBody>()!;
        host.Step();
        body.Velocity = new Vector3(0f, 0f, 4f);

        Assert.True(host.RunUntil(() => ball.Transform.Position.Z > 5f, 200));
        Assert.Equal(1, log.Events.Count(e => e == "trigger Coin"));
    }

    [Fact]
    public void A_box_added_to_a_turned_sphere_stands_as_its_transform_is_turned()
    {
        using var host = new HeadlessHost(0.02f);
        var plank = new GameObject("Plank");
        plank.AddComponent<SphereCollider>().Radius = 0.1f;
        plank.AddComponent<Spin>();
        host.RunFrames(3); // 90° about y: the plank's long side will run along z
        EngineObject.Destroy(plank.GetComponent<Spin>()!);
        host.Step(); // the simulation sees the last turn, with nothing else changed
        plank.AddComponent<BoxCollider>().Size = new Vector3(6f, 0.2f, 0.6f);
        var ball = Track.Ball(x: 0f, z: 2f, y: 0.6f);
        host.RunFrames(60);

        Assert.InRange(ball.Transform.Position.Y, 0.1f + Track.BallRadius - 0.02f, 0.1f + Track.BallRadius + 0.02f);
    }
}
