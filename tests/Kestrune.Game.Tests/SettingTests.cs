using Kestrune.Engine;
using Kestrune.Game.Frontend;
using Kestrune.Game.Platform;
using Kestrune.Game.Run;
using Kestrune.Game.Services;
using PathgeneratorNS;

namespace Kestrune.Game.Tests;

/// <summary>The settings panel, the persistent switches, the sound manager and the small panels, through taps.</summary>
public class SettingTests
{
    private static Setting Panel => Setting.instance!;

    private static void Open(GameHarness game)
    {
        game.TapOn(game.Named("Setting_btn"));
        game.Host.RunSeconds(0.4f); // the sheet slides in
        Assert.True(Setting.IsOpen);
    }

    private static AudioSource Source(GameHarness game, string name) =>
        game.Host.World.AllObjects().Where(o => o.Name == name).Select(o => o.GetComponent<AudioSource>()).Single(a => a is not null)!;

    private static readonly string[] Effects = { "Gain_catch", "Ball_explotion", "Jump", "Gate", "Lose", "Click" };

    [Fact]
    public void A_fresh_install_has_both_switches_on_every_source_unmuted_and_the_even_faces_shown()
    {
        using var game = new GameHarness();
        game.Settle();
        Assert.All(Effects.Append("Music"), n => Assert.False(Source(game, n).Mute));
        foreach (var faces in new[] { Panel.soundImage, Panel.musicImage })
            Assert.Equal(new[] { true, false }, faces.Select(f => f!.Enabled));
        Assert.False(game.Store.HasKey(UserData.KeySoundPlaying));
    }

    [Theory]
    [InlineData("Setting_sound", UserData.KeySoundPlaying)]
    [InlineData("Setting_music", UserData.KeyMusicPlaying)]
    public void A_switch_pressed_twice_is_back_on_and_leaves_the_other_alone(string button, string key)
    {
        using var game = new GameHarness();
        game.Settle();
        Open(game);
        bool sound = key == UserData.KeySoundPlaying;
        var own = sound ? Effects : new[] { "Music" };
        var other = sound ? new[] { "Music" } : Effects;
        var faces = sound ? Panel.soundImage : Panel.musicImage;

        game.TapOn(game.Named(button));
        Assert.Equal(0, game.Store.GetInt(key, -1));
        Assert.All(own, n => Assert.True(Source(game, n).Mute, n));
        Assert.All(other, n => Assert.False(Source(game, n).Mute, n));
        Assert.Equal(new[] { false, true }, faces.Select(f => f!.Enabled));
        Assert.False(Menu_Ui.StartgameBool);

        game.TapOn(game.Named(button));
        Assert.Equal(1, game.Store.GetInt(key, -1));
        Assert.All(own.Concat(other), n => Assert.False(Source(game, n).Mute, n));
        Assert.Equal(new[] { true, false }, faces.Select(f => f!.Enabled));
    }

    [Fact]
    public void Muted_switches_stay_muted_across_a_reload_and_a_new_launch()
    {
        var store = new MemoryKeyValueStore();
        using (var game = new GameHarness(store: store))
        {
            game.Settle();
            Open(game);
            game.TapOn(game.Named("Setting_sound"));
            game.TapOn(game.Named("Setting_music"));
            game.Menu.Retry();
            game.Host.RunFrames(5);
            Assert.All(Effects.Append("Music"), n => Assert.True(Source(game, n).Mute, n));
        }
        using var next = new GameHarness(store: store);
        next.Settle();
        Assert.All(Effects.Append("Music"), n => Assert.True(Source(next, n).Mute, n));
        Assert.Equal(new[] { false, true }, Panel.soundImage.Select(f => f!.Enabled));
        Assert.Equal(0, next.Menu.snd); // the menu's own switch agrees
    }

    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    public void A_stored_value_other_than_0_or_1_counts_as_off_and_the_next_press_turns_it_on(int stored)
    {
        using var game = new GameHarness(prepare: s => s.SetInt(UserData.KeySoundPlaying, stored));
        game.Settle();
        Assert.True(Source(game, "Jump").Mute);
        Open(game);
        game.TapOn(game.Named("Setting_sound"));
        Assert.Equal(1, game.Store.GetInt(UserData.KeySoundPlaying, -1));
        Assert.False(Source(game, "Jump").Mute);
    }

    [Fact]
    public void Face_arrays_of_any_length_show_even_faces_for_on_and_odd_faces_for_off()
    {
        using var game = new GameHarness();
        game.Settle();
        UiImage[] Faces(int n) => Enumerable.Range(0, n).Select(_ => new GameObject("face").AddComponent<UiImage>()).ToArray();
        var sound = Faces(3);
        var music = Faces(4);
        Panel.soundImage = sound;
        Panel.musicImage = music;
        Panel.SoundImageSet(true);
        Panel.MusicImageSet(false);
        Assert.Equal(new[] { true, false, true }, sound.Select(f => f.Enabled));
        Assert.Equal(new[] { false, true, false, true }, music.Select(f => f.Enabled));
    }

    [Fact]
    public void The_version_line_shows_the_app_version_and_the_link_is_this_apps_store_page()
    {
        using var game = new GameHarness();
        App.Version = "1.4";
        game.Menu.Retry();
        game.Host.RunFrames(3);
        Assert.Equal("Ver. 1.4", Panel.versionText!.Text);
        Assert.Equal(LinkConfig.Default.StoreAddress + "/store/apps/details?id=" + App.PackageId, Setting.link);
    }

    [Fact]
    public void A_second_sound_manager_removes_itself_and_the_first_keeps_its_sources_and_mute_state()
    {
        using var game = new GameHarness();
        game.Settle();
        var first = SoundManager.instance!;
        first.EffectSet(false);
        var copy = new GameObject("SoundManager").AddComponent<SoundManager>(); // as a later scene's copy would wake
        game.Host.RunFrames(2);
        Assert.False(copy.Alive());
        Assert.Same(first, SoundManager.instance);
        Assert.True(first.effectSources[0]!.Mute);
    }

    public static TheoryData<string, string> LinkButtons => new()
    {
        { "Setting_market", LinkConfig.Default.StoreAddress + "/store/apps/details?id=com.kestrune.game" },
        { "Setting_moregame", LinkConfig.Default.StoreAddress + "/store/apps/dev?id=" + LinkConfig.Default.DeveloperId },
        { "Setting_facebook", LinkConfig.Default.SocialPage },
        { "Setting_homepage", LinkConfig.Default.WebSite },
    };

    [Theory]
    [MemberData(nameof(LinkButtons))]
    public void The_link_buttons_open_their_addresses(string button, string url)
    {
        using var game = new GameHarness();
        var opener = new RecordingUrlOpener();
        UrlOpener.Opener = opener;
        game.Settle();
        Open(game);
        game.TapOn(game.Named(button));
        Assert.Equal(new[] { url }, opener.Opened);
    }

    [Fact]
    public void The_back_key_closes_the_panel_without_asking_to_quit_and_a_key_tap_under_it_starts_nothing()
    {
        using var game = new GameHarness();
        game.Settle();
        Open(game);
        game.Host.KeyTap();
        game.Host.RunFrames(2);
        Assert.False(Menu_Ui.StartgameBool);
        game.TapOn(game.Named("Taptoplay_prompt")); // covered by the panel: the touch is the panel's
        Assert.False(Menu_Ui.StartgameBool);

        game.Host.Back();
        game.Host.Step();
        Assert.False(Setting.IsOpen);
        Assert.False(game.Menu.escapePanel!.ActiveSelf);
        game.Host.RunSeconds(0.4f);
        Assert.False(game.GroupOf("SettingPanel").BlocksRaycasts);
        game.Host.Back();
        game.Host.Step();
        Assert.True(game.Menu.escapePanel!.ActiveSelf);
    }

    private sealed class Options : IPlayerOptions
    {
        public bool Fullscreen { get; set; }
        public int QualityPreset { get; set; }
        public float MasterVolume { get; set; } = 0.5f;
    }

    [Fact]
    public void The_desktop_options_change_the_window_the_preset_and_the_volume()
    {
        using var game = new GameHarness();
        var options = new Options();
        Setting.Options = options;
        game.Settle();
        Open(game);
        Assert.Equal("AUTO", Panel.qualityText!.Text);
        game.TapOn(game.Named("Setting_quality"));
        Assert.Equal((1, 1, "LOW"), (options.QualityPreset, RenderSettings.QualityLevel, Panel.qualityText.Text));
        game.TapOn(game.Named("Setting_quality"));
        Assert.Equal((2, 2, "HIGH"), (options.QualityPreset, RenderSettings.QualityLevel, Panel.qualityText.Text));
        game.TapOn(game.Named("Setting_fullscreen"));
        Assert.True(options.Fullscreen);
        Assert.Equal("ON", Panel.fullscreenText!.Text);
        for (int i = 0; i < 7; i++) game.TapOn(game.Named("Setting_volume_up"));
        Assert.Equal(1f, options.MasterVolume);
        game.TapOn(game.Named("Setting_volume_down"));
        Assert.Equal(0.9f, options.MasterVolume, 3);
        Assert.Equal("90%", Panel.volumeText!.Text);

        options.QualityPreset = 1;
        game.Menu.Retry();
        game.Host.RunFrames(3);
        Assert.Equal(1, game.Menu.QualityPreset); // a chosen preset wins over the graphics memory at every load
    }

    [Fact]
    public void The_assist_switch_persists_and_slows_the_next_run()
    {
        using var game = new GameHarness(level: 20);
        game.Settle();
        float normal = Time.TimeScale;
        Open(game);
        Assert.Equal("OFF", Panel.assistText!.Text);
        game.TapOn(game.Named("Setting_assist"));
        Assert.Equal("ON", Panel.assistText.Text);
        Assert.Equal(1, game.Store.GetInt(UserData.KeyAssist, 0));

        using var next = new GameHarness(store: game.Store);
        next.StartRun();
        Assert.True(next.Run.Assisted);
        Assert.Equal(normal * PathGenerator.AssistPace, Time.TimeScale, 3);
    }

    private sealed class FailingBridge : IPlatformBridge
    {
        public BridgeHandle GetClass(string className) => throw new BridgeException("no " + className);
        public BridgeHandle NewObject(BridgeHandle classHandle, params object[] args) => throw new NotSupportedException();
        public string GetStaticString(BridgeHandle classHandle, string field) => throw new NotSupportedException();
        public BridgeHandle GetStaticObject(BridgeHandle classHandle, string field) => throw new NotSupportedException();
        public void Call(BridgeHandle target, string method, params object[] args) => throw new NotSupportedException();
        public BridgeHandle CallObject(BridgeHandle target, string method, params object[] args) => throw new NotSupportedException();
        public BridgeHandle CallStaticObject(BridgeHandle classHandle, string method, params object[] args) => throw new NotSupportedException();
        public void Release(BridgeHandle handle) { }
    }

    [Fact]
    public void A_failing_share_ends_the_button_handler_quietly()
    {
        using var game = new GameHarness();
        ShareManager.Bridge = new FailingBridge();
        game.Settle();
        Open(game);
        game.TapOn(game.Named("Setting_share"));
        Assert.True(Setting.IsOpen);
        Assert.Equal(0, game.Host.World.ErrorCount);
    }

    [Fact]
    public void The_review_prompts_ok_opens_the_store_page_and_the_answer_lasts_past_a_restart()
    {
        var store = new MemoryKeyValueStore();
        var opener = new RecordingUrlOpener();
        using (var game = new GameHarness(store: store))
        {
            UrlOpener.Opener = opener;
            game.Settle();
            for (int i = 0; i < 5; i++) UserData.ReviewCount();
            game.TapOn(game.Named("review_ok"));
            Assert.False(game.Menu.reviewPanel!.ActiveSelf);
            Assert.Equal(new[] { Setting.link }, opener.Opened);
            Assert.Equal(1, store.GetInt(UserData.KeyReview, 0));
        }
        using var next = new GameHarness(store: store);
        for (int i = 0; i < 6; i++) UserData.ReviewCount();
        Assert.False(next.Menu.reviewPanel!.ActiveSelf);
    }

    [Fact]
    public void The_quit_panels_more_games_button_opens_the_makers_page_and_keeps_the_panel()
    {
        using var game = new GameHarness();
        var opener = new RecordingUrlOpener();
        UrlOpener.Opener = opener;
        game.Settle();
        game.Host.Back();
        game.Host.Step();
        game.TapOn(game.Named("escape_moregame"));
        Assert.Equal(new[] { LinkConfig.Default.MoreGames }, opener.Opened);
        Assert.True(game.Menu.escapePanel!.ActiveSelf);
        Assert.False(App.QuitRequested);
    }

    [Fact]
    public void The_name_field_renames_the_profile_with_taps_and_letter_keys_and_cancel_keeps_the_old_name()
    {
        using var game = new GameHarness();
        var social = new FakeSocialPlatform { UserName = "Ada" };
        SocialManager.Platform = social;
        game.Settle();
        Open(game);
        game.TapOn(game.Named("Setting_profile_button"));
        var editor = game.Named("NamePanel").GetComponent<NameEditor>()!;
        Assert.Equal("Ada_", editor.draftText!.Text);
        game.TapOn(game.Named("name_key_delete"));
        game.TapOn(game.Named("name_key_delete"));
        game.Host.KeyPress(Key.L);
        game.Host.RunFrames(2);
        game.TapOn(game.Named("name_key_space"));
        game.TapOn(game.Named("name_key_Z"));
        Assert.Equal("AL Z_", editor.draftText.Text);
        game.Host.KeyTap(); // Enter: OK
        game.Host.RunFrames(3);
        Assert.Equal("AL Z", social.UserName);
        Assert.False(editor.GameObject.ActiveSelf);
        Assert.Equal("AL Z", Panel.profileText!.Text);
        Assert.True(Setting.IsOpen); // back on the settings panel

        game.TapOn(game.Named("Setting_profile_button"));
        game.TapOn(game.Named("name_key_Q"));
        game.Host.Back(); // the back key cancels the edit only
        game.Host.RunFrames(2);
        Assert.Equal("AL Z", social.UserName);
        Assert.False(editor.GameObject.ActiveSelf);
        Assert.True(Setting.IsOpen);
    }

    [Fact]
    public void The_services_buttons_open_the_standard_screens()
    {
        using var game = new GameHarness();
        var social = new FakeSocialPlatform();
        SocialManager.Platform = social;
        game.Settle();
        Open(game);
        game.TapOn(game.Named("Setting_leaderboard"));
        game.TapOn(game.Named("Setting_achievement"));
        Assert.Equal(101, social.ScreensOpened);
    }
}
