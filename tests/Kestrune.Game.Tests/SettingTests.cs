/*
 * Drives the front screen through a headless GameHarness by tapping named objects, then checks
 * what the player sees, what the store holds and what the audio sources do. A typical test creates
 * a harness, swaps in any fake service, lets the game settle, opens the settings sheet and taps.
 * Fakes and panels are reached through static members such as Setting.Options, UrlOpener.Opener
 * and SocialManager.Platform, so a fake is assigned after the harness exists and before the tap
 * that uses it. Tests about persistence pass one key-value store to several harnesses, each
 * standing for a launch of the game.
 */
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
    /// <summary>
    /// Looked up again on each use, so after a reload or a new harness the checks read the current
    /// instance and not a kept reference.
    /// </summary>
    private static Setting Panel => Setting.instance!;

    /// <summary>
    /// Needs the settings button to be reachable by a tap. Taps on the sheet's own buttons come
    /// after this wait, because they are aimed at where the buttons stand once the slide is over.
    /// </summary>
    private static void Open(GameHarness game)
    {
        game.TapOn(game.Named("Setting_btn"));
        game.Host.RunSeconds(0.4f); // the sheet slides in
        Assert.True(Setting.IsOpen);
    }

    /// <summary>
    /// Several objects may carry the same name, so those without an AudioSource are dropped; Single
    /// then throws unless exactly one source remains.
    /// </summary>
    private static AudioSource Source(GameHarness game, string name) =>
        game.Host.World.AllObjects().Where(o => o.Name == name).Select(o => o.GetComponent<AudioSource>()).Single(a => a is not null)!;

    /// <summary>
    /// Compares the screen rectangles of the buttons that are active in the open sheet, pair by
    /// pair.
    /// </summary>
    [Fact]
    public void No_two_buttons_of_the_open_settings_sheet_overlap()
    {
        using var game = new GameHarness();
        Open(game);
        var sheet = game.Named("SettingSheet");
        var buttons = sheet.GetComponentsInChildren<UiButton>().Where(b => b.GameObject.ActiveInHierarchy)
            .Select(b => (b.GameObject.Name, Rect: b.GetComponent<UiRect>()!.ScreenRect)).ToList();
        // Proves that the query found the sheet's buttons, since an empty list would pass the
        // loops below.
        Assert.Contains(buttons, b => b.Name == "Setting_ghost");
        foreach (var a in buttons)
            foreach (var b in buttons)
            {
                // Ordinal order lets each pair through once: for A and B, (A, B) is compared while
                // (B, A) and (A, A) are skipped. Names must differ for a pair to be compared.
                if (string.CompareOrdinal(a.Name, b.Name) >= 0) continue;
                // Rectangles may share up to half a unit at an edge. With a from 0 to 100 and b
                // from 99.6 to 200 on one axis, 99.6 < 99.5 is false, so they count as apart.
                bool overlap = a.Rect.XMin < b.Rect.XMax - 0.5f && b.Rect.XMin < a.Rect.XMax - 0.5f
                               && a.Rect.YMin < b.Rect.YMax - 0.5f && b.Rect.YMin < a.Rect.YMax - 0.5f;
                Assert.False(overlap, $"{a.Name} overlaps {b.Name}");
            }
    }

    /// <summary>The faces a switch shows: the even ones when on, the odd ones when off.</summary>
    private static bool[] Faces(bool on, int count) => Enumerable.Range(0, count).Select(i => on == (i % 2 == 0)).ToArray();

    /// <summary>
    /// Object names of the sources the sound switch mutes. Music is kept out of the list because it
    /// has a switch of its own, and the tests check that neither switch touches the other's
    /// sources.
    /// </summary>
    private static readonly string[] Effects = { "Gain_catch", "Ball_explotion", "Jump", "Gate", "Lose", "Click" };

    [Fact]
    public void A_fresh_install_has_both_switches_on_every_source_unmuted_and_the_even_faces_shown()
    {
        using var game = new GameHarness();
        game.Settle();
        Assert.All(Effects.Append("Music"), n => Assert.False(Source(game, n).Mute));
        foreach (var faces in new[] { Panel.soundImage, Panel.musicImage })
            Assert.Equal(Faces(on: true, faces.Length), faces.Select(f => f!.Enabled));
        // Being on by default must come from the missing key: starting the game writes nothing to
        // the store.
        Assert.False(game.Store.HasKey(UserData.KeySoundPlaying));
    }

    /// <summary>
    /// Presses one switch twice and follows the stored value, the mute flags and the faces after
    /// each press.
    /// </summary>
    [Theory]
    [InlineData("Setting_sound", UserData.KeySoundPlaying)]
    [InlineData("Setting_music", UserData.KeyMusicPlaying)]
    public void A_switch_pressed_twice_is_back_on_and_leaves_the_other_alone(string button, string key)
    {
        using var game = new GameHarness();
        game.Settle();
        Open(game);
        bool sound = key == UserData.KeySoundPlaying;
        // Swaps the two groups by the key under test, so the same assertions serve both switches.
        var own = sound ? Effects : new[] { "Music" };
        var other = sound ? new[] { "Music" } : Effects;
        var faces = sound ? Panel.soundImage : Panel.musicImage;

        game.TapOn(game.Named(button));
        // The fallback of -1 keeps a missing key from passing as a stored 0.
        Assert.Equal(0, game.Store.GetInt(key, -1));
        Assert.All(own, n => Assert.True(Source(game, n).Mute, n));
        Assert.All(other, n => Assert.False(Source(game, n).Mute, n));
        Assert.Equal(Faces(on: false, faces.Length), faces.Select(f => f!.Enabled));
        // The tap must be used up by the switch and not also start a run behind the sheet.
        Assert.False(Menu_Ui.StartgameBool);

        game.TapOn(game.Named(button));
        Assert.Equal(1, game.Store.GetInt(key, -1));
        Assert.All(own.Concat(other), n => Assert.False(Source(game, n).Mute, n));
        Assert.Equal(Faces(on: true, faces.Length), faces.Select(f => f!.Enabled));
    }

    /// <summary>What the player sees of one sound state: the drop-down's face, the settings' faces, the stored value.</summary>
    private static string Shown(GameHarness game, string switchName, string key)
    {
        // The drop-down shows its state by swapping the sprite, so the state is read from the end
        // of the sprite's name.
        string menu = game.Named(switchName + "_btn").GetComponent<UiImage>()!.Sprite!.Name.EndsWith("_on", StringComparison.Ordinal) ? "on" : "off";
        var faces = switchName == "Sound" ? Panel.soundImage : Panel.musicImage;
        // Exactly one of the first two faces should be enabled; both or neither gives "mixed",
        // which matches no expected string.
        string settings = faces[0]!.Enabled && !faces[1]!.Enabled ? "on" : !faces[0]!.Enabled && faces[1]!.Enabled ? "off" : "mixed";
        // Here the fallback is 1, because a key that was never written counts as on.
        return $"menu {menu}, settings {settings}, stored {game.Store.GetInt(key, 1)}";
    }

    /// <summary>
    /// Follows one switch through three launches on one store: turned off in the first, found off
    /// and turned on in the second, found on in the third.
    /// </summary>
    [Theory]
    [InlineData("Sound", UserData.KeySoundPlaying, "Gain_catch")]
    [InlineData("Music", UserData.KeyMusicPlaying, "Music")]
    public void The_drop_down_and_the_settings_show_one_stored_state_at_every_launch(string switchName, string key, string source)
    {
        // Handed to all three harnesses, so the stored value is what takes the state from one
        // launch to the next.
        var store = new MemoryKeyValueStore();
        using (var game = new GameHarness(store: store))
        {
            game.Settle();
            game.TapOn(game.Named("Options"));
            game.Host.RunSeconds(0.4f); // the strip slides in
            game.TapOn(game.Named(switchName + "_btn"));
            Assert.Equal("menu off, settings off, stored 0", Shown(game, switchName, key));
            Assert.True(Source(game, source).Mute);

            Open(game);
            Assert.Equal("menu off, settings off, stored 0", Shown(game, switchName, key));
            // The two places name their buttons differently: "Sound" is "Sound_btn" in the
            // drop-down and "Setting_sound" in the settings.
            game.TapOn(game.Named("Setting_" + switchName.ToLowerInvariant()));
            Assert.Equal("menu on, settings on, stored 1", Shown(game, switchName, key));
            Assert.False(Source(game, source).Mute);
            // Leaves the switch off, the state that differs from the default, so the next launch
            // has to read it from the store.
            game.TapOn(game.Named("Setting_" + switchName.ToLowerInvariant()));
            Assert.Equal("menu off, settings off, stored 0", Shown(game, switchName, key));
        }
        using (var next = new GameHarness(store: store))
        {
            next.Settle();
            Assert.Equal("menu off, settings off, stored 0", Shown(next, switchName, key));
            Assert.True(Source(next, source).Mute);
            // Back on from the drop-down: the next launch hears it.
            next.TapOn(next.Named("Options"));
            next.Host.RunSeconds(0.4f);
            next.TapOn(next.Named(switchName + "_btn"));
            Assert.Equal("menu on, settings on, stored 1", Shown(next, switchName, key));
        }
        using var third = new GameHarness(store: store);
        third.Settle();
        Assert.Equal("menu on, settings on, stored 1", Shown(third, switchName, key));
        Assert.False(Source(third, source).Mute);
    }

    /// <summary>What a player sees of a switch: the shapes of its visible pictures and its visible words.</summary>
    private static (string Shapes, string Words) Look(GameObject button)
    {
        // A picture counts when it is active, has a sprite and is not fully transparent. A glyph
        // is appended to the shape after a colon, so a shape "pill" with the glyph "ON" gives
        // "pill:ON".
        var shapes = button.GetComponentsInChildren<UiImage>()
            .Where(i => i.IsActiveAndEnabled && i.Sprite is not null && i.Color.A > 0f)
            .Select(i => i.Sprite!.Shape + (i.Sprite.Glyph is { } g ? ":" + g : ""));
        // Words can come from text components or from sprites whose glyph is made of letters; a
        // symbol glyph is left out.
        var words = button.GetComponentsInChildren<UiText>().Where(t => t.IsActiveAndEnabled).Select(t => t.Text)
            .Concat(button.GetComponentsInChildren<UiImage>().Where(i => i.IsActiveAndEnabled && i.Sprite?.Glyph is { } g && g.All(char.IsLetter))
                .Select(i => i.Sprite!.Glyph!));
        // Sorting makes two looks comparable even when the children are found in another order.
        return (string.Join(" ", shapes.Order()), string.Join(" ", words.Order()));
    }

    /// <summary>
    /// Covers both places a switch appears in, taking its look before and after a tap.
    /// </summary>
    [Theory]
    [InlineData("Setting_sound", true)]
    [InlineData("Setting_music", true)]
    [InlineData("Sound_btn", false)]
    [InlineData("Music_btn", false)]
    public void A_switch_shows_on_and_off_by_shape_and_word_not_by_colour_alone(string name, bool inSettings)
    {
        using var game = new GameHarness();
        game.Settle();
        if (inSettings) Open(game);
        else
        {
            game.TapOn(game.Named("Options"));
            game.Host.RunSeconds(0.4f);
        }
        var button = game.Named(name);
        // Look returns strings, so this state is kept when the tap below changes the same button.
        var on = Look(button);
        game.TapOn(button);
        var off = Look(button);
        // Splitting asks for the whole word; searching the joined text would also accept a longer
        // word containing these letters.
        Assert.Contains("ON", on.Words.Split(' '));
        Assert.Contains("OFF", off.Words.Split(' '));
        Assert.DoesNotContain("OFF", on.Words.Split(' '));
        Assert.DoesNotContain("ON", off.Words.Split(' '));
        // The glyph words are cut out first, so the outlines must differ by themselves: "pill:ON"
        // and "pill:OFF" would both become "pill" and fail.
        Assert.NotEqual(on.Shapes.Replace(":OFF", "").Replace(":ON", ""), off.Shapes.Replace(":OFF", "").Replace(":ON", ""));
    }

    /// <summary>
    /// Checks the mute state twice: after Retry within the same harness, then in a new harness that
    /// shares the store.
    /// </summary>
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
        Assert.Equal(Faces(on: false, Panel.soundImage.Length), Panel.soundImage.Select(f => f!.Enabled));
        Assert.Equal(0, next.Menu.snd); // the menu's own switch agrees
    }

    /// <summary>
    /// Only 1 means on. The press turns the effective state round and not the number, so from 2 or
    /// -1 it writes 1.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    public void A_stored_value_other_than_0_or_1_counts_as_off_and_the_next_press_turns_it_on(int stored)
    {
        // The callback fills the store before the game reads it, so the odd value is there at
        // start-up.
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
        // Within this test the local function hides the class's Faces helper: it builds real
        // images, where the helper computes expected flags.
        UiImage[] Faces(int n) => Enumerable.Range(0, n).Select(_ => new GameObject("face").AddComponent<UiImage>()).ToArray();
        // An odd and an even length show that the rule goes by index and does not depend on faces
        // coming in pairs.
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
        // The panel exists before the version is changed, so a reload is needed for the line to be
        // written with the new value.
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
        // Muting before the copy appears gives the first manager a state that differs from the
        // default, so a reset by the copy would show.
        first.EffectSet(false);
        var copy = new GameObject("SoundManager").AddComponent<SoundManager>(); // as a later scene's copy would wake
        game.Host.RunFrames(2);
        // The variable still holds a reference after the object is removed, so Alive is asked
        // instead of comparing with null.
        Assert.False(copy.Alive());
        Assert.Same(first, SoundManager.instance);
        Assert.True(first.effectSources[0]!.Mute);
    }

    /// <summary>
    /// Pairs each button with the address it must open. The package id in the first row is written
    /// out, so the market button is held to that exact id.
    /// </summary>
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
        // Comparing the whole list also proves that one tap opens one address and nothing else.
        Assert.Equal(new[] { url }, opener.Opened);
    }

    /// <summary>
    /// Goes through the layers in order: input under the open panel is swallowed, the first back
    /// closes the panel, and the second back brings up the quit question.
    /// </summary>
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
        // The back key is taken in by the next frame, so a step must run before the result is
        // read.
        game.Host.Step();
        Assert.False(Setting.IsOpen);
        Assert.False(game.Menu.escapePanel!.ActiveSelf);
        game.Host.RunSeconds(0.4f);
        // A sheet that has slid away but still blocked raycasts would go on catching taps meant
        // for the menu.
        Assert.False(game.GroupOf("SettingPanel").BlocksRaycasts);
        game.Host.Back();
        game.Host.Step();
        Assert.True(game.Menu.escapePanel!.ActiveSelf);
    }

    /// <summary>
    /// Holds the options in memory. The starting values matter to the tests below: 60 and 100 give
    /// the "60 FPS · 100%" summary, and a volume of 0.5 leaves room for steps both ways.
    /// </summary>
    private sealed class Options : IPlayerOptions
    {
        public bool Fullscreen { get; set; }
        public int QualityPreset { get; set; }
        public float MasterVolume { get; set; } = 0.5f;
        public bool VSync { get; set; }
        public int FrameCap { get; set; } = 60;
        public int RenderScale { get; set; } = 100;
    }

    /// <summary>
    /// Walks through the display box from its first summary back to the same summary, so the
    /// closing check also proves that the frame cap and the scale came full circle.
    /// </summary>
    [Fact]
    public void The_display_box_steps_vsync_the_frame_cap_and_the_render_scale_and_closes_back_to_the_panel()
    {
        using var game = new GameHarness();
        var options = new Options();
        Setting.Options = options;
        game.Settle();
        Open(game);
        Assert.Equal("60 FPS · 100%", Panel.displayText!.Text);
        game.TapOn(game.Named("Setting_display"));
        Assert.True(Panel.displayPanel!.ActiveSelf);

        game.TapOn(game.Named("Setting_vsync"));
        Assert.Equal((true, "ON"), (options.VSync, Panel.vsyncText!.Text));
        var caps = new List<(int, string)>();
        // Five presses go once round the list from 60 and back to it; a stored 0 is the value
        // shown as "NO CAP".
        for (int i = 0; i < 5; i++)
        {
            game.TapOn(game.Named("Setting_frame_cap"));
            caps.Add((options.FrameCap, Panel.frameCapText!.Text));
        }
        Assert.Equal(new[] { (120, "120 FPS"), (144, "144 FPS"), (0, "NO CAP"), (30, "30 FPS"), (60, "60 FPS") }, caps);

        // Down in steps of ten, stopping at 50; a value between the steps (from the file) moves to a step.
        var scales = new List<int>();
        // Five presses take 100 down to 50, and the sixth has to leave it there.
        for (int i = 0; i < 6; i++)
        {
            game.TapOn(game.Named("Setting_render_scale_down"));
            scales.Add(options.RenderScale);
        }
        Assert.Equal(new[] { 90, 80, 70, 60, 50, 50 }, scales);
        Assert.Equal("50%", Panel.renderScaleText!.Text);
        var between = new List<int>();
        foreach (var button in new[] { "Setting_render_scale_up", "Setting_render_scale_down" })
        {
            // Set again for each direction: from 75, up goes to 80 and down to 70, not to 85 or
            // 65.
            options.RenderScale = 75;
            game.TapOn(game.Named(button));
            between.Add(options.RenderScale);
        }
        Assert.Equal(new[] { 80, 70 }, between);
        // The loop above ended at 70, so three presses reach 100 and the fourth checks the upper
        // limit.
        for (int i = 0; i < 4; i++) game.TapOn(game.Named("Setting_render_scale_up"));
        Assert.Equal(100, options.RenderScale);

        // The back key closes the box and leaves the settings open under it; DONE closes it too.
        game.Host.Back();
        game.Host.Step();
        Assert.False(Panel.displayPanel.ActiveSelf);
        Assert.True(Setting.IsOpen);
        Assert.Equal("60 FPS · 100%", Panel.displayText.Text);
        game.TapOn(game.Named("Setting_display"));
        game.TapOn(game.Named("display_done"));
        Assert.False(Panel.displayPanel.ActiveSelf);
        Assert.True(Setting.IsOpen);
    }

    /// <summary>
    /// Each press is checked at the stored option and at the label, and for quality also at the
    /// render setting.
    /// </summary>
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
        // Comparing a tuple checks the option, the engine's quality level and the label together,
        // so none of them can lag behind.
        Assert.Equal((1, 1, "LOW"), (options.QualityPreset, RenderSettings.QualityLevel, Panel.qualityText.Text));
        game.TapOn(game.Named("Setting_quality"));
        Assert.Equal((2, 2, "HIGH"), (options.QualityPreset, RenderSettings.QualityLevel, Panel.qualityText.Text));
        game.TapOn(game.Named("Setting_fullscreen"));
        Assert.True(options.Fullscreen);
        Assert.Equal("ON", Panel.fullscreenText!.Text);
        // Five steps of 0.1 lead from 0.5 to 1.0; the other two must not push the volume past it.
        for (int i = 0; i < 7; i++) game.TapOn(game.Named("Setting_volume_up"));
        Assert.Equal(1f, options.MasterVolume);
        game.TapOn(game.Named("Setting_volume_down"));
        Assert.Equal(0.9f, options.MasterVolume, 3);
        Assert.Equal("90%", Panel.volumeText!.Text);

        // Written straight to the options without a tap, so the preset seen after the reload can
        // only have been read from there.
        options.QualityPreset = 1;
        game.Menu.Retry();
        game.Host.RunFrames(3);
        Assert.Equal(1, game.Menu.QualityPreset); // a chosen preset wins over the graphics memory at every load
    }

    [Fact]
    public void The_game_speed_chosen_in_the_accessibility_sheet_persists_and_slows_the_next_run()
    {
        using var game = new GameHarness(level: 20);
        game.Settle();
        // Taken before the speed is changed, as the base that both later checks multiply by
        // AssistPace.
        float normal = Time.TimeScale;
        Open(game);
        game.TapOn(game.Named("Setting_accessibility"));
        var sheet = AccessibilityPanel.instance!;
        Assert.True(sheet.IsOpen);
        Assert.Equal("100%", sheet.speedText!.Text);
        game.TapOn(game.Named("a11y_speed"));
        game.TapOn(game.Named("a11y_speed"));
        Assert.Equal("80%", sheet.speedText.Text);
        // Choosing a slower speed stores two things: the percentage, and the assist flag that the
        // next run reports as Assisted.
        Assert.Equal((80, 1), (game.Store.GetInt(UserData.KeyGameSpeed, 0), game.Store.GetInt(UserData.KeyAssist, 0)));
        Assert.Equal(normal * PathGenerator.AssistPace, Time.TimeScale, 3); // the front screen's pace follows at once

        // Shares the first game's store, so the slower pace must come from the saved values when
        // this run starts.
        using var next = new GameHarness(store: game.Store);
        next.StartRun();
        Assert.True(next.Run.Assisted);
        Assert.Equal(normal * PathGenerator.AssistPace, Time.TimeScale, 3);
    }

    /// <summary>
    /// Makes a share fail at its first class lookup. The remaining calls throw a different
    /// exception, so going on past the failed lookup would not look like the same failure, and
    /// Release does nothing so that clean-up can still run.
    /// </summary>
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
        // An exception that escaped the button handler would be counted by the world, so zero
        // shows that the share dealt with it.
        Assert.Equal(0, game.Host.World.ErrorCount);
    }

    /// <summary>
    /// The first launch answers the prompt; the second repeats the counting on the same store to
    /// see that the answer still holds.
    /// </summary>
    [Fact]
    public void The_review_prompts_ok_opens_the_store_page_and_the_answer_lasts_past_a_restart()
    {
        var store = new MemoryKeyValueStore();
        var opener = new RecordingUrlOpener();
        using (var game = new GameHarness(store: store))
        {
            UrlOpener.Opener = opener;
            game.Settle();
            // Five counts are enough for the prompt to be up and take the tap on its OK button.
            for (int i = 0; i < 5; i++) UserData.ReviewCount();
            game.TapOn(game.Named("review_ok"));
            Assert.False(game.Menu.reviewPanel!.ActiveSelf);
            Assert.Equal(new[] { Setting.link }, opener.Opened);
            Assert.Equal(1, store.GetInt(UserData.KeyReview, 0));
        }
        using var next = new GameHarness(store: store);
        // One count more than brought up the prompt in the first launch, so what keeps it hidden
        // is the stored answer and not a low count.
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
        // The button shares a panel with the quit choice, so opening the page must not ask the app
        // to quit.
        Assert.False(App.QuitRequested);
    }

    /// <summary>Signs in as "Ada", opens the settings and taps the player's name: the name editor is up.</summary>
    private static (FakeSocialPlatform Social, NameEditor Editor) OpenNameEditor(GameHarness game)
    {
        var social = new FakeSocialPlatform { UserName = "Ada" };
        // Set before the game settles, so that the start-up frames and the profile button work
        // with this fake.
        SocialManager.Platform = social;
        game.Settle();
        Open(game);
        game.TapOn(game.Named("Setting_profile_button"));
        return (social, game.Named("NamePanel").GetComponent<NameEditor>()!);
    }

    /// <summary>
    /// Edits by taps and by a letter key, confirms once and cancels once; the fake's UserName shows
    /// which edit took effect.
    /// </summary>
    [Fact]
    public void The_name_field_renames_the_profile_with_taps_and_letter_keys_and_cancel_keeps_the_old_name()
    {
        using var game = new GameHarness();
        var (social, editor) = OpenNameEditor(game);
        // The underscore at the end is the cursor that the draft text draws; it is not part of the
        // name, as the stored name below shows.
        Assert.Equal("Ada_", editor.draftText!.Text);
        // Two deletes leave "A"; the L key, the space and the Z then make "AL ", and finally "AL
        // Z".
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
        // Changes the draft first, so the cancel has something to discard.
        game.TapOn(game.Named("name_key_Q"));
        game.Host.Back(); // the back key cancels the edit only
        game.Host.RunFrames(2);
        Assert.Equal("AL Z", social.UserName);
        Assert.False(editor.GameObject.ActiveSelf);
        Assert.True(Setting.IsOpen);
    }

    /// <summary>
    /// Each row starts from the draft "Ada". The longest row shows the limit of 16 characters: 3
    /// are there already, 13 of the 18 typed fit, ending in "abc", and the other five are refused.
    /// In the row with two spaces the first is accepted and the second refused.
    /// </summary>
    public static TheoryData<string, string, string> Typing => new()
    {
        // What is typed (⌫ is Backspace), the draft after it, and what the editor says about a refusal.
        { "⌫⌫", "A", "" },
        { "-7 x", "Ada-7 x", "" },
        { "⌫⌫⌫o'Neil_2", "o'Neil_2", "" },
        { "Ж", "Ada", NameEditor.NotShown },
        { "  ", "Ada ", NameEditor.NoDoubleSpace },
        { "⌫⌫⌫ ", "", NameEditor.NoLeadingSpace },
        { "0123456789abcdefgh", "Ada0123456789abc", NameEditor.TooLong },
        { "Ж2", "Ada2", "" }, // the next accepted character clears the reason
    };

    /// <summary>
    /// Types into the open editor, checks the draft and the reason shown, then confirms with Enter
    /// to see which name is kept.
    /// </summary>
    [Theory]
    [MemberData(nameof(Typing))]
    public void The_name_field_takes_what_the_keyboard_types_deletes_with_backspace_and_says_why_it_refuses(string typed, string draft, string said)
    {
        using var game = new GameHarness();
        var (social, editor) = OpenNameEditor(game);
        // Each Backspace in a frame of its own, each run of characters typed in one frame.
        foreach (var part in System.Text.RegularExpressions.Regex.Split(typed, "(⌫)"))
        {
            // The capturing group keeps the Backspace marks in the split result, but it also
            // yields empty strings at the ends and between two marks; those stand for no input.
            if (part.Length == 0) continue;
            if (part == "⌫") game.Host.Backspace();
            else game.Host.Type(part);
            game.Host.Step();
        }
        Assert.True(editor.GameObject.ActiveSelf);
        Assert.Equal(draft + "_", editor.draftText!.Text);
        // A hidden hint counts as no message, whatever text it may still hold.
        Assert.Equal(said, editor.hintText!.GameObject.ActiveInHierarchy ? editor.hintText.Text : "");
        game.Host.KeyTap(); // Enter: OK
        game.Host.RunFrames(3);
        // The name is trimmed when confirmed: the draft "Ada " is saved as "Ada", while an empty
        // draft leaves the old name.
        Assert.Equal(draft.Trim() is { Length: > 0 } kept ? kept : "Ada", social.UserName); // an empty name renames nothing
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
        // Tapped with no reopening in between, so the settings sheet must still take taps after
        // the leaderboard was asked for.
        game.TapOn(game.Named("Setting_achievement"));
        Assert.Equal(101, social.ScreensOpened);
    }
}
