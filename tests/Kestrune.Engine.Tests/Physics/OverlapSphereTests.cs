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
        disabled.AddComponent<SphereCollider>().Enabled = false;
        host.RunFrames(2);
        sphere.Transform.Position = new Vector3(0f, 0f, -1.2f);

        var results = new List<Collider> { far.GetComponent<Collider>()! };
        int n = Physics.OverlapSphere(Vector3.Zero, 1f, mask, results);

        Assert.Equal(expected.Length, n);
        Assert.Equal(expected.OrderBy(s => s), results.Select(c => c.Name).OrderBy(s => s));
    }
}
