using System.Numerics;
using Kestrune.Engine;
using Kestrune.Game.Level;

namespace Kestrune.Desktop;

/// <summary>
/// A small scene that proves the host until the game's scenes exist: three box tiles with gaps, obstacles in both
/// lanes (the red one at +x, so it must show on the right), a rolling ball with a trail and a blob shadow, sparks,
/// a line of 3D text, distance fog and a height-fog image effect, and a button with text over it all.
/// Everything here can go once the game plugs in.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";
    public const float TileLength = 8f;
    public const float Gap = 1.2f;
    public const float FirstTileStart = -2f;
    public const int TileCount = 3;

    public static readonly ColorF TileColor = new(0.96f, 0.62f, 0.18f);
    public static readonly ColorF RightObstacleColor = new(0.9f, 0.1f, 0.12f);
    public static readonly ColorF LeftObstacleColor = new(0.15f, 0.35f, 0.95f);
    public static readonly ColorF FogColor = new(0.42f, 0.58f, 0.82f);

    /// <summary>Where the camera sits and how it is turned (degrees).</summary>
    public static readonly Vector3 CameraPosition = new(0f, 4.2f, -7.5f);
    public static readonly Vector3 CameraEuler = new(24f, 0f, 0f);

    /// <summary>The obstacle in the right (+x) lane, nearest the camera.</summary>
    public static readonly Vector3 RightObstaclePosition = new(0.75f, 0.4f, 3f);
    public static readonly Vector3 LeftObstaclePosition = new(-0.75f, 0.4f, 6f);

    /// <summary>Extra boxes for the benchmark (0 in the demo itself).</summary>
    public static int ExtraBoxes { get; set; }

    /// <summary>Gives every extra box a blob shadow (the render bench draws with shadows on).</summary>
    public static bool ExtraShadows { get; set; }

    public static void Register() => SceneManager.Register(Name, Build);

    /// <summary>Distance from the start of the tile (or gap) the point at <paramref name="z"/> is over.</summary>
    public static float DistanceIntoTile(float z)
    {
        float period = TileLength + Gap;
        float u = (z - FirstTileStart) % period;
        return u < 0 ? u + period : u;
    }

    /// <summary>Height of the ball's hop over the gap at <paramref name="z"/>.</summary>
    public static float HopHeight(float z)
    {
        float period = TileLength + Gap, start = TileLength - 0.5f, length = Gap + 1f;
        float u = DistanceIntoTile(z);
        float t = u >= start ? (u - start) / length : (u + period - start) / length;
        return t is >= 0f and <= 1f && z > FirstTileStart + start ? MathF.Sin(t * MathF.PI) * 0.9f : 0f;
    }

    public static void Build(Scene scene)
    {
        RenderSettings.FogEnabled = true;
        RenderSettings.FogColor = FogColor;
        RenderSettings.FogStart = 12f;
        RenderSettings.FogEnd = 42f;
        RenderSettings.AmbientColor = new ColorF(0.45f, 0.45f, 0.5f);
        RenderSettings.LightDirection = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.45f));

        var camObj = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObj.Transform.Position = CameraPosition;
        camObj.Transform.EulerAngles = CameraEuler;
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.BackgroundColor = FogColor;
        cam.FarClip = 80f;
        cam.DepthMode = CameraDepthMode.Depth;
        var fog = camObj.AddComponent<PostProcessHeightFog>();
        fog.camera = cam;
        fog.material = new Material("Height fog", Material.FogShader) { Color = new ColorF(0.85f, 0.9f, 1f, 0.85f) };
        fog.material.SetFloat("_Height", -0.6f - CameraPosition.Y); // the fog's top at y = −0.6
        fog.material.SetFloat("_Falloff", 1.6f);

        var tileMat = new Material("Tile") { Color = TileColor };
        for (int i = 0; i < TileCount; i++)
        {
            var tile = new GameObject($"Tile {i}");
            tile.Transform.Position = new Vector3(0f, -0.5f, FirstTileStart + i * (TileLength + Gap) + TileLength / 2f);
            tile.Transform.LocalScale = new Vector3(3f, 1f, TileLength);
            tile.AddComponent<MeshRenderer>().SharedMaterial = tileMat;
        }

        Obstacle("Obstacle right", RightObstaclePosition, RightObstacleColor, PrimitiveMesh.Cube);
        Obstacle("Obstacle left", LeftObstaclePosition, LeftObstacleColor, PrimitiveMesh.Cube);
        Obstacle("Pillar", new Vector3(0.75f, 0.5f, 11f), new ColorF(0.2f, 0.8f, 0.45f), PrimitiveMesh.Cylinder);
        var glow = Obstacle("Gem", new Vector3(-0.75f, 0.6f, 14f), new ColorF(1f, 0.95f, 0.4f), PrimitiveMesh.Sphere);
        glow.GetComponent<MeshRenderer>()!.Material.Shader = Material.UnlitShader;

        var rng = new Random(7);
        var boxMat = new Material("Bench box") { Color = new ColorF(0.7f, 0.72f, 0.78f) };
        for (int i = 0; i < ExtraBoxes; i++)
        {
            var b = new GameObject($"Box {i}");
            b.Transform.Position = new Vector3((float)(rng.NextDouble() * 16 - 8), (float)(rng.NextDouble() * 3 - 0.5), (float)(rng.NextDouble() * 30));
            b.Transform.LocalScale = new Vector3(0.5f);
            b.Transform.EulerAngles = new Vector3(0f, (float)(rng.NextDouble() * 90), 0f);
            b.AddComponent<MeshRenderer>().SharedMaterial = boxMat;
            if (ExtraShadows) Projector.BlobShadow(b.Transform, localHeight: 1f, size: 0.5f, farClip: 4f, new ColorF(0f, 0f, 0f, 0.4f));
        }

        var ball = new GameObject("Ball");
        ball.Transform.Position = new Vector3(0f, 0.5f, 0f);
        var visual = new GameObject("Ball mesh");
        visual.Transform.SetParent(ball.Transform, keepWorld: false);
        visual.AddComponent<MeshRenderer>().Mesh = PrimitiveMesh.Sphere;
        visual.GetComponent<MeshRenderer>()!.Material.Color = new ColorF(0.98f, 0.98f, 1f);
        var mover = ball.AddComponent<DemoBall>();
        mover.Visual = visual.Transform;
        var trail = ball.AddComponent<TrailRenderer>();
        trail.Time = 0.45f;
        trail.StartWidth = 0.4f;
        trail.Color = new ColorF(1f, 1f, 1f, 0.45f);

        Projector.BlobShadow(ball.Transform, localHeight: 1.5f, size: 0.6f, farClip: 4f, new ColorF(0f, 0f, 0f, 0.55f));

        var sparks = new GameObject("Sparks");
        sparks.Transform.SetParent(ball.Transform, keepWorld: false);
        sparks.Transform.LocalPosition = new Vector3(0f, -0.3f, -0.4f);
        sparks.Transform.LocalEulerAngles = new Vector3(-30f, 180f, 0f);
        var ps = sparks.AddComponent<ParticleSystem>();
        ps.EmissionRate = 30f;
        ps.StartLifetime = 0.5f;
        ps.StartSpeed = 2.5f;
        ps.StartSize = 0.18f;
        ps.EndSizeFactor = 0.2f;
        ps.StartColor = new ColorF(1f, 0.85f, 0.35f, 1f);
        ps.EndColor = new ColorF(1f, 0.4f, 0.1f, 0f);
        ps.Gravity = 1f;

        var title = new GameObject("Title");
        title.Transform.Position = new Vector3(0f, 2.6f, 12f);
        var text = title.AddComponent<TextMesh>();
        text.Text = "KESTRUNE";
        text.CharacterSize = 0.8f;
        text.FontSize = 10;
        text.Color = new ColorF(1f, 1f, 1f, 0.95f);

        DemoUi.Build();
    }

    private static GameObject Obstacle(string name, Vector3 position, ColorF color, PrimitiveMesh mesh)
    {
        var o = new GameObject(name);
        o.Transform.Position = position;
        o.Transform.LocalScale = new Vector3(0.8f);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material.Color = color;
        return o;
    }
}
