/*
 * Checks how materials are copied and shared between renderers, and how a trail records, ages and
 * caps its points. The material tests depend on who holds which instance, so they compare
 * references as well as values. The trail tests move an object by hand and step the host once per
 * position, and the fixed frame of 0.1 s makes the age of a point easy to work out.
 */
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Engine.Tests.Rendering;

public sealed class MaterialAndRendererTests : IDisposable
{
    private readonly HeadlessHost _host = new(0.1f);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void MaterialPropertiesAndCopies()
    {
        var m = new Material("Track");
        int v = m.Version;
        m.Color = ColorF.Red;
        m.SetFloat("_Glow", 2f);
        m.SetMatrix("_Matrix_Inv_VP", Matrix4x4.CreateScale(3f));
        Assert.True(m.Version > v);
        Assert.Equal(ColorF.Red, m.GetColor("_Color"));
        Assert.True(m.HasProperty("_Glow"));
        Assert.False(m.HasProperty("_Other"));
        // Properties that were never set read as a default: clear for a colour, identity for a
        // matrix.
        Assert.Equal(ColorF.Clear, m.GetColor("_TintColor"));
        Assert.Equal(Matrix4x4.Identity, m.GetMatrix("_None"));

        var copy = m.Clone();
        copy.Color = ColorF.Black;
        copy.SetFloat("_Glow", 5f);
        Assert.Equal(ColorF.Red, m.Color);
        Assert.Equal(2f, m.GetFloat("_Glow"));
        Assert.Equal(Matrix4x4.CreateScale(3f), copy.GetMatrix("_Matrix_Inv_VP"));
    }

    [Fact]
    public void RendererMakesOnePrivateCopyAndObjectCopiesShareUntilTheyAsk()
    {
        var shared = new Material("Obstacle");
        var r = new GameObject("Box").AddComponent<MeshRenderer>();
        r.SharedMaterial = shared;
        // Reading Material makes the private copy and also puts it in SharedMaterial, so the order
        // of these reads matters; a second read returns the same copy.
        var own = r.Material;
        Assert.NotSame(shared, own);
        Assert.Same(own, r.Material);
        Assert.Same(own, r.SharedMaterial);
        own.Color = ColorF.Yellow;
        Assert.Equal(ColorF.White, shared.Color);

        var copy = EngineObject.Instantiate(r.GameObject).GetComponent<MeshRenderer>()!;
        Assert.Same(own, copy.SharedMaterial);
        // Asking the copied renderer for Material is what ends the sharing, so the line above must
        // come first.
        Assert.NotSame(own, copy.Material);

        Assert.Contains(r, RenderRegistry.For(_host.World).MeshRenderers);
        // Destroyed at once, because no frame runs before the registry is checked again.
        EngineObject.DestroyImmediate(r.GameObject);
        Assert.DoesNotContain(r, RenderRegistry.For(_host.World).MeshRenderers);
    }

    [Fact]
    public void TrailKeepsRecentPointsAndForgetsOldOnes()
    {
        var go = new GameObject("Ball");
        var trail = go.AddComponent<TrailRenderer>();
        trail.Time = 0.35f;
        trail.MinVertexDistance = 0.5f;
        for (int i = 0; i < 3; i++)
        {
            go.Transform.Position = new Vector3(0, 0, i);
            _host.Step();
        }
        Assert.Equal(3, trail.PointCount);
        Assert.Equal(Vector3.Zero, trail.GetPoint(0));
        Assert.Equal(new Vector3(0, 0, 2), trail.GetPoint(2));

        go.Transform.Position = new Vector3(0, 0, 2.1f); // too small a move for a point
        _host.Step();
        // The oldest point is 0.3 s old here, still under the limit of 0.35.
        Assert.Equal(3, trail.PointCount);
        _host.RunFrames(3); // the early points age out
        Assert.Equal(1, trail.PointCount);
        // The width runs from StartWidth at age 0 to EndWidth at age Time.
        Assert.Equal(trail.StartWidth, trail.WidthAt(0f));
        Assert.Equal(trail.EndWidth, trail.WidthAt(trail.Time));

        trail.Enabled = false;
        go.Transform.Position = new Vector3(0, 0, 50);
        _host.Step();
        Assert.Equal(1, trail.PointCount); // off: nothing recorded
        trail.Enabled = true;
        Assert.Equal(0, trail.PointCount); // on again: no streak back to where it was
    }

    [Theory]
    [InlineData(40, 128, 40)]   // the ring grows past its first few points, keeping them in order
    [InlineData(300, 128, 128)] // and stops at MaxPoints, dropping the oldest
    [InlineData(30, 20, 20)]
    public void A_trail_keeps_up_to_MaxPoints_in_order_whatever_its_ring_has_grown_to(int frames, int maxPoints, int kept)
    {
        var go = new GameObject("Ball");
        var trail = go.AddComponent<TrailRenderer>();
        trail.MaxPoints = maxPoints;
        // The longest case lasts 300 × 0.1 = 30 s, so no point ages out and only MaxPoints limits
        // the count.
        trail.Time = 100f;
        trail.MinVertexDistance = 0.1f;
        for (int i = 0; i < frames; i++)
        {
            go.Transform.Position = new Vector3(0, 0, i);
            _host.Step();
        }
        Assert.Equal(kept, trail.PointCount);
        // Index 0 is the oldest point kept: with 300 frames and 128 kept, it is the one at z = 172
        // and the last is at 299.
        for (int k = 0; k < kept; k++) Assert.Equal(new Vector3(0, 0, frames - kept + k), trail.GetPoint(k));
        // A copied trail takes over the settings but starts with no points.
        var copy = EngineObject.Instantiate(go).GetComponent<TrailRenderer>()!;
        Assert.Equal((0, maxPoints), (copy.PointCount, copy.MaxPoints));
    }
}
