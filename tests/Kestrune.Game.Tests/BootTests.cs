/*
 * Follows the boot scene frame by frame until the Game scene takes over, checking the loading
 * order, the wait for splash and sign-in, and the objects that outlive the switch. With
 * throughBoot: false a test steps the boot itself and can finish it with PassBoot; the other tests
 * use the game straight after the launch. The StartScene component holds the boot's progress and
 * is gone after the switch, so its flags are read before that. Replacement platforms, tables and
 * switches are static and go in before the boot reads them.
 */
using Kestrune.Engine;
using Kestrune.Game.Content;
using Kestrune.Game.Frontend;
using Kestrune.Game.Run;
using Kestrune.Game.Services;
using Kestrune.Game.ShopAndTables;

namespace Kestrune.Game.Tests;

/// <summary>The boot scene: its loading steps, the splash's 2 s, the switch to "Game" and what outlives it.</summary>
public sealed class BootTests
{
    /// <summary>A sign-in that ends only when the test says so.</summary>
    private static StartScene Boot => GameObject.Find("StartScene")!.GetComponent<StartScene>()!;

    private static bool InGame => SceneManager.ActiveScene.Name == GameScene.Name;

    [Fact]
    public void Progress_loads_before_the_tables_and_the_tables_before_the_services()
    {
        using var game = new GameHarness(throughBoot: false, prepare: s => s.SetInt(UserData.KeyCoin, 77));
        var boot = Boot;
        var seen = new List<(long Frame, bool Progress, bool Tables, bool Services)>();
        for (int i = 0; i < 8; i++)
        {
            // The flags are sampled after each step, so a row shows the state at the end of that
            // frame and can be held against the boot's own step list.
            game.Host.Step();
            seen.Add((Time.FrameCount, UserData.isInit, TableDataMgr.mIsLoaded, SocialManager.instance?.mIsInitialized ?? false));
        }
        // One step at the end of each frame: progress, tables, frame rate, a spare frame, services, sign-in.
        Assert.Equal(new[] { ("progress", 1L), ("tables", 2L), ("frame rate", 3L), ("services", 5L), ("sign-in", 6L), ("loaded", 6L) }, boot.Steps);
        // Each flag turns true on its step's frame and stays so: progress from 1, tables from 2,
        // services from 5. Frames 3 and 4 change none of them.
        Assert.Equal(new[] { (1L, true, false, false), (2L, true, true, false), (3L, true, true, false), (4L, true, true, false), (5L, true, true, true) },
            seen.Take(5));
        Assert.Equal(77, UserData.coin);
        // Loading ended on frame 6, but eight short frames are far from the splash's 2 s, so the
        // scene has not changed.
        Assert.True(boot.loadEnd);
        Assert.False(InGame);
    }

    [Fact]
    public void An_early_sign_in_waits_for_the_splash_and_the_switch_is_asked_once()
    {
        using var game = new GameHarness(throughBoot: false);
        // Long frames make the splash countable: 8 x 0.25 s = 2 s, so the request falls on frame
        // 9. The 12 frames run later would show a second request if there were one.
        game.Host.FrameTime = 0.25f;
        var requests = new List<long>();
        void Keep(LogLevel level, string line) { if (line.StartsWith("boot: scene \"Game\" requested", StringComparison.Ordinal)) requests.Add(Time.FrameCount); }
        Log.LineWritten += Keep;
        try
        {
            game.Host.RunFrames(8); // 2 s counted by the end of frame 8
            Assert.True(Boot.loadEnd);
            Assert.False(Boot.sceneLoadStart);
            game.Host.RunFrames(12);
        }
        finally
        {
            Log.LineWritten -= Keep;
        }
        Assert.Equal(new[] { 9L }, requests);
        Assert.True(InGame);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_late_sign_in_is_waited_for_without_limit_and_followed_by_the_switch(bool signedIn)
    {
        var social = new FakeSocialPlatform { HoldAnswers = true, IsAuthenticated = false, SignInResult = signedIn };
        using var game = new GameHarness(throughBoot: false, beforeStart: () => SocialManager.Platform = social);
        // Five seconds is well past the splash, so the unanswered sign-in is what holds the boot
        // here.
        game.RunGameSeconds(5.0);
        Assert.False(Boot.loadEnd);
        Assert.False(InGame);
        // One call after the whole wait: the sign-in is not asked again while its answer is
        // pending.
        Assert.Equal(1, social.Authentications);
        // The answer sets loginEnd at once, without a frame. The next step sets loadEnd and the
        // one after it sceneLoadStart, so the two Step calls below cannot be merged.
        social.Release();
        Assert.True(StartScene.loginEnd);
        game.Host.Step();
        Assert.True(Boot.loadEnd);
        Assert.False(Boot.sceneLoadStart);
        game.Host.Step();
        Assert.True(Boot.sceneLoadStart);
        game.PassBoot();
        Assert.Equal(signedIn, SocialManager.instance!.IsLogin());
    }

    [Fact]
    public void The_services_overlay_and_sound_live_through_every_load_of_game()
    {
        using var game = new GameHarness(throughBoot: false);
        game.Host.Step();
        var services = Boot.social!.GameObject; // registered in SocialManager.instance only by its initialisation
        var overlay = LoadingCanvas.instance!;
        var sound = SoundManager.instance!;
        game.PassBoot();
        // Losing and tapping Retry loads Game a second time, so the checks below cover a reload as
        // well as the first switch.
        game.LoseOnObstacle();
        game.Host.RunSeconds(0.3f);
        game.TapOn(game.Named("Retry"));
        game.PassBoot();
        Assert.Same(services, SocialManager.instance!.GameObject);
        Assert.Same(services, AdsManager.instance!.GameObject);
        Assert.Same(overlay, LoadingCanvas.instance);
        Assert.Same(sound, SoundManager.instance);
        // Matching instance fields would not reveal a second copy left in the world, so the
        // objects themselves are counted.
        var all = game.Host.World.AllObjects().ToList();
        Assert.Single(all, o => o.GetComponent<AdsManager>() is not null);
        Assert.Single(all, o => o.GetComponent<LoadingCanvas>() is not null);
        Assert.Single(all, o => o.GetComponent<SoundManager>() is not null);
        Assert.DoesNotContain(all, o => o.GetComponent<StartScene>() is not null);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_developer_switch_reaches_the_progress(bool on)
    {
        // Set before the launch, which carries it into UserData, and cleared in the finally block
        // because it is static.
        BootScene.TestSwitch = on;
        try
        {
            using var game = new GameHarness();
            Assert.Equal(on, UserData.test);
        }
        finally
        {
            BootScene.TestSwitch = false;
        }
    }

    [Theory]
    [InlineData("<root><Datas/></root>")]
    [InlineData("<nope/>")]
    public void An_empty_or_broken_promotion_table_leaves_the_boot_and_the_menu_working(string document)
    {
        // Registered before the launch so that the boot reads this text as the promotion table.
        // The shop table must still fill, which shows that one bad table does not stop the others.
        Resources.RegisterText("DataTable/game_ad", document);
        try
        {
            using var game = new GameHarness();
            Assert.Empty(TableDataMgr._GameAd.mArrayData);
            Assert.NotEmpty(TableDataMgr._Shop.mArrayData);
            game.StartRun();
            Assert.True(Menu_Ui.StartgameBool);
        }
        finally
        {
            Resources.UnregisterText("DataTable/game_ad");
        }
    }
}
