/*
 * Checks sphere queries in a headless world: which colliders a layer mask lets through, and
 * whether a query disturbs the later contact pass. Both tests move an object by code after the
 * last frame has run and query before the next one, so the result must follow the current
 * transforms and not those of the last step.
 */
using System.Numerics;

namespace Kestrune.Engine.Tests.Collisions;

public class OverlapSphereTests
{
    [Theory]
    [InlineData(Physics.AllLayers, new[] { "Box", "Trigger", "Sphere" })]
    [InlineData(1 << 0, new[] { "Box" })]
    [InlineData((1 << 3) | (1 << 5), new[] { "Trigger", "Sphere" })]
    [InlineData(1 << 4, new string[0])]
    public void Finds_overlapping_colliders_on_the_masked_layers(int mask, string[] expected)
    {
        using var host = new HeadlessHost();
        var box = new GameObject("Box");
        box.Transform.Position = new Vector3(1.2f, 0f, 0f);
        box.Transform.LocalScale = new Vector3(1f, 2f, 2f); // reaches x = 0.7
        box.AddComponent<BoxCollider>();
        var trigger = new GameObject("Trigger") { Layer = 3 };
        // Its lowest point is 0.9 - 0.2 = 0.7, inside the query's radius of 1.
        trigger.Transform.Position = new Vector3(0f, 0.9f, 0f);
        trigger.AddComponent<SphereCollider>().Radius = 0.2f;
        trigger.GetComponent<SphereCollider>()!.IsTrigger = true;
        var sphere = new GameObject("Sphere") { Layer = 5 };
        sphere.Transform.Position = new Vector3(0f, 0f, -1.5f); // moved after this step, by code
        sphere.AddComponent<SphereCollider>().Radius = 0.3f;
        sphere.AddComponent<RigidBody>().UseGravity = false;
        var far = new GameObject("Far");
        far.Transform.Position = new Vector3(0f, 0f, 5f);
        far.AddComponent<BoxCollider>();
        var disabled = new GameObject("Disabled");
        // It sits at the query's centre, so only being disabled keeps it out.
        disabled.AddComponent<SphereCollider>().Enabled = false;
        host.RunFrames(2);
        // At z = -1.5 the sphere reached only to -1.2, outside the query; from here it reaches to
        // -0.9.
        sphere.Transform.Position = new Vector3(0f, 0f, -1.2f);

        // The list starts with a collider that must not be found, so a query that appended without
        // clearing would fail.
        var results = new List<Collider> { far.GetComponent<Collider>()! };
        int n = Physics.OverlapSphere(Vector3.Zero, 1f, mask, results);

        Assert.Equal(expected.Length, n);
        // Both sides are sorted because the order of the results is not under test.
        Assert.Equal(expected.OrderBy(s => s), results.Select(c => c.Name).OrderBy(s => s));
    }

    [Fact]
    public void A_query_between_a_code_move_and_the_step_does_not_hide_the_move_from_the_contact_pass()
    {
        using var host = new HeadlessHost();
        Track.Tile("Path", 0f, 40f);
        var pickup = Track.Pickup(new Vector3(0f, Track.Top + 0.065f, 10f));
        host.RunSeconds(2f);
        Assert.True(pickup.GetComponent<RigidBody>()!.IsSleeping);
        var zone = new GameObject("Zone");
        zone.Transform.Position = new Vector3(0f, Track.Top + 0.5f, 30f);
        zone.AddComponent<BoxCollider>().IsTrigger = true;
        var log = zone.AddComponent<EventLog>();
        host.RunFrames(3);

        zone.Transform.Position = pickup.Transform.Position; // a static trigger moved over a sleeping body
        var found = new List<Collider>();
        Physics.OverlapSphere(pickup.Transform.Position, 0.01f, Physics.AllLayers, found);
        Assert.Contains(zone.GetComponent<Collider>()!, found);
        host.RunFrames(3);

        // The query has already seen the moved zone, yet the steps after it must still report the
        // entry, and once only.
        Assert.Equal(new[] { "trigger Ball_tail" }, log.Events);
    }
}
