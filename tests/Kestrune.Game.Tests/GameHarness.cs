using System.Numerics;
using Kestrune.Engine;
using Kestrune.Game.Content;
using Kestrune.Game.Frontend;
using Kestrune.Game.Platform;
using Kestrune.Game.Run;
using Kestrune.Game.Services;
using Kestrune.Testing;
using PathgeneratorNS;
using PathMakerDll;

namespace Kestrune.Game.Tests;

/// <summary>
/// A fresh game process in a headless host: memory store (optionally pre-filled), seeded generator, the boot
/// scene passed (progress and tables loaded, signed in or out), scene "Game" loaded. Its world owns the run's
/// state, so nothing needs undoing afterwards. Tests play it with taps, the bot, or the UI's buttons.
/// </summary>
public sealed class GameHarness : IDisposable
{
    public HeadlessHost Host { get; }
    public MemoryKeyValueStore Store { get; }

    /// <param name="store">The store of an earlier launch, to launch again on it.</param>
    /// <param name="throughBoot">Run the boot scene until "Game" is up before returning (tests of the boot itself say no).</param>
    /// <param name="beforeStart">Runs in the new world just before the first scene loads (as the program's
    /// options do: the run reporter, a clock).</param>
    public GameHarness(ulong seed = 1, int? level = null, bool autoplay = false, Action<MemoryKeyValueStore>? prepare = null,
        IAdNetwork? ads = null, IAnalytics? analytics = null, Action? beforeStart = null, MemoryKeyValueStore? store = null, bool throughBoot = true)
    {
        Store = store ?? new MemoryKeyValueStore();
        Host = new HeadlessHost(1f / 60f);
        Log.EchoToStandardError = false;
        // The launch's options; the new world owns everything else and starts clean.
        Kestrune.Engine.Store.Use(Store);
        if (level is { } l) Store.SetInt(UserData.KeyCurrentLevel, l);
        prepare?.Invoke(Store);
        Rng.Seed(seed);
        GameOptions.Autoplay = autoplay;
        AdsManager.Network = ads;
        AdsManager.Configure(TestAds);
        AnalyticsManager.Sdk = analytics;
        beforeStart?.Invoke();
        GameContent.Start();
        GameSceneWatch.Install();
        if (throughBoot) PassBoot();
    }

    /// <summary>A launch whose player options live in <c>options.json</c> of <paramref name="dataDirectory"/>, as the
    /// desktop keeps them, so a second launch on the same folder and store is a restart. <paramref name="prepare"/>
    /// edits the options as loaded, before the game starts.</summary>
    public static GameHarness WithPlayerOptions(string dataDirectory, MemoryKeyValueStore? store = null, int level = 1,
        Action<Kestrune.Platform.PlayerOptions>? prepare = null) =>
        new(seed: 3, level: level, store: store, beforeStart: () =>
        {
            var options = new Kestrune.Platform.PlayerOptions(dataDirectory);
            prepare?.Invoke(options);
            Setting.Options = options;
            Accessibility.Keeper = options;
        });

    /// <summary>Runs the boot scene until "Game" is up (the splash stays 2 s of game time).</summary>
    public void PassBoot()
    {
        bool up = Host.RunUntil(() => SceneManager.ActiveScene.Name == GameScene.Name && PathGenerator.alter_addpath.Alive(), 600);
        Assert.True(up, "the boot scene never entered \"Game\"");
    }

    /// <summary>An ad account for tests: five distinct ad-unit ids.</summary>
    public static readonly AdConfig TestAds = new(new string('k', 86),
        "00000000000000f1", "00000000000000a2", "00000000000000b3", "00000000000000c4", "00000000000000d5");

    public PathGenerator Run => PathGenerator.alter_addpath!;
    public Player Steering => Player.Player_alter!;
    public pathmaker Builder => pathmaker.pathmaker_alter!;
    public Menu_Ui Menu => Menu_Ui.menu_ui_alter!;
    public GameObject Ball => Steering.BallPlayer!;

    /// <summary>A point of the screen with no UI on it.</summary>
    public static Vector2 OpenSpace => new(Screen.Width / 2f, Screen.Height * 0.55f);

    /// <summary>A point at the left edge of the screen: on a full-screen panel's dim backdrop, beside its centred box.</summary>
    public static Vector2 PanelSide => new(Screen.Width * 0.02f, Screen.Height / 2f);

    /// <summary>Lets the scene settle (track built, ball placed, camera offset measured).</summary>
    public void Settle() => Host.RunSeconds(0.7f);

    /// <summary>Settles, then starts the run with a tap on open space.</summary>
    public void StartRun()
    {
        Settle();
        Host.Tap(OpenSpace);
        Host.RunFrames(2);
    }

    /// <summary>Runs the scene's first frame only: the track is built, no physics step has run yet.</summary>
    public void BuildOnly()
    {
        float frame = Host.FrameTime;
        Host.FrameTime = 0.001f;
        Host.Step();
        Host.FrameTime = frame;
    }

    /// <summary>The centre of a UI element in screen pixels.</summary>
    public static Vector2 ScreenCentre(GameObject uiElement)
    {
        var r = uiElement.GetComponent<UiRect>()!.ScreenRect;
        return new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
    }

    /// <summary>Taps the centre of a UI element as a player would, and lets the press and release go through.</summary>
    public void TapOn(GameObject uiElement)
    {
        Host.Tap(ScreenCentre(uiElement));
        Host.RunFrames(2);
    }

    /// <summary>An object of the loaded scenes by name, active or not.</summary>
    public GameObject Named(string name) =>
        Host.World.AllObjects().FirstOrDefault(o => o.Name == name) ?? throw new InvalidOperationException($"no object named {name}");

    public CanvasGroup GroupOf(string name) => Named(name).GetComponent<CanvasGroup>()!;

    /// <summary>The loss panel is up: opaque and taking input.</summary>
    public bool LossPanelShown => Run.Retry_menu!.GetComponent<CanvasGroup>() is { Alpha: 1f, BlocksRaycasts: true };

    public bool RunUntil(Func<bool> condition, float maxSeconds = 60f) =>
        Host.RunUntil(condition, (int)(maxSeconds * 60f));

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void RunGameSeconds(double seconds)
    {
        double until = Time.GameTime + seconds;
        Host.RunUntil(() => Time.GameTime >= until - 1e-6, 100_000);
    }

    /// <summary>With no taps after the start, the ball keeps its lane and meets an obstacle on the first tile.</summary>
    public void LoseOnObstacle()
    {
        StartRun();
        Assert.True(RunUntil(() => !Steering.Enabled, 20f), "the ball never met an obstacle");
    }

    public void Dispose() => Host.Dispose();
}
