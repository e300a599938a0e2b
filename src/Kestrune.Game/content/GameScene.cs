using System.Numerics;
using Kestrune.Engine;
using Kestrune.Game.Frontend;
using Kestrune.Game.Level;
using Kestrune.Game.Look;
using Kestrune.Game.Run;
using PathgeneratorNS;
using PathMakerDll;
using Kestrune.Game.Replays;
using static Kestrune.Game.Look.UiBuilder;

namespace Kestrune.Game.Content;

/// <summary>
/// Builds the scene "Game": the lead ball and its steering, the camera, the path builder, the loss zone,
/// the side planes, the effects and the UI: front screen, HUD, loss and win panels, quit and review panels.
/// The sound manager, the services and the loading overlay live for the whole process (<see cref="PersistentContent"/>).
/// </summary>
public static class GameScene
{
    public const string Name = StartScene.GameSceneName;

    /// <summary>Ball start: 0.1 after the first tile's near edge, resting on its top face.</summary>
    public static readonly Vector3 BallStart = new(0f, 20.075f, -19.9f);

    /// <summary>Where the camera stands when the scene starts; the follow offset is measured from it.</summary>
    public static readonly Vector3 CameraStart = new(0f, 21.35f, -24.0f);
    public const float CameraPitch = 11f;

    /// <summary>Reach of the ball's magnet: less than the 0.55 between its lane and the other lane's pickups.</summary>
    public const float MagnetReach = 0.4f;

    /// <summary>The backdrop behind the track.</summary>
    public const string BackgroundName = "Background";

    public static void Build()
    {
        RenderSettings.FogEnabled = true;
        RenderSettings.FogStart = 18f;
        RenderSettings.FogEnd = 95f;
        RenderSettings.AmbientColor = new ColorF(0.55f, 0.56f, 0.6f, 1f);

        // Built by the boot scene and kept alive; made here too when "Game" is loaded without it.
        var sound = PersistentContent.EnsureBuilt(initializeServices: true).Sound;

        var camera = BuildCamera();
        var ball = BuildBall();
        var ballGain = sound.effectSources[0];

        var run = ball.GetComponent<PathGenerator>()!;
        ball.AddComponent<PracticeRun>().mark = BuildCheckpointMark();
        run.Ball_gain = ballGain;
        run.Main_camera_to_right = camera;
        run.sideColor = GameLook.SideColors;
        run.Speed_line = 1f;
        run.floting_Score_txt = GameTemplates.PlusOneText;

        var effects = BuildEffects(camera, ball);
        var crash = new GameObject("CrashMoment").AddComponent<CrashMoment>();
        crash.burst = Burst("Crash_burst", 60, ColorF.White, new ColorF(1f, 1f, 1f, 0f), 4f, 0.12f, 0.4f);
        crash.cameraTransform = camera.Transform;
        run.CollisionEffect = effects.Landing;
        run.destroyballeffect = effects.Pickup;
        run.AirSpeed = effects.Air;

        var playerObject = new GameObject("Player");
        var player = playerObject.AddComponent<Player>();
        player.BallPlayer = ball;
        player.camera_Up_look = CameraStart.Y;
        player.camera_behind_ball_z = 0f;

        var builderObject = new GameObject("PathMaker");
        var builder = builderObject.AddComponent<pathmaker>();
        builder.PrefabPath = GameTemplates.Tile;
        builder.PrefabObstacle = GameTemplates.Obstacle;
        builder.Install_Ball = GameTemplates.Pickup;
        builder.sideObjPrefab = GameTemplates.SideObject;
        builder.sidemat = GameLook.SideMaterial;

        BuildLossZone();
        BuildSidePlanes();
        BuildTimingGuides();

        var ui = GameUi.Build(run);
        player.canvas = ui.Canvas.Transform;
        ReplayUi.Build(ui.Canvas.Transform, ui.Menu, run);

        RunInputs.Attach();
        if (GameOptions.Autoplay && !RunInputs.Watching) new GameObject("AutoPilot").AddComponent<AutoPilot>();
    }

    /// <summary>The timing guides' marks: thin bars across both lanes in a faint white, casting no shadow.</summary>
    private static void BuildTimingGuides()
    {
        var guides = new GameObject("TimingGuides").AddComponent<TimingGuides>();
        var material = GameLook.Unlit("timing_guide", new ColorF(1f, 1f, 1f, 0.55f));
        guides.marks = new GameObject[4];
        for (int i = 0; i < guides.marks.Length; i++)
        {
            var mark = new GameObject("TimingGuide" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            mark.Transform.LocalScale = new Vector3(0.9f, 0.004f, 0.4f);
            var r = mark.AddComponent<MeshRenderer>();
            r.Mesh = PrimitiveMesh.Cube;
            r.SharedMaterial = material;
            r.CastShadows = false;
            mark.SetActive(false);
            guides.marks[i] = mark;
        }
    }

    private static Camera BuildCamera()
    {
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        go.Transform.Position = CameraStart;
        go.Transform.Rotation = MathX.Euler(CameraPitch, 0f, 0f);
        var camera = go.AddComponent<Camera>();
        camera.FieldOfView = 62f;
        camera.NearClip = 0.05f;
        camera.FarClip = 220f;
        var fog = go.AddComponent<PostProcessHeightFog>();
        fog.camera = camera;
        fog.material = FogBackdrop.NewFogMaterial();
        go.AddComponent<FogBackdrop>();
        BuildBackground(go.Transform);
        return camera;
    }

    /// <summary>The sky behind the track: a wall near the far plane that follows the camera, drawn without distance
    /// fog (the height fog still covers its lower part, so the fog below the track meets the sky in a horizon).
    /// <see cref="background_settings"/> tints it light and darkens it after a win.</summary>
    private static void BuildBackground(Transform camera)
    {
        var go = new GameObject(BackgroundName);
        go.Transform.SetParent(camera, keepWorld: false);
        go.Transform.LocalPosition = new Vector3(0f, 0f, 200f);
        // At 200 ahead a 62° view is 240 high; this width covers pictures up to about 1.6 wide to 1 high, and a wider
        // window widens the wall (SkyWallFit).
        go.Transform.LocalScale = new Vector3(420f, 260f, 1f);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = PrimitiveMesh.Quad;
        // Lit, so the light tint reads as a mid grey sky behind the white texts of the screens.
        r.SharedMaterial = GameLook.Lit("background", ColorF.White);
        r.ReceiveFog = false;
        r.CastShadows = false;
        go.AddComponent<background_settings>();
        go.AddComponent<SkyWallFit>();
    }

    private static GameObject BuildBall()
    {
        var ball = new GameObject("Ball") { Tag = "Player" };
        ball.Transform.Position = BallStart;
        ball.Transform.LocalScale = new Vector3(0.15f);
        var r = ball.AddComponent<MeshRenderer>();
        r.Mesh = PrimitiveMesh.Sphere;
        r.SharedMaterial = GameLook.Lit("ball", new ColorF(0.97f, 0.97f, 1f, 1f));
        var collider = ball.AddComponent<SphereCollider>();
        collider.Radius = 0.5f;
        var body = ball.AddComponent<RigidBody>();
        body.UseGravity = true;
        // Heavy enough that the push after a win (50 along its pitched heading) cannot outlift the jump's weak
        // gravity: the ball drops away instead of climbing for good.
        body.Mass = 10f;
        ball.AddComponent<PathGenerator>();

        // The trail runs low, near where the ball meets the track, two thirds of the ball wide, and tapers to
        // nothing: seen from the raised follow camera it streams out from under and behind the ball instead of a
        // line drawn across it. (Local units: the ball is 0.15 across, so 0.4 down is just above its bottom.)
        var trailObject = new GameObject("Trail");
        trailObject.Transform.SetParent(ball.Transform, keepWorld: false);
        trailObject.Transform.LocalPosition = new Vector3(0f, -0.4f, 0f);
        var trail = trailObject.AddComponent<TrailRenderer>();
        trail.Time = 0.35f;
        trail.StartWidth = 0.1f;
        trail.EndWidth = 0f;
        trail.Color = new ColorF(1f, 1f, 1f, 0.8f);
        trail.EndColor = new ColorF(1f, 1f, 1f, 0f);
        trail.Enabled = false;

        // Jump leftovers: copies left behind while it rises, puffs at take-off and landing, the finish ring.
        GameTemplates.LeftoverBall.Transform.LocalScale = GameTemplates.LeftoverBallScale;
        ball.AddComponent<body_Trash>()._forevermoveballPrf = GameTemplates.LeftoverBall;
        var leftovers = ball.AddComponent<JumpLeftovers>();
        leftovers.puff = GameTemplates.SmokePuff;
        leftovers.spark = GameTemplates.RingSpark;

        // Pulls a pickup the ball is about to take (its own lane only: the other lane is 0.55 away).
        var magnet = ball.AddComponent<Magnet>();
        magnet.distance = MagnetReach;
        magnet.layerint = 1 << GameTemplates.PickupLayer;

        // A soft round shadow straight below the ball, so its height reads during a jump.
        Projector.BlobShadow(ball.Transform, localHeight: 4f, size: 0.09f, farClip: 3f, new ColorF(0f, 0f, 0f, 0.45f));
        return ball;
    }


    /// <summary>The band across the track at a practice run's checkpoint: drawn only, touching nothing.</summary>
    private static GameObject BuildCheckpointMark()
    {
        var mark = new GameObject("PracticeCheckpoint");
        var r = mark.AddComponent<MeshRenderer>();
        r.Mesh = PrimitiveMesh.Cube;
        r.SharedMaterial = GameLook.Unlit("checkpoint", PracticeRun.CheckpointColor);
        r.CastShadows = false;
        mark.SetActive(false);
        return mark;
    }

    private sealed record Effects(ParticleSystem Landing, ParticleSystem Pickup, ParticleSystem Air);

    private static ParticleSystem Burst(string name, int count, ColorF start, ColorF end, float speed, float size, float life)
    {
        var go = new GameObject(name);
        var p = go.AddComponent<ParticleSystem>();
        p.PlayOnWake = false;
        p.Loop = false;
        p.Duration = 0.1f;
        p.EmissionRate = 0f;
        p.Burst = count;
        p.StartColor = start;
        p.EndColor = end;
        p.StartSpeed = speed;
        p.StartSize = size;
        p.EndSizeFactor = 0.2f;
        p.StartLifetime = life;
        p.StartVariance = 0.4f;
        p.Shape = ParticleShape.Sphere;
        p.Radius = 0.05f;
        p.Drag = 2f;
        return p;
    }

    /// <summary>A looping system of white streaks flying backwards (along −z of its parent).</summary>
    private static ParticleSystem Streaks(string name, Transform parent, Vector3 localPosition, bool playOnWake, float rate,
        float speed, float size, float life, float alpha)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, keepWorld: false);
        go.Transform.LocalPosition = localPosition;
        go.Transform.LocalRotation = MathX.Euler(0f, 180f, 0f);
        var p = go.AddComponent<ParticleSystem>();
        p.PlayOnWake = playOnWake;
        p.Loop = true;
        p.EmissionRate = rate;
        p.StartSpeed = speed;
        p.StartSize = size;
        p.StartLifetime = life;
        p.StartColor = new ColorF(1f, 1f, 1f, alpha);
        p.EndColor = new ColorF(1f, 1f, 1f, 0f);
        return p;
    }

    private static Effects BuildEffects(Camera camera, GameObject ball)
    {
        var landing = Burst("CollisionEffect", 24, new ColorF(1f, 1f, 1f, 0.9f), new ColorF(1f, 1f, 1f, 0f), 1.6f, 0.06f, 0.5f);
        landing.Gravity = -2f;
        var pickup = Burst("destroyballeffect", 16, GameLook.Accent, GameLook.Accent.WithAlpha(0f), 1.2f, 0.05f, 0.4f);

        // Streaks behind the ball (played when a run starts) and speed lines past the camera.
        var air = Streaks("AirSpeed", ball.Transform, Vector3.Zero, playOnWake: false, rate: 3f, speed: 1.2f, size: 0.025f,
            life: 0.6f, alpha: 0.7f);
        air.EndSizeFactor = 0.1f;
        air.Shape = ParticleShape.Cone;
        air.Angle = 12f;
        air.Radius = 0.12f;
        var streaks = Streaks("Speed_lines", camera.Transform, new Vector3(0f, 0f, 6f), playOnWake: true, rate: 6f, speed: 9f,
            size: 0.015f, life: 0.45f, alpha: 0.35f);
        streaks.Shape = ParticleShape.Box;
        streaks.BoxSize = new Vector3(3.5f, 5f, 0.1f);
        // Its own seed: with reduced motion it emits less, and so first draws later, which must not move the shared
        // generator's sequence (and with it the layouts of a seeded run's next levels).
        streaks.RandomSeed = 0x2545F491u;

        var cards = new GameObject("cards");
        cards.Transform.SetParent(camera.Transform, keepWorld: false);
        cards.Transform.LocalPosition = new Vector3(0f, 0.6f, 3f);
        ColorF[] confetti = { GameLook.Accent, new(0.95f, 0.3f, 0.35f, 1f), new(0.3f, 0.6f, 1f, 1f), GameLook.Positive };
        for (int i = 0; i < confetti.Length; i++)
        {
            var c = Burst("confetti_" + i, 40, confetti[i], confetti[i].WithAlpha(0f), 2.4f, 0.045f, 1.6f);
            c.Gravity = -2.5f;
            // Their draws come from a seed of their own, not the shared generator, so leaving them out (reduced
            // motion) does not change what a seeded run builds next.
            c.RandomSeed = 0x9E3779B9u * (uint)(i + 1) | 1u;
            c.Shape = ParticleShape.Cone;
            c.Angle = 35f;
            c.Transform.SetParent(cards.Transform, keepWorld: false);
            c.Transform.LocalPosition = new Vector3(-0.9f + 0.6f * i, 0f, 0f);
            c.Transform.LocalRotation = MathX.Euler(-90f, 0f, 0f);
        }
        return new Effects(landing, pickup, air);
    }

    private static void BuildLossZone()
    {
        var zone = new GameObject("LoseZone");
        zone.Transform.Position = new Vector3(0f, BallStart.Y - 2.5f, BallStart.Z);
        zone.Transform.LocalScale = new Vector3(3f, 0.5f, 4f);
        zone.AddComponent<BoxCollider>();
        var body = zone.AddComponent<RigidBody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        zone.AddComponent<Lose_menu_win>();
        zone.AddComponent<LossZoneFollow>();
    }

    private static void BuildSidePlanes()
    {
        var rig = new GameObject("SideRig");
        rig.AddComponent<SideRigFollow>();
        foreach (float x in new[] { -1.35f, 1.35f })
        {
            var holder = new GameObject(x < 0 ? "PlaneHolderLeft" : "PlaneHolderRight");
            holder.Transform.SetParent(rig.Transform, keepWorld: false);
            holder.Transform.LocalPosition = new Vector3(x, -0.35f, 9f);
            var plane = new GameObject("Plane");
            plane.Transform.SetParent(holder.Transform, keepWorld: false);
            var anim = plane.AddComponent<Animator>();
            var idle = new AnimationClip("plane_idle", loop: true)
            {
                Scale = Curve3.Smooth((0f, Vector3.One), (1f, new Vector3(1f, 1.08f, 1f)), (2f, Vector3.One)),
            };
            anim.AddState("plane_idle", idle);
            anim.DefaultState = "plane_idle";
            plane.AddComponent<Plane_rotate>();
            var mesh = new GameObject("PlaneMesh");
            mesh.Transform.SetParent(plane.Transform, keepWorld: false);
            mesh.Transform.LocalPosition = new Vector3(0f, 0.3f, 0f);
            mesh.Transform.LocalScale = new Vector3(2.2f, 0.6f, 0.03f);
            var r = mesh.AddComponent<MeshRenderer>();
            r.Mesh = PrimitiveMesh.Cube;
            r.SharedMaterial = GameLook.SideMaterial;
            r.CastShadows = false;
        }
    }
}
