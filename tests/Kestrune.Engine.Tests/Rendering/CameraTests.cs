/*
 * Checks the camera's matrices, its screen conversions, the choice of the main camera and the
 * chain of image effects. The matrix and screen tests work on a new camera without running a
 * frame, while the effect test needs the host's frames to drive OnImage. Expected values come from
 * simple geometry: an unmoved camera sits at the origin and looks along +z.
 */
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Engine.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each gets its own world,
    /// released in Dispose.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The default tag makes the camera a candidate for Camera.Main; pass another tag for one that
    /// should only be a fallback.
    /// </summary>
    private static Camera MakeCamera(string name = "Cam", string tag = Camera.MainCameraTag)
    {
        var go = new GameObject(name) { Tag = tag };
        return go.AddComponent<Camera>();
    }

    [Theory]
    [InlineData(5f)]
    [InlineData(50f)]
    [InlineData(900f)]
    public void InverseViewProjectionTakesTheCentreAtDepthBackToTheWorldPoint(float d)
    {
        var cam = MakeCamera();
        // Vectors are multiplied from the left, so the world-to-camera matrix comes first and the
        // projection second.
        var vp = cam.WorldToCamera * Graphics.GetGpuProjection(cam.Projection(9f / 16f), renderIntoTexture: true);
        var clip = Vector4.Transform(new Vector4(0, 0, d, 1), vp);
        float ndcDepth = clip.Z / clip.W;
        Assert.True(Matrix4x4.Invert(vp, out var inv));
        var back = Vector4.Transform(new Vector4(0, 0, ndcDepth, 1), inv);
        // The inverse also yields homogeneous coordinates, and dividing by W brings them back to
        // world units.
        var world = new Vector3(back.X, back.Y, back.Z) / back.W;
        Assert.Equal(0f, world.X, 3);
        Assert.Equal(0f, world.Y, 3);
        // The tolerance grows with distance, 0.005 at 5 and 0.9 at 900, because depth after the
        // divide gets coarser far away.
        Assert.Equal(d, world.Z, d * 1e-3f);
    }

    [Fact]
    public void ProjectionMapsNearAndFarPlanesToTheDepthRange()
    {
        var cam = MakeCamera();
        var p = cam.Projection(1f);
        var near = Vector4.Transform(new Vector4(0, 0, cam.NearClip, 1), p);
        var far = Vector4.Transform(new Vector4(0, 0, cam.FarClip, 1), p);
        Assert.Equal(-1f, near.Z / near.W, 4);
        Assert.Equal(1f, far.Z / far.W, 3);
        // The top edge of a 60° view at distance 1 is tan 30° up.
        var top = Vector4.Transform(new Vector4(0, MathF.Tan(MathF.PI / 6), 1, 1), p);
        Assert.Equal(1f, top.Y / top.W, 4);
    }

    [Fact]
    public void ScreenPointsAndRaysAgreeWithTheCameraPose()
    {
        var cam = MakeCamera();
        cam.Transform.Position = new Vector3(0, 5, -10);
        cam.Transform.EulerAngles = new Vector3(20, 30, 0);
        var world = new Vector3(2, 1, 8);
        var screen = cam.WorldToScreenPoint(world, 540, 960);
        Assert.True(screen.Z > 0f);
        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y), 540, 960);
        var toPoint = Vector3.Normalize(world - ray.Origin);
        // For unit vectors this dot product allows an angle of about a quarter of a degree.
        Assert.True(Vector3.Dot(toPoint, ray.Direction) > 0.99999f);

        // Straight ahead is the picture's centre; up in the world is up on the screen (smaller y).
        var plain = MakeCamera("Plain", "Untagged");
        var centre = plain.WorldToScreenPoint(new Vector3(0, 0, 10), 540, 960);
        Assert.Equal(270f, centre.X, 2);
        Assert.Equal(480f, centre.Y, 2);
        Assert.True(plain.WorldToScreenPoint(new Vector3(0, 1, 10), 540, 960).Y < 480f);
        Assert.True(plain.WorldToScreenPoint(new Vector3(1, 0, 10), 540, 960).X > 270f);
    }

    [Fact]
    public void MainIsTheEnabledTaggedCameraElseTheFirstEnabledOne()
    {
        // Created before the tagged camera, so creation order alone would pick the wrong one.
        var other = MakeCamera("Other", "Untagged");
        var main = MakeCamera("Main");
        Assert.Same(main, Camera.Main);
        main.Enabled = false;
        Assert.Same(other, Camera.Main);
        // The camera component stays enabled; its inactive object alone must rule it out.
        other.GameObject.SetActive(false);
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void ImageEffectsRunEveryHeadlessFrameInOrder()
    {
        var cam = MakeCamera();
        var first = cam.GameObject.AddComponent<CountingEffect>();
        var second = cam.GameObject.AddComponent<CountingEffect>();
        first.Material = new Material("fx", Material.FogShader);
        // The counters are static, so earlier blits would otherwise be counted here.
        Graphics.ResetCounters();
        _host.RunFrames(10);
        Assert.Equal(10, first.Calls);
        Assert.Equal(10, second.Calls);
        // Two effects over ten frames make 20 blits, and only the first effect has a material,
        // which makes 10 material blits.
        Assert.Equal(20, Graphics.BlitCount);
        Assert.Equal(10, Graphics.MaterialBlitCount);
        Assert.Same(second.LastSource, first.LastDestination); // the chain feeds one into the next

        second.Enabled = false;
        _host.RunFrames(2);
        Assert.Equal(12, first.Calls);
        Assert.Equal(10, second.Calls);
    }

    private sealed class CountingEffect : Behaviour, IImageEffect
    {
        public int Calls;
        public Material? Material;
        public RenderImage? LastSource, LastDestination;

        public void OnImage(RenderImage source, RenderImage destination)
        {
            Calls++;
            LastSource = source;
            LastDestination = destination;
            // The effect has to fill the destination even without a material, since the next
            // effect reads it as its source.
            Graphics.Blit(source, destination, Material);
        }
    }
}
