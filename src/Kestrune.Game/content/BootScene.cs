using System.Numerics;
using Kestrune.Engine;
using Kestrune.Game.Frontend;
using Kestrune.Game.Look;
using static Kestrune.Game.Look.UiBuilder;

namespace Kestrune.Game.Content;

/// <summary>
/// The boot scene "Start": the splash (the game's name over the track's colours, a ball on its first tile),
/// the boot controller, and the objects that live for the whole process (<see cref="PersistentContent"/>).
/// </summary>
public static class BootScene
{
    public const string Name = "Start";

    /// <summary>Developer switch handed to the boot controller: every skin shows as owned (--all-skins).</summary>
    public static bool TestSwitch { get; set; }

    public static void Build()
    {
        var made = PersistentContent.EnsureBuilt(initializeServices: false);

        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.BackgroundColor = SplashSky;

        var boot = new GameObject("StartScene").AddComponent<StartScene>();
        boot.social = made.Social;
        boot.test = TestSwitch;

        BuildSplash();
    }

    private static readonly ColorF SplashSky = new(0.33f, 0.52f, 0.74f, 1f);

    private static void BuildSplash()
    {
        var canvasObject = new GameObject("SplashCanvas") { Layer = 5 };
        canvasObject.AddComponent<Canvas>();
        var root = canvasObject.Transform;
        var sky = Fill("splash_sky", root);
        Image(sky, null, SplashSky, raycastTarget: false);

        // A tile seen from behind the ball, as at the start of a run: the game's picture in three shapes.
        var tile = Node("splash_tile", root, Bottom, new Vector2(0f, 0f), new Vector2(1080f, 900f));
        var shape = new Sprite("splash_tile", SpriteShape.Polygon)
        {
            Color = new ColorF(0.96f, 0.95f, 0.92f, 1f),
            Triangles = new[] { new Vector2(0.42f, 1f), new Vector2(0.58f, 1f), new Vector2(0.9f, 0f),
                                new Vector2(0.42f, 1f), new Vector2(0.9f, 0f), new Vector2(0.1f, 0f) },
        };
        Image(tile, shape, ColorF.White, raycastTarget: false);
        Image(Node("splash_obstacle", root, Bottom, new Vector2(-120f, 700f), new Vector2(90f, 60f)), GameAtlas.Get("panel"),
            new ColorF(0.92f, 0.36f, 0.42f, 1f), raycastTarget: false);
        Image(Node("splash_ball_shadow", root, Bottom, new Vector2(40f, 330f), new Vector2(220f, 60f)), GameAtlas.Get("circle"),
            new ColorF(0f, 0f, 0f, 0.18f), raycastTarget: false);
        var ball = new Sprite("splash_ball", SpriteShape.Circle) { Color = GameLook.Accent, OutlineWidth = 0.06f, OutlineColor = new ColorF(0.85f, 0.55f, 0.1f, 1f) };
        Image(Node("splash_ball", root, Bottom, new Vector2(40f, 360f), new Vector2(200f, 200f)), ball, ColorF.White, raycastTarget: false);

        // The name with a drop shadow, drawn shadow first.
        Label("splash_title_shade", root, Top, new Vector2(8f, -528f), new Vector2(1000f, 240f), "KESTRUNE", 200f,
            new ColorF(0f, 0f, 0f, 0.18f)).Bold = true;
        Label("splash_title", root, Top, new Vector2(0f, -520f), new Vector2(1000f, 240f), "KESTRUNE", 200f, ColorF.White).Bold = true;
        // The player's bindings from the first screen on, so its hint names the key they chose.
        Accessibility.ApplyControls();
        DeviceCaption.On(Label("splash_tagline", root, Top, new Vector2(0f, -700f), new Vector2(1000f, 80f), "", 52f, new ColorF(1f, 1f, 1f, 0.85f)),
            GameUi.SwitchHint, GameUi.PadSwitchHint);
        Label("splash_loading", root, Bottom, new Vector2(0f, 120f), new Vector2(800f, 60f), "loading…", 40f, GameLook.Ink.WithAlpha(0.6f));
    }
}
