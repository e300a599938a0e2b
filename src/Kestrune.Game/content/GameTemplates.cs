using System.Numerics;
using Kestrune.Engine;
using Kestrune.Game.Level;
using Kestrune.Game.Look;
using Kestrune.Game.Run;

namespace Kestrune.Game.Content;

/// <summary>
/// The object templates of the track, made once per world (a run changes some of them: a jump's leftover ball
/// shrinks its source), so a new world starts from fresh ones: the tile, the obstacle, the pickup, the side
/// object and the floating "+1" text. Also registered as resources under "Templates/{name}".
/// </summary>
public static class GameTemplates
{
    private static readonly WorldLocal<GameObject?> TileMade = new(null), ObstacleMade = new(null), PickupMade = new(null),
        SideMade = new(null), PlusOneMade = new(null), LeftoverMade = new(null), PuffMade = new(null), SparkMade = new(null);

    /// <summary>Size of the ball a jump leaves behind; <see cref="body_Trash"/> shrinks its source after the first
    /// copy, so every build of the scene puts it back.</summary>
    public static readonly Vector3 LeftoverBallScale = new(0.1f);

    /// <summary>Physics layer of the pickups (a magnet could pull them).</summary>
    public const int PickupLayer = 8;

    /// <summary>
    /// A ±0.5 box tagged "Touch" (its scale is its size). Its one child is the balancer: a thin kinematic trigger
    /// over the tile's first 1.5 % (the landing zone, 0.6 to 0.9 units), in the top band of the obstacles' height
    /// (0.16 to 0.2 above the top face), so it takes the obstacle that starts at the near edge — the one a landing
    /// ball would meet — and touches neither the tile nor a ball resting on it.
    /// </summary>
    public static GameObject Tile => TileMade.Get(MakeTile)!;

    public static GameObject Obstacle => ObstacleMade.Get(MakeObstacle)!;
    public static GameObject Pickup => PickupMade.Get(MakePickup)!;
    public static GameObject SideObject => SideMade.Get(MakeSide)!;
    public static GameObject PlusOneText => PlusOneMade.Get(MakePlusOne)!;

    /// <summary>What a jump leaves behind the ball: a small white ball with a streak, flying backward
    /// (<see cref="pass_ball_driver"/>, gone after 2 s).</summary>
    public static GameObject LeftoverBall => LeftoverMade.Get(MakeLeftoverBall)!;

    /// <summary>A puff at take-off and landing (<see cref="smoke"/>, gone after 1 s).</summary>
    public static GameObject SmokePuff => PuffMade.Get(MakeSmokePuff)!;

    /// <summary>A spark of the finish ring (<see cref="circle"/>): thrown outward while the last jump rises, gone after 1 s.</summary>
    public static GameObject RingSpark => SparkMade.Get(MakeRingSpark)!;

    /// <summary>A template with a tag and a mesh drawn with a material.</summary>
    private static GameObject Shaped(string name, string tag, PrimitiveMesh mesh, Material material)
    {
        var go = GameObject.CreateTemplate(name);
        go.Tag = tag;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return go;
    }

    private static GameObject MakeTile()
    {
        var tile = Shaped("Path", "Touch", PrimitiveMesh.Cube, GameLook.Lit("path", ColorF.White));
        tile.AddComponent<BoxCollider>();

        var balancer = GameObject.CreateTemplate("Balancer");
        balancer.Transform.SetParent(tile.Transform, keepWorld: false);
        balancer.Transform.LocalPosition = new Vector3(0f, 0.5045f, -0.4925f);
        balancer.Transform.LocalScale = new Vector3(0.9f, 0.0008f, 0.015f);
        var box = balancer.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        var body = balancer.AddComponent<RigidBody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        balancer.AddComponent<Balancer>();
        Resources.RegisterTemplate("Templates/Path", tile);
        return tile;
    }

    /// <summary>
    /// A ±0.5 box tagged "Obstacle". Its child "shadow" is a projector looking straight down from a little above the
    /// tile top, over the tile under the obstacle; <see cref="parent_shadow"/> sizes it to the obstacle's length.
    /// Its volume runs along the track (the projector's up is the world's forward).
    /// </summary>
    private static GameObject MakeObstacle()
    {
        var o = Shaped("Obstacle", "Obstacle", PrimitiveMesh.Cube, GameLook.Lit("obstacle", ColorF.White));
        o.AddComponent<BoxCollider>();
        o.AddComponent<ObstacleHitbox>();
        var shadow = GameObject.CreateTemplate("shadow");
        shadow.Transform.SetParent(o.Transform, keepWorld: false);
        // In obstacle units: 0.9 of its height above its centre is about 0.3 above the tile top (obstacles are 0.24 high).
        shadow.Transform.LocalPosition = new Vector3(0f, 0.9f, 0f);
        shadow.Transform.LocalRotation = MathX.Euler(90f, 0f, 0f);
        var projector = shadow.AddComponent<Projector>();
        projector.Orthographic = true;
        projector.NearClip = 0.1f;
        projector.FarClip = 0.5f;
        projector.AspectRatio = 1f;
        projector.OrthographicSize = 0.5f;
        projector.Color = new ColorF(0f, 0f, 0f, 0.4f);
        shadow.AddComponent<parent_shadow>();
        Resources.RegisterTemplate("Templates/Obstacle", o);
        return o;
    }

    private static GameObject MakePickup()
    {
        var p = Shaped("Ball_tail", "tail", PrimitiveMesh.Sphere, GameLook.Lit("pickup", GameLook.Accent));
        p.Layer = PickupLayer;
        p.Transform.LocalScale = new Vector3(0.13f);
        p.GetComponent<MeshRenderer>()!.Enabled = false;
        // A standing coin rim around the ball, spun about the world's up axis.
        var coin = GameObject.CreateTemplate("coin");
        coin.Transform.SetParent(p.Transform, keepWorld: false);
        coin.Transform.LocalRotation = MathX.Euler(90f, 0f, 0f);
        coin.Transform.LocalScale = new Vector3(1.35f, 0.22f, 1.35f);
        var rim = coin.AddComponent<MeshRenderer>();
        rim.Mesh = PrimitiveMesh.Cylinder;
        rim.SharedMaterial = GameLook.CoinMaterial;
        rim.CastShadows = false;
        p.AddComponent<CoinRotate>();
        var c = p.AddComponent<SphereCollider>();
        c.Radius = 0.5f;
        var body = p.AddComponent<RigidBody>();
        body.UseGravity = true;
        p.AddComponent<ParentFinder>();
        Resources.RegisterTemplate("Templates/Ball_tail", p);
        return p;
    }

    private static GameObject MakeSide()
    {
        var s = Shaped("Side", "Untagged", PrimitiveMesh.Cube, GameLook.SideMaterial);
        s.Transform.LocalScale = new Vector3(2.6f, 1f, 2.6f);
        Resources.RegisterTemplate("Templates/Side", s);
        return s;
    }

    private static GameObject MakeLeftoverBall()
    {
        var b = Shaped("forevermoveball", "Untagged", PrimitiveMesh.Sphere, GameLook.Unlit("leftover", new ColorF(1f, 1f, 1f, 0.85f)));
        b.Transform.LocalScale = LeftoverBallScale;
        b.GetComponent<MeshRenderer>()!.CastShadows = false;
        var trail = b.AddComponent<TrailRenderer>();
        trail.Time = 0.3f;
        trail.StartWidth = 0.07f;
        trail.EndWidth = 0f;
        trail.MinVertexDistance = 0.05f;
        trail.Color = new ColorF(1f, 1f, 1f, 0.9f);
        // Dim until the streak wakes and tints its own copy white.
        var look = new Material("leftover trail", Material.ParticleShader);
        look.SetColor(Material.TintColorProperty, new ColorF(0.5f, 0.5f, 0.5f, 0.5f));
        trail.SharedMaterial = look;
        b.AddComponent<pass_ball_driver>();
        Resources.RegisterTemplate("Templates/forevermoveball", b);
        return b;
    }

    /// <summary>A soft translucent sphere on a free rigid body without gravity (no collider: it touches nothing).</summary>
    private static GameObject Puff(string name, ColorF color, float size)
    {
        var p = Shaped(name, "Untagged", PrimitiveMesh.Sphere, GameLook.Unlit(name, color));
        p.Transform.LocalScale = new Vector3(size);
        p.GetComponent<MeshRenderer>()!.CastShadows = false;
        var body = p.AddComponent<RigidBody>();
        body.UseGravity = false;
        body.Mass = 1f;
        p.AddComponent<smoke>();
        return p;
    }

    private static GameObject MakeSmokePuff()
    {
        var p = Puff("smoke", new ColorF(1f, 1f, 1f, 0.5f), 0.12f);
        Resources.RegisterTemplate("Templates/smoke", p);
        return p;
    }

    private static GameObject MakeRingSpark()
    {
        var p = Puff("ring_spark", GameLook.Accent.WithAlpha(0.9f), 0.12f);
        Resources.RegisterTemplate("Templates/ring_spark", p);
        return p;
    }

    private static GameObject MakePlusOne()
    {
        var t = GameObject.CreateTemplate("Plus_one");
        var text = t.AddComponent<TextMesh>();
        text.Text = "+1";
        text.Color = ColorF.White;
        text.CharacterSize = 0.05f;
        text.FontSize = 48;
        text.Anchor = TextAnchor.MiddleCenter;
        // Never taller than the score it adds to (120 of the canvas's 1920 units), however close the camera comes.
        text.MaxScreenFraction = 120f / 1920f;
        t.AddComponent<remove_txt>();
        Resources.RegisterTemplate("Templates/Plus_one", t);
        return t;
    }
}
