/*
 * Runs the game in a GameHarness and checks what each accessibility option does to the stored
 * settings, the sheet's texts and the running world. Options are set in one of two ways: by
 * tapping named controls, or in a beforeStart callback that writes Accessibility.Options before
 * the game runs. Launch ties a game to the test's temporary directory, and handing it an earlier
 * game's store plays a restart. SeededSession writes a whole play session out as text, so two
 * settings can be compared by comparing strings. Accessibility.Options,
 * AccessibilityPanel.instance and similar members are static, so a test reads them while its own
 * game is running.
 */
using Kestrune.Engine;
using Kestrune.Game.Content;
using Kestrune.Game.Frontend;
using Kestrune.Game.Look;
using Kestrune.Game.Platform;
using Kestrune.Game.Run;
using Kestrune.Platform;
using Kestrune.Testing;
using PathMakerDll;

namespace Kestrune.Game.Tests;

/// <summary>The accessibility sheet through taps: reached from the settings and the pause panels, every choice kept in
/// the player's settings file across a restart (the UI scale too) and applied at once.</summary>
public sealed class AccessibilityTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case gets its own
    /// directory and no saved option carries over into another.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrune-a11y-").FullName;

    /// <summary>
    /// xUnit calls this after the test method has returned, when the games held in its using
    /// declarations are already disposed.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// A restart needs both halves: the same directory, which this method supplies, and the store
    /// taken from the earlier game. With no store passed, the game is a first launch in that
    /// directory.
    /// </summary>
    private GameHarness Launch(MemoryKeyValueStore? store = null, int level = 1) => GameHarness.WithPlayerOptions(_dir, store, level);

    /// <summary>The line height in pixels a text is drawn at now.</summary>
    private static float DrawnSize(string name) =>
        UiSystem.Current!.DrawList.First(d => d.Graphic is UiText && d.Graphic.GameObject.Name == name) is var d ? ((UiText)d.Graphic).FontSize * d.Scale : 0f;

    /// <summary>
    /// Expects a settled game with the settings button in reach. It leaves the sheet open, which
    /// the callers need before they can tap any a11y_ control.
    /// </summary>
    private static void OpenFromSettings(GameHarness game)
    {
        // The sheet's button sits in the settings panel, so that panel is opened first and given
        // 0.4 seconds before the second tap.
        game.TapOn(game.Named("Setting_btn"));
        game.Host.RunSeconds(0.4f);
        game.TapOn(game.Named("Setting_accessibility"));
        Assert.True(AccessibilityPanel.instance!.IsOpen);
    }

    [Fact]
    public void Only_the_high_contrast_palette_outlines_the_obstacles_and_the_outline_comes_and_goes_at_once()
    {
        using var game = Launch();
        game.Settle();
        OpenFromSettings(game);
        var obstacles = game.Builder.obstacle_mat_color!;
        var seen = new List<(string Palette, bool Outlined)>();
        // One pass more than there are palettes, so the last reading shows the choice wrapping
        // round: five palettes give six entries, and the sixth is "default" again.
        for (int i = 0; i < RunPalette.All.Length + 1; i++)
        {
            // Read before the tap, so the first entry is the palette the sheet opened with. An
            // outline counts as drawn when its colour has any alpha at all.
            seen.Add((Accessibility.Options.Palette, obstacles.GetColor(Material.OutlineColorProperty).A > 0f));
            game.TapOn(game.Named("a11y_palette"));
        }
        Assert.Equal(new[] { ("default", false), ("protan", false), ("deutan", false), ("tritan", false), ("high-contrast", true), ("default", false) }, seen);
    }

    [Fact]
    public void Every_choice_survives_a_restart_and_the_palette_recolours_the_track_at_once()
    {
        MemoryKeyValueStore store;
        // The block disposes the first game before the second one starts. With a plain using
        // declaration both would be alive at the end of the method.
        using (var game = Launch())
        {
            game.Settle();
            OpenFromSettings(game);
            var obstacles = game.Builder.obstacle_mat_color!;
            // A palette holds several obstacle colours, so the check is that the material's colour
            // is one of them, not a particular one.
            Assert.Contains((Color32)obstacles.Color, RunPalette.Default.Obstacle);
            game.TapOn(game.Named("a11y_palette")); // protan
            game.TapOn(game.Named("a11y_palette")); // deutan
            Assert.Contains((Color32)obstacles.Color, RunPalette.Deutan.Obstacle);
            Assert.Equal(RunPalette.Deutan.Pickup, GameLook.CoinMaterial.Color);
            // Each tap moves its setting by one step. One tap takes the speed from 100 to 90,
            // three take the effects from 100 to 70, and one takes the music from 100 to 90. The
            // values expected after the restart follow from these counts.
            game.TapOn(game.Named("a11y_speed"));
            game.TapOn(game.Named("a11y_motion"));
            for (int i = 0; i < 3; i++) game.TapOn(game.Named("a11y_effects_down"));
            game.TapOn(game.Named("a11y_music_down"));
            game.TapOn(game.Named("a11y_guides"));
            // A larger UI applies at once: the sheet's own title is drawn larger in the next frame.
            float before = DrawnSize("a11y_title");
            // One step up goes from 100 % to 125 %, hence the factor 1.25 on the height measured
            // just before. DrawnSize multiplies font size by draw scale, so it sees the change
            // wherever it is applied.
            game.TapOn(game.Named("a11y_uiscale_up"));
            Assert.Equal(1.25f * before, DrawnSize("a11y_title"), 2);
            // The store must be taken out while the first game is still in scope, because it is
            // what carries the choices into the next launch.
            store = game.Store;
        }
        using var next = Launch(store);
        next.Settle();
        var o = Accessibility.Options;
        // These are the options as loaded, before any panel has been opened in the second game.
        // The sheet's texts are checked separately below, since a right value could still be shown
        // wrongly.
        Assert.Equal(("deutan", true, 70, 90, 90, true, 125),
            (o.Palette, o.ReduceMotion, o.EffectsVolume, o.MusicVolume, UserData.gameSpeed, o.TimingGuides, o.UiScale));
        Assert.Contains((Color32)next.Builder.obstacle_mat_color!.Color, RunPalette.Deutan.Obstacle);
        next.TapOn(next.Named("Setting_btn"));
        next.Host.RunSeconds(0.4f);
        // At 125 % the settings sheet may reach below the window: scroll to the button as a player would.
        ScreenTour.ScrollIntoView(next.Host, next.Named("Setting_accessibility"));
        next.TapOn(next.Named("Setting_accessibility"));
        var sheet = AccessibilityPanel.instance!;
        Assert.Equal(("DEUTAN", "90%", "ON", "70%", "90%", "ON", "125%"),
            (sheet.paletteText!.Text, sheet.speedText!.Text, sheet.motionText!.Text, sheet.effectsText!.Text, sheet.musicText!.Text,
                sheet.guidesText!.Text, sheet.uiScaleText!.Text));
    }

    /// <summary>
    /// The sheet lies over the pause panel, so one back key press may close only the sheet. The
    /// last three checks fail if that press also closes the pause panel or lets the run go on.
    /// </summary>
    [Fact]
    public void The_pause_panel_opens_the_sheet_with_the_run_still_stopped_and_the_back_key_closes_it_first()
    {
        using var game = Launch();
        game.StartRun();
        game.Host.RunSeconds(0.3f);
        game.Host.Back();
        game.Host.RunFrames(2);
        Assert.True(game.Host.World.GamePaused);
        game.TapOn(game.Named("pause_accessibility"));
        Assert.True(AccessibilityPanel.instance!.IsOpen);
        game.TapOn(game.Named("a11y_palette"));
        Assert.Equal("protan", Accessibility.Options.Palette);
        game.Host.Back();
        game.Host.RunFrames(2);
        Assert.False(AccessibilityPanel.instance.IsOpen);
        Assert.True(game.Named("pausePanel").ActiveSelf);
        Assert.True(game.Host.World.GamePaused);
    }

    [Fact]
    public void The_volumes_scale_the_sources_and_a_switched_off_sound_stays_silent_at_any_volume()
    {
        using var game = Launch();
        game.Settle();
        var music = SoundManager.instance!.musicSource!;
        // The level before any change is the reference: the option scales this value and does not
        // replace it.
        float designed = music.Volume;
        OpenFromSettings(game);
        // Five steps of 10 take the option from 100 to 50, so the source must play at half its
        // designed volume.
        for (int i = 0; i < 5; i++) game.TapOn(game.Named("a11y_music_down"));
        Assert.Equal(designed * 0.5f, music.Volume, 4);
        // Eight steps up from 50 would reach 130. The result equals the designed volume only if
        // the option stops at 100.
        for (int i = 0; i < 8; i++) game.TapOn(game.Named("a11y_music_up"));
        Assert.Equal(designed, music.Volume, 4); // never above the designed level
        Setting.instance!.OnClickMusicButton();
        // Reads EffectiveVolume where the checks above read Volume: the sound switch must silence
        // the source even though the volume option is back at its full level.
        Assert.Equal(0f, music.EffectiveVolume);
    }

    /// <summary>What a seeded session leaves with the options <paramref name="choose"/> sets: three levels by the
    /// bot, then a run lost on an obstacle (the shake, the burst) and the track the retry builds after it.
    /// <paramref name="guideFrames"/> counts the frames of the bot's levels in which a timing guide was on the track.</summary>
    private static string SeededSession(Action<AccessibilityOptions> choose, out int guideFrames)
    {
        // Everything that could differ between two sessions ends up in this list: the reporter's
        // lines, the totals, the place of the crash and the rebuilt track.
        var lines = new List<string>();
        // A lambda cannot capture an out parameter, so the frames are counted in a local and
        // copied to guideFrames afterwards.
        int frames = 0;
        using (var game = new GameHarness(seed: 7, autoplay: true, beforeStart: () =>
               {
                   choose(Accessibility.Options);
                   RunReporter.Install(3, drive: true, lines.Add);
               }))
        {
            // The condition doubles as a per-frame probe: it counts the frames with a guide
            // showing while it waits for the quit request. The limit is 60 * 300 = 18000 frames,
            // five minutes at 60 frames a second.
            Assert.True(game.Host.RunUntil(() =>
            {
                if (TimingGuides.instance is { MarkShown: true }) frames++;
                return App.QuitRequested;
            }, 60 * 300), "the three levels did not end");
            lines.Add($"coins {UserData.coin}, stars {UserData.star}");
        }
        guideFrames = frames;
        // The second game has its own seed and no autoplay, so the ball is not steered by the bot
        // and the run can be lost on purpose.
        using (var game = new GameHarness(seed: 8, beforeStart: () => choose(Accessibility.Options)))
        {
            game.LoseOnObstacle();
            game.Host.RunSeconds(1f);
            // Three decimals are enough to show a run that ended elsewhere. Of the camera only X
            // is written, while the shake is looked for in Y by the crash test, so the shake
            // itself does not make two sessions differ here.
            lines.Add($"lost at z {game.Ball.Transform.Position.Z:0.000}, camera {game.Run.Main_camera_to_right!.Transform.Position.X:0.000}");
            game.Menu.Retry();
            game.Settle();
            // The obstacles are written in the order the world lists them, so a changed order
            // shows up as a difference just as a changed position does.
            lines.Add(string.Join(";", game.Host.World.AllObjects().Where(o => o.Tag == "Obstacle" && o.ActiveInHierarchy)
                .Select(o => $"{o.Transform.Position.X:0.00},{o.Transform.Position.Z:0.00}")));
        }
        return string.Join("\n", lines);
    }

    [Fact]
    public void Reduced_motion_changes_no_layout_pace_or_result_of_a_seeded_session()
    {
        string moving = SeededSession(o => o.ReduceMotion = false, out _);
        string still = SeededSession(o => o.ReduceMotion = true, out _);
        // Guards the comparison below: two sessions that both failed early could also be equal, so
        // one of them must be seen to win its third level.
        Assert.Contains("level 3: won", moving);
        Assert.Equal(moving, still);
    }

    [Fact]
    public void Timing_guides_change_no_layout_pace_or_result_of_a_seeded_session()
    {
        string plain = SeededSession(o => o.TimingGuides = false, out int hidden);
        string guided = SeededSession(o => o.TimingGuides = true, out int shown);
        Assert.Contains("level 3: won", plain);
        Assert.Equal(plain, guided);
        Assert.Equal(0, hidden); // off by default and when off
        // Without this lower bound the equality above would prove little, since guides that never
        // appeared could not change a session either.
        Assert.True(shown > 100, $"the guides were on the track for only {shown} frames");
    }

    [Fact]
    public void Reduced_motion_keeps_the_camera_still_at_a_crash_and_leaves_out_the_confetti_and_the_spark_ring()
    {
        // Both settings are run, so the test also fails if the shake is missing with the option
        // off. Otherwise a game with no shake at all would pass.
        foreach (bool reduce in new[] { false, true })
        {
            using var game = new GameHarness(seed: 2, beforeStart: () => Accessibility.Options.ReduceMotion = reduce);
            game.StartRun();
            var camera = game.Run.Main_camera_to_right!.Transform;
            // Steering being switched off is taken as the moment of the crash, and the ten frames
            // measured next start from there.
            Assert.True(game.RunUntil(() => !game.Steering.Enabled, 20f));
            var shaken = new List<float>();
            for (int i = 0; i < 10; i++)
            {
                var before = camera.Position;
                game.Host.Step();
                // The difference from one frame to the next is used, not the distance from a start
                // point, so a slow drift stays under the 1e-4 limit while a shake exceeds it.
                shaken.Add(MathF.Abs(camera.Position.Y - before.Y));
            }
            Assert.Equal(!reduce, shaken.Any(d => d > 1e-4f));
        }
        foreach (bool reduce in new[] { false, true })
        {
            // Confetti and sparks belong to a finished level, so this half lets the bot play level
            // 2 to its end instead of crashing.
            using var game = new GameHarness(seed: 5, level: 2, autoplay: true, beforeStart: () => Accessibility.Options.ReduceMotion = reduce);
            Assert.True(game.RunUntil(() => game.Run.LevelFinished, 90f));
            game.Host.RunSeconds(0.3f);
            bool confetti = game.Named("cards").GetComponentsInChildren<ParticleSystem>().Any(p => p.ParticleCount > 0);
            // Spawned sparks are recognised by names that begin with the template's name. The
            // template matches too and is excluded by reference, and a spark counts only while its
            // renderer is enabled.
            bool sparks = game.Host.World.AllObjects().Any(o => o.Name.StartsWith(GameTemplates.RingSpark.Name, StringComparison.Ordinal)
                && o != GameTemplates.RingSpark && o.GetComponent<MeshRenderer>() is { Enabled: true });
            Assert.Equal((!reduce, !reduce), (confetti, sparks));
        }
    }

    /// <summary>
    /// Keeps the spoken lines in order, so the tests can check both what was said and when it came
    /// relative to other lines.
    /// </summary>
    private sealed class RecordingNarrator : INarrator
    {
        public List<string> Lines { get; } = new();
        public void Speak(string text) => Lines.Add(text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Narration_speaks_panel_titles_and_the_button_under_the_pointer_only_when_on(bool on)
    {
        var narrator = new RecordingNarrator();
        using var game = new GameHarness(beforeStart: () =>
        {
            // Replaced before the start, so lines spoken while the game boots reach the recorder
            // as well.
            MenuNarration.Narrator = narrator;
            Accessibility.Options.Narration = on;
        });
        game.Settle();
        game.TapOn(game.Named("Setting_btn"));
        game.Host.RunSeconds(0.4f);
        var at = GameHarness.ScreenCentre(game.Named("Setting_accessibility"));
        // Only moves the pointer, with no press, so the button's line has to come from hovering.
        // The two frames after it let the scheduled input take effect.
        game.Host.Schedule(game.Host.NextFrame, r => r.MousePosition = at);
        game.Host.RunFrames(2);
        game.TapOn(game.Named("Setting_accessibility"));
        var speed = GameHarness.ScreenCentre(game.Named("a11y_speed"));
        game.Host.Schedule(game.Host.NextFrame, r => r.MousePosition = speed);
        game.Host.RunFrames(2);
        if (!on)
        {
            // The same steps were taken as with narration on, so the empty list shows that the
            // option silences them.
            Assert.Empty(narrator.Lines);
            return;
        }
        // In the order met (the pointer crosses other buttons on its way): the gear, the panel, the sheet's button, the
        // sheet, its row.
        var expected = new[] { "settings", "SETTINGS", "ACCESSIBILITY", "ACCESSIBILITY", "GAME SPEED: 100%" };
        // Matches the expected lines as a subsequence: other lines may come between, but the order
        // must hold. "ACCESSIBILITY" has to be heard twice, once for the button and once for the
        // sheet's title.
        int next = 0;
        foreach (var line in narrator.Lines)
            if (next < expected.Length && line == expected[next]) next++;
        Assert.True(next == expected.Length, string.Join(" | ", narrator.Lines));
        Assert.DoesNotContain(narrator.Lines, l => l.Any(c => c > 0x2000)); // no symbol read out as such
    }

    [Fact]
    public void In_single_switch_mode_narration_speaks_each_stop_the_focus_moves_to_with_its_row()
    {
        var narrator = new RecordingNarrator();
        using var game = new GameHarness(beforeStart: () =>
        {
            MenuNarration.Narrator = narrator;
            Accessibility.Options.Narration = true;
            Accessibility.Options.Controls.SingleSwitch = true;
            // The stop time is fixed because the waits below are worked out from it: 2.2 seconds
            // hold four full steps of 500 ms, enough for a first stop and four more.
            Accessibility.Options.Controls.ScanMs = 500;
        });
        game.Settle();
        game.TapOn(game.Named("Setting_btn"));
        game.Host.RunSeconds(0.4f);
        game.TapOn(game.Named("Setting_controls"));
        // Drops what was spoken on the way to the sheet, so that only lines from the open sheet
        // are compared.
        narrator.Lines.Clear();
        game.Host.RunSeconds(2.2f);
        // The sheet's title and the slot under the resting pointer come first; then the ring's stops, one by one.
        var ring = narrator.Lines.SkipWhile(l => l != "close").Take(5);
        Assert.Equal(new[] { "close", "SWITCH LANES: SPACE", "SWITCH LANES: PAD A", "PAUSE: P", "PAUSE: PAD START" }, ring);

        // Over a paused run as well: the pause panel's title, then its buttons as the ring meets them.
        game.Host.Back(); // the sheet, then the settings panel
        game.Host.RunFrames(2);
        game.Host.Back();
        game.Host.RunSeconds(0.5f);
        Assert.False(Setting.IsOpen);
        // Both panels have to be closed before this tap. It lands on open space and starts the
        // run, which the StartgameBool check confirms.
        game.Host.Tap(GameHarness.OpenSpace);
        game.Host.RunFrames(2);
        Assert.True(Menu_Ui.StartgameBool);
        narrator.Lines.Clear();
        game.Host.PauseKey();
        game.Host.RunFrames(2);
        Assert.True(game.Host.World.GamePaused);
        game.Host.RunSeconds(1.2f);
        // The slot's line from the controls sheet is filtered out, so its place among the pause
        // panel's lines does not matter. The 1.2 seconds before hold two steps of 500 ms.
        Assert.Equal(new[] { "PAUSED", "RESUME", "SETTINGS" }, narrator.Lines.Where(l => l != "SWITCH LANES: PAD A").Take(3));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Lanes_switch_on_the_press_or_with_the_choice_on_the_release_and_the_starting_tap_never_switches(bool onRelease)
    {
        using var game = new GameHarness(seed: 2, beforeStart: () => Accessibility.Options.SwitchOnRelease = onRelease);
        game.StartRun(); // its release comes after the run has started
        // Lets the release of the starting tap go through before the lane is read. If that release
        // switched lanes, the counts below would start from the wrong lane.
        game.Host.RunFrames(2);
        int lane = game.Steering.MoveBallLeftRight;
        long from = game.Host.NextFrame;
        // Holds the pointer for twelve frames. The first check comes after six, while it is still
        // down, and the second after sixteen, when it has been let go.
        for (int f = 0; f < 12; f++) game.Host.Hold(from + f, GameHarness.OpenSpace);
        game.Host.RunFrames(6);
        // lane % 2 + 1 swaps the two lanes: 1 gives 2, and 2 gives 1. A second switch on the
        // release would bring the ball back to its first lane and fail the later check.
        Assert.Equal(onRelease ? lane : lane % 2 + 1, game.Steering.MoveBallLeftRight); // while held
        game.Host.RunFrames(10);
        Assert.Equal(lane % 2 + 1, game.Steering.MoveBallLeftRight); // once let go: one switch either way
    }
}
