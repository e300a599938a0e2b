using System.Numerics;
using System.Runtime.CompilerServices;
using Kestrune.Engine;
using Raylib_cs;
using Material = Kestrune.Engine.Material;

namespace Kestrune.Desktop;

/// <summary>
/// The scene's batched geometry, drawn after the meshes with depth test on and depth writes off: trails as
/// camera-facing ribbons, particles as camera-facing soft discs and 3D text as glyph quads placed by the text's
/// transform. Vertices go to raylib's batch in world space, so the batch shader can fog them.
/// </summary>
internal sealed class WorldBatches : IDisposable
{
    private const float TextPixels = 128f;
    private const int QuadsPerChunk = 1024;

    private readonly FontLibrary _fonts;
    private readonly ConditionalWeakTable<TextMesh, TextBlock> _texts = new();
    private Texture2D _disc;

    public WorldBatches(FontLibrary fonts)
    {
        _fonts = fonts;
        var img = Raylib.GenImageGradientRadial(64, 64, 0.35f, Color.White, new Color(255, 255, 255, 0));
        _disc = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(_disc, TextureFilter.Bilinear);
    }

    private int _particleStride = 1;

    /// <summary>Draws trails and particles without writing depth, then 3D texts writing depth where their glyphs
    /// are solid, so the height fog (which reads the depth image) treats a text as the near thing it is and not as
    /// the far surface behind it.</summary>
    public void Draw(RenderRegistry registry, Camera cam, Frustum frustum, GpuShader shader)
    {
        int alphaCut = shader.Location("alphaCut");
        shader.Set(alphaCut, 0f);
        var right = cam.Transform.Right;
        var up = cam.Transform.Up;
        var eye = cam.Transform.Position;
        int mask = cam.CullingMask;
        // Quality preset 1 draws no trails and every other particle; preset 2 (or none chosen) draws everything.
        bool low = RenderSettings.QualityLevel == 1;
        _particleStride = low ? 2 : 1;

        var trails = registry.Trails;
        for (int i = 0; i < trails.Count && !low; i++)
        {
            var t = trails[i];
            if (t.IsVisible && (mask & (1 << t.GameObject.Layer)) != 0) DrawTrail(t, eye);
        }

        var systems = registry.ParticleSystems;
        for (int i = 0; i < systems.Count; i++)
        {
            var p = systems[i];
            if (p.IsVisible && (mask & (1 << p.GameObject.Layer)) != 0) DrawParticles(p, right, up);
        }

        // Floating texts ("+1") are read, not hidden: drawn over the track and the obstacles rather than cut by them.
        Rlgl.DrawRenderBatchActive();
        shader.Set(alphaCut, TextAlphaCut);
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        var texts = registry.TextMeshes;
        for (int i = 0; i < texts.Count; i++)
        {
            var t = texts[i];
            if (!t.IsVisible || (mask & (1 << t.GameObject.Layer)) == 0) continue;
            var pos = t.Transform.Position;
            var s = t.Transform.LossyScale;
            float reach = t.LineHeight * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z))) * (1 + t.Text.Length);
            if (!frustum.Intersects(pos, reach)) continue;
            float fit = t.ScreenFit(cam, Math.Max(1, Screen.Height));
            if (fit > 0f) DrawText(t, fit);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        shader.Set(alphaCut, 0f);
    }

    /// <summary>Glyph edges fainter than this are dropped rather than written to depth half-covered.</summary>
    private const float TextAlphaCut = 0.35f;

    private static Color Tint(ColorF c, Material? m)
    {
        if (m is not null)
        {
            var mc = m.Color;
            c = new ColorF(c.R * mc.R, c.G * mc.G, c.B * mc.B, c.A * mc.A);
            if (m.Colors.TryGetValue(Material.TintColorProperty, out var tc))
                c = new ColorF(c.R * tc.R, c.G * tc.G, c.B * tc.B, c.A * tc.A);
        }
        return MaterialBinding.ToColor(c);
    }

    private static void DrawTrail(TrailRenderer t, Vector3 eye)
    {
        int n = t.PointCount;
        if (n < 2) return;
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Vector3 prev = t.GetPoint(0);
        float prevAge = t.GetPointAge(0);
        for (int i = 1; i < n; i++)
        {
            var cur = t.GetPoint(i);
            float age = t.GetPointAge(i);
            var dir = cur - prev;
            var side = Vector3.Cross(dir, eye - cur);
            float len = side.Length();
            if (len > 1e-6f)
            {
                side /= len;
                var a = side * (t.WidthAt(prevAge) * 0.5f);
                var b = side * (t.WidthAt(age) * 0.5f);
                var ca = Tint(t.ColorAt(prevAge), t.SharedMaterial);
                var cb = Tint(t.ColorAt(age), t.SharedMaterial);
                Rlgl.CheckRenderBatchLimit(6);
                Rlgl.Begin(DrawMode.Triangles);
                Vertex(prev - a, ca); Vertex(prev + a, ca); Vertex(cur + b, cb);
                Vertex(prev - a, ca); Vertex(cur + b, cb); Vertex(cur - b, cb);
                Rlgl.End();
            }
            prev = cur;
            prevAge = age;
        }
    }

    private static void Vertex(Vector3 p, Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private void DrawParticles(ParticleSystem ps, Vector3 right, Vector3 up)
    {
        var particles = ps.Particles;
        var material = ps.Material;
        int done = 0;
        while (done < particles.Length)
        {
            int chunk = Math.Min(QuadsPerChunk, particles.Length - done);
            Rlgl.CheckRenderBatchLimit(chunk * 4);
            Rlgl.SetTexture(_disc.Id);
            Rlgl.Begin(DrawMode.Quads);
            for (int i = done; i < done + chunk; i++)
            {
                if (i % _particleStride != 0) continue;
                ref readonly var p = ref particles[i];
                float half = p.Size * 0.5f;
                if (half <= 0f) continue;
                Vector3 r = right, u = up;
                if (p.Rotation != 0f)
                {
                    float rad = p.Rotation * MathF.PI / 180f, cos = MathF.Cos(rad), sin = MathF.Sin(rad);
                    r = right * cos + up * sin;
                    u = up * cos - right * sin;
                }
                r *= half;
                u *= half;
                var c = Tint(p.Color, material);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Corner(p.Position - r + u, 0, 0);
                Corner(p.Position - r - u, 0, 1);
                Corner(p.Position + r - u, 1, 1);
                Corner(p.Position + r + u, 1, 0);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            done += chunk;
        }
    }

    private static void Corner(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <param name="fit">scale about the text's origin that keeps it within its largest on-screen size.</param>
    private void DrawText(TextMesh t, float fit)
    {
        var block = _texts.GetValue(t, static _ => new TextBlock());
        var font = _fonts.Pick(TextPixels, bold: true);
        float spacing = _fonts.Spacing(TextPixels);
        block.Layout(t.Text, font, TextPixels, spacing);
        float k = t.LineHeight / TextPixels * fit;
        var m = Matrix4x4.CreateScale(k, -k, k) * t.Transform.LocalToWorld;
        var (ax, ay) = Align(t.Anchor);
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(m));
        block.DrawAnchored(font, TextPixels, spacing, TextPixels, ax, ay, MaterialBinding.ToColor(t.Color));
        Rlgl.PopMatrix();
    }

    /// <summary>Horizontal and vertical alignment (0, ½, 1) of an anchor.</summary>
    internal static (float X, float Y) Align(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft => (0f, 0f),
        TextAnchor.UpperCenter => (0.5f, 0f),
        TextAnchor.UpperRight => (1f, 0f),
        TextAnchor.MiddleLeft => (0f, 0.5f),
        TextAnchor.MiddleCenter => (0.5f, 0.5f),
        TextAnchor.MiddleRight => (1f, 0.5f),
        TextAnchor.LowerLeft => (0f, 1f),
        TextAnchor.LowerCenter => (0.5f, 1f),
        _ => (1f, 1f),
    };

    public void Dispose()
    {
        if (_disc.Id != 0) Raylib.UnloadTexture(_disc);
        _disc = default;
    }
}
