using System.Numerics;
using Kestrune.Engine;
using Kestrune.Game.Level;
using Raylib_cs;

namespace Kestrune.Desktop.Tests;

/// <summary>The renderer in a hidden window on the test display, driven frame by frame.</summary>
public sealed class RendererTests : IDisposable
{
    private DesktopHost? _host;

    private DesktopHost Start(int extraBoxes = 0)
    {
        DemoScene.ExtraBoxes = extraBoxes;
        _host ??= new DesktopHost(new Options(), settingsPath: null, openAudio: false, hidden: true) { FixedFrameTime = 1f / 60f, KeepPicture = true };
        DemoScene.Register();
        SceneManager.Load(DemoScene.Name);
        for (int i = 0; i < 3; i++) _host.Step();
        return _host;
    }

    public void Dispose()
    {
        DemoScene.ExtraBoxes = 0;
        _host?.Dispose();
    }

    private static Color PixelAt(DesktopHost host, Vector2 p)
    {
        var img = host.Renderer.Picture!.ReadImage();
        try { return Raylib.GetImageColor(img, (int)p.X, (int)p.Y); }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>Two see-through boxes, red near the camera and blue behind it, both over the picture's centre:
    /// drawn far to near, the red one blends over the blue one, so the centre shows both with red on top.</summary>
    [DisplayFact]
    public void SeeThroughObjectsAreDrawnFarToNear()
    {
        var host = Start();
        var cam = Camera.Main!.Transform;
        foreach (var (name, distance, color) in new[] { ("near", 3f, new ColorF(1f, 0f, 0f, 0.5f)), ("far", 6f, new ColorF(0f, 0f, 1f, 0.5f)) })
        {
            var box = new GameObject("see_through_" + name);
            box.Transform.Position = cam.Position + cam.Forward * distance;
            box.Transform.Rotation = cam.Rotation;
            box.Transform.LocalScale = new Vector3(0.6f * distance);
            var r = box.AddComponent<MeshRenderer>();
            r.ReceiveFog = false;
            r.CastShadows = false;
            r.SharedMaterial = new Kestrune.Engine.Material(name, Kestrune.Engine.Material.UnlitShader) { Color = color };
        }
        host.Step();
        var c = PixelAt(host, new Vector2(Screen.Width / 2f, Screen.Height / 2f));
        Assert.True(c.B > 40, $"the far box does not show through the near one: {c.R},{c.G},{c.B}");
        Assert.True(c.R > c.B, $"the far box was drawn over the near one: {c.R},{c.G},{c.B}");
    }

    [DisplayFact]
    public void UnchangedTextsAreLaidOutOnce()
    {
        var host = Start();
        int settled = host.Ui.TextLayouts;
        for (int i = 0; i < 10; i++) host.Step();
        Assert.Equal(settled, host.Ui.TextLayouts);

        GameObject.Find(DemoUi.ButtonName)!.GetComponentInChildren<UiText>()!.Text = "GO";
        host.Step();
        host.Step();
        Assert.Equal(settled + 1, host.Ui.TextLayouts);
    }

    [DisplayFact]
    public void TheDrawPassAllocatesNothingPerObject()
    {
        long PerFrame(DesktopHost h)
        {
            h.Renderer.Render();
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 20; i++) h.Renderer.Render();
            return (GC.GetAllocatedBytesForCurrentThread() - before) / 20;
        }
        var host = Start();
        long few = PerFrame(host);
        int fewDrawn = host.Renderer.DrawnMeshes;
        Start(extraBoxes: 400);
        long many = PerFrame(host);
        Assert.True(host.Renderer.DrawnMeshes > fewDrawn + 200, $"drew {host.Renderer.DrawnMeshes} meshes");
        Assert.True(many <= few + 64, $"{few} bytes a frame with the demo, {many} with 400 more boxes");
    }

    [DisplayFact]
    public void HiddenRenderersInactiveObjectsAndMaskedLayersAreNotDrawn()
    {
        var host = Start();
        int all = host.Renderer.DrawnMeshes;
        var right = GameObject.Find("Obstacle right")!;
        right.GetComponent<MeshRenderer>()!.Enabled = false;
        host.Step();
        Assert.Equal(all - 1, host.Renderer.DrawnMeshes);
        GameObject.Find("Obstacle left")!.SetActive(false);
        host.Step();
        Assert.Equal(all - 2, host.Renderer.DrawnMeshes);
        GameObject.Find("Pillar")!.Layer = 5;
        Camera.Main!.CullingMask = ~(1 << 5);
        host.Step();
        Assert.Equal(all - 3, host.Renderer.DrawnMeshes);
    }

    /// <summary>A box that draws only a part of its object (as an obstacle draws its collider) is drawn with the
    /// very matrix its renderer reports, which is where its bounds are read from; its outline's twelve bars lie
    /// within those bounds (but for the hair that keeps them off the faces).</summary>
    [DisplayFact]
    public void A_box_is_drawn_where_its_renderer_says_and_its_outline_stays_inside_it()
    {
        var host = Start();
        var box = GameObject.Find("Obstacle right")!.GetComponent<MeshRenderer>()!;
        box.DrawnSize = new Vector3(0.6f, 1f, 0.5f);
        box.DrawnCentre = new Vector3(0.1f, 0f, 0.25f);
        var outline = new ColorF(0f, 1f, 0f, 1f);
        box.Material.SetColor(Kestrune.Engine.Material.OutlineColorProperty, outline);
        var drawn = new List<(PrimitiveMesh Mesh, Matrix4x4 Model, Color Colour)>();
        host.Renderer.MeshDrawn = (mesh, model, colour) => drawn.Add((mesh, model, colour));
        try { host.Step(); }
        finally { host.Renderer.MeshDrawn = null; }

        var body = MaterialBinding.ToColor(box.SharedMaterial.Color);
        var own = drawn.Where(d => d.Colour.Equals(body)).ToList();
        Assert.Single(own);
        Assert.Equal(box.DrawnToWorld, own[0].Model);
        var (centre, half) = box.DrawnBounds;
        var bars = drawn.Where(d => d.Colour.Equals(MaterialBinding.ToColor(outline))).ToList();
        Assert.Equal(12, bars.Count);
        foreach (var bar in bars)
        {
            var t = bar.Model;
            var barHalf = 0.5f * new Vector3(
                MathF.Abs(t.M11) + MathF.Abs(t.M21) + MathF.Abs(t.M31),
                MathF.Abs(t.M12) + MathF.Abs(t.M22) + MathF.Abs(t.M32),
                MathF.Abs(t.M13) + MathF.Abs(t.M23) + MathF.Abs(t.M33));
            var outside = Vector3.Abs(t.Translation - centre) + barHalf - half;
            Assert.True(outside.X < 0.005f && outside.Y < 0.005f && outside.Z < 0.005f, $"a bar reaches {outside} out of the box");
        }
    }

    [DisplayFact]
    public void TheHeightFogEffectReadsTheDepthImage()
    {
        var host = Start();
        var cam = Camera.Main!;
        // Low on the first tile's front face, left of the button (world y ≈ −0.9): under the fog's top, so the effect whitens it.
        var p3 = cam.WorldToScreenPoint(new Vector3(-1.35f, -0.9f, DemoScene.FirstTileStart), Screen.Width, Screen.Height);
        var p = new Vector2(p3.X, p3.Y);
        long blits = Graphics.MaterialBlitCount;
        host.Step();
        Assert.Equal(blits + 1, Graphics.MaterialBlitCount);
        var fogged = PixelAt(host, p);

        cam.GetComponent<PostProcessHeightFog>()!.Enabled = false;
        host.Step();
        var clear = PixelAt(host, p);
        Assert.True(fogged.B > clear.B + 20 && fogged.R > clear.R + 4, $"fogged {fogged.R},{fogged.G},{fogged.B} vs clear {clear.R},{clear.G},{clear.B}");

        // High on the same face (y ≈ −0.1) the fog does not reach.
        var q3 = cam.WorldToScreenPoint(new Vector3(-1.35f, -0.1f, DemoScene.FirstTileStart), Screen.Width, Screen.Height);
        var q = new Vector2(q3.X, q3.Y);
        var high = PixelAt(host, q);
        cam.GetComponent<PostProcessHeightFog>()!.Enabled = true;
        host.Step();
        var highFogged = PixelAt(host, q);
        Assert.True(Math.Abs(high.B - highFogged.B) < 6, $"the fog reached y = −0.1: {high.B} vs {highFogged.B}");
    }

    /// <summary>The one-pass path (straight into the window, or the effect's last pass into it with the UI after)
    /// draws the picture the offscreen path does, with and without the fog effect, and makes a full-screen pass
    /// only for the effect.</summary>
    [DisplayTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void DrawingStraightIntoTheWindowMatchesTheOffscreenPicture(bool fog)
    {
        var host = Start();
        Camera.Main!.GetComponent<PostProcessHeightFog>()!.Enabled = fog;
        host.Step();
        var offscreen = host.Renderer.Picture!.ReadImage();
        host.KeepPicture = false;
        host.Renderer.CaptureWindow = true;
        host.Step();
        Assert.Equal(fog ? 1 : 0, host.Renderer.FullScreenPasses);
        var window = host.Renderer.WindowCapture!.Value;
        try
        {
            Assert.Equal((offscreen.Width, offscreen.Height), (window.Width, window.Height));
            long diff = 0, samples = 0;
            for (int y = 4; y < offscreen.Height; y += 23)
                for (int x = 4; x < offscreen.Width; x += 19, samples++)
                {
                    var a = Raylib.GetImageColor(offscreen, x, y);
                    var b = Raylib.GetImageColor(window, x, y);
                    diff += Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
                }
            Assert.True(diff / (3.0 * samples) < 2.0, $"mean difference {diff / (3.0 * samples):0.00} per channel");
        }
        finally
        {
            Raylib.UnloadImage(offscreen);
            Raylib.UnloadImage(window);
            host.KeepPicture = true;
        }
    }

    [DisplayFact]
    public void The_fogs_matrix_through_the_renderers_projection_maps_the_centre_pixel_back_to_its_point()
    {
        var host = Start();
        Assert.Same(host.Renderer, Graphics.Backend);
        var cam = new GameObject("Probe camera").AddComponent<Camera>();
        cam.NearClip = 0.05f;
        cam.FarClip = 220f;
        var m = PostProcessHeightFog.InverseViewProjectionOf(cam, Options.DefaultWidth, Options.DefaultHeight);
        foreach (float d in new[] { 1f, 25f, 120f })
        {
            var clip = Vector4.Transform(new Vector4(0f, 0f, d, 1f), cam.WorldToClip((float)Options.DefaultWidth / Options.DefaultHeight));
            var w = Vector4.Transform(new Vector4(0f, 0f, clip.Z / clip.W, 1f), m);
            var back = new Vector3(w.X, w.Y, w.Z) / w.W;
            Assert.True(Vector3.Distance(new Vector3(0f, 0f, d), back) < d * 2e-3f, $"{d} came back as {back}");
        }
    }

    /// <summary>Brightness (0-255) of every pixel of an image, row by row.</summary>
    internal static float[,] Lumas(Image img)
    {
        var l = new float[img.Height, img.Width];
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                var c = Raylib.GetImageColor(img, x, y);
                l[y, x] = 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;
            }
        return l;
    }

    /// <summary>Pixels whose brightness lies clearly between their left and right neighbours' where those differ
    /// a lot: the in-between steps a smoothed silhouette has and a jagged one lacks.</summary>
    internal static int InBetweenPixels(float[,] l, Range rows)
    {
        int n = 0;
        var (first, count) = rows.GetOffsetAndLength(l.GetLength(0));
        for (int y = first; y < first + count; y++)
            for (int x = 1; x < l.GetLength(1) - 1; x++)
            {
                float a = l[y, x - 1], b = l[y, x + 1], lo = MathF.Min(a, b), hi = MathF.Max(a, b);
                if (hi - lo > 30 && l[y, x] > lo + 6 && l[y, x] < hi - 6) n++;
            }
        return n;
    }

    /// <summary>Rows of the demo's picture with only the world in them (under its title, over its button).</summary>
    internal static readonly Range WorldRows = 230..740;

    /// <summary>The fog pass softens silhouettes at the high preset and leaves everything else as it was.</summary>
    [DisplayFact]
    public void TheFogPassSmoothsEdgesAtTheHighPresetOnly()
    {
        var host = Start();
        int level = RenderSettings.QualityLevel;
        try
        {
            // The same frame drawn twice (the world does not step between): only the smoothing differs.
            RenderSettings.QualityLevel = 0; // no preset: the fog runs, the smoothing does not
            host.Renderer.Render();
            var plainImage = host.Renderer.Picture!.ReadImage();
            var plain = Lumas(plainImage);
            Raylib.UnloadImage(plainImage);
            RenderSettings.QualityLevel = 2;
            host.Renderer.Render();
            var smoothImage = host.Renderer.Picture!.ReadImage();
            var smooth = Lumas(smoothImage);
            Raylib.UnloadImage(smoothImage);

            int before = InBetweenPixels(plain, WorldRows), after = InBetweenPixels(smooth, WorldRows);
            Assert.True(after > before * 2 + 50, $"{after} in-between edge pixels smoothed, {before} plain");
            double total = 0;
            int hOf = plain.GetLength(0), wOf = plain.GetLength(1);
            for (int y = 2; y < hOf - 2; y++)
                for (int x = 2; x < wOf - 2; x++)
                {
                    float change = MathF.Abs(smooth[y, x] - plain[y, x]);
                    total += change;
                    if (change < 2) continue;
                    // A blend takes its colour from around the pixel: it changes nothing where the picture is flat,
                    // and a pixel by no more than the picture varies around it (the fog softens that contrast).
                    float lo = plain[y, x], hi = lo;
                    for (int dy = -2; dy <= 2; dy++)
                        for (int dx = -2; dx <= 2; dx++)
                        {
                            lo = MathF.Min(lo, plain[y + dy, x + dx]);
                            hi = MathF.Max(hi, plain[y + dy, x + dx]);
                        }
                    Assert.True(change <= hi - lo + 2, $"({x},{y}) changed by {change:0.0} where the picture varies {lo:0.0}..{hi:0.0}");
                }
            Assert.True(total / (hOf * wOf) < 1.0, $"mean change {total / (hOf * wOf):0.00}");
        }
        finally
        {
            RenderSettings.QualityLevel = level;
        }
    }
}
