/*
 * Plays the controls sheet and the single-switch scan with simulated taps and presses, then checks
 * the sheet's texts, the live bindings and the saved options. Launch starts a game on this
 * instance's temporary directory, so a second launch in the same test finds the options the first
 * one saved. The binding tests settle the game, open the sheet through the settings panel, tap a
 * slot to make it listen and press the input to bind. The scan tests wait for the focus to reach a
 * button and then press the one key, or just follow the ring around.
 */
using Kestrune.Engine;
using Kestrune.Game.Frontend;
using Kestrune.Platform;

namespace Kestrune.Game.Tests;

/// <summary>The controls sheet and single-switch play through the player's input path: bindings chosen by pressing
/// the input itself, kept across a restart and in effect at once, a button the other action has refused, and a
/// whole session (settings, a run, its pause, quitting) driven by one key.</summary>
public sealed class ControlsTests : IDisposable
{
    /// <summary>
    /// The test runner makes a new instance for each test case, so each case, theory rows included,
    /// starts with an empty directory and no saved options.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrune-controls-").FullName;

    /// <summary>
    /// Runs after the test method has returned, when its using declarations have already disposed
    /// the games that work in this directory.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The options live in the directory and come back with it, while the key-value store is
    /// carried over when it is passed in. Here prepare edits the player options, not the store.
    /// </summary>
    private GameHarness Launch(MemoryKeyValueStore? store = null, Action<PlayerOptions>? prepare = null) =>
        GameHarness.WithPlayerOptions(_dir, store, prepare: prepare);

    private static ControlsPanel OpenFromSettings(GameHarness game)
    {
        game.TapOn(game.Named("Setting_btn"));
        // Gives the settings panel time to come up before a button on it is tapped.
        game.Host.RunSeconds(0.4f);
        game.TapOn(game.Named("Setting_controls"));
        var sheet = ControlsPanel.instance!;
        Assert.True(sheet.IsOpen);
        return sheet;
    }

    /// <summary>
    /// Runs two frames after the press so that the game has taken it in and updated its texts and
    /// state before the caller checks them.
    /// </summary>
    private static void Press(GameHarness game, InputButton button)
    {
        game.Host.Press(button);
        game.Host.RunFrames(2);
    }

    /// <summary>
    /// Gives the lane slots, then the pause slots, as the sheet words them, for example "SPACE,PAD
    /// A / P,PAD START". Comparing the whole string also catches a change in a slot the test did
    /// not touch.
    /// </summary>
    private static string Slots(ControlsPanel sheet) =>
        string.Join(",", sheet.laneSlots.Select(t => t!.Text)) + " / " + string.Join(",", sheet.pauseSlots.Select(t => t!.Text));

    [Fact]
    public void Every_control_survives_a_restart_and_the_bound_inputs_steer_and_pause_the_run()
    {
        MemoryKeyValueStore store;
        using (var game = Launch())
        {
            game.Settle();
            var sheet = OpenFromSettings(game);
            game.TapOn(game.Named("controls_lanes_0"));
            Assert.Equal("PRESS…", sheet.laneSlots[0]!.Text);
            Press(game, InputButton.J);
            Assert.Equal("J NOW SWITCHES LANES", sheet.message!.Text);
            game.TapOn(game.Named("controls_pause_1"));
            Press(game, InputButton.MouseRight);
            // Two steps up and the single-switch toggle are checked after the restart, as "2.00 s"
            // and "ON".
            game.TapOn(game.Named("controls_scan_up"));
            game.TapOn(game.Named("controls_scan_up"));
            game.TapOn(game.Named("controls_single"));
            Assert.Equal("J,PAD A / P,RIGHT CLICK", Slots(sheet));
            store = game.Store;
        }

        using var next = Launch(store);
        next.Settle();
        // The menu's prompt names the restored key before the sheet has been opened, so the
        // binding is in effect and not just listed.
        Assert.Equal("CLICK OR PRESS J", next.Named("Taptoplay_prompt").GetComponent<UiText>()!.Text);
        var sheetAgain = OpenFromSettings(next);
        Assert.Equal("J,PAD A / P,RIGHT CLICK", Slots(sheetAgain));
        Assert.Equal(("ON", "2.00 s"), (sheetAgain.singleText!.Text, sheetAgain.scanText!.Text));
        next.Host.Back(); // the sheet, then the settings panel
        next.Host.RunFrames(2);
        Assert.False(sheetAgain.IsOpen);
        next.Host.Back();
        next.Host.RunSeconds(0.4f);

        next.Host.Tap(GameHarness.OpenSpace); // the pointer still plays as it always did
        next.Host.RunFrames(2);
        Assert.True(Menu_Ui.StartgameBool);
        int lane = next.Steering.MoveBallLeftRight;
        // J took over the slot that held Space by default, so the unchanged lane shows that the
        // old key was replaced and not kept beside the new one.
        Press(next, InputButton.Space); // no longer bound: nothing
        Assert.Equal(lane, next.Steering.MoveBallLeftRight);
        Press(next, InputButton.J);
        Assert.NotEqual(lane, next.Steering.MoveBallLeftRight);
        Press(next, InputButton.MouseRight);
        Assert.True(next.Host.World.GamePaused);
    }

    [Fact]
    public void A_slot_empties_while_its_action_keeps_one_and_defaults_put_every_binding_back()
    {
        using var game = Launch();
        game.Settle();
        var sheet = OpenFromSettings(game);
        game.TapOn(game.Named("controls_lanes_0"));
        Press(game, InputButton.J);
        game.TapOn(game.Named("controls_pause_1"));
        Press(game, InputButton.MouseRight);
        Assert.Equal("J,PAD A / P,RIGHT CLICK", Slots(sheet));
        // The first tap makes the slot listen, and the second, while it listens, empties it.
        game.TapOn(game.Named("controls_lanes_1"));
        game.TapOn(game.Named("controls_lanes_1")); // the same slot again: emptied
        Assert.Equal(("J,— / P,RIGHT CLICK", "SLOT EMPTIED"), (Slots(sheet), sheet.message!.Text));
        // Slot 1 is empty by now, so this slot holds the action's last binding and the same double
        // tap is refused.
        game.TapOn(game.Named("controls_lanes_0"));
        game.TapOn(game.Named("controls_lanes_0")); // the last one stays
        Assert.Equal(("J,— / P,RIGHT CLICK", "SWITCH LANES KEEPS ONE BINDING AT LEAST"), (Slots(sheet), sheet.message!.Text));
        Assert.Equal(new[] { InputButton.J }, Input.Bindings.Tap);
        game.TapOn(game.Named("controls_defaults"));
        Assert.Equal(("SPACE,PAD A / P,PAD START", "DEFAULTS RESTORED"), (Slots(sheet), sheet.message!.Text));
        // Options newly loaded from the directory while the game still runs show that the defaults
        // were already written to disk. These are the saved names, such as PadA, not the sheet's
        // PAD A.
        var kept = new PlayerOptions(_dir).Accessibility.Controls;
        Assert.Equal("Space,PadA / P,PadStart", $"{string.Join(",", kept.SwitchLanes)} / {string.Join(",", kept.Pause)}");
    }

    /// <summary>
    /// The rows cover a button of the other action in both directions, a button already in the same
    /// action's other slot, the two cancel buttons, and None, which stands for pressing nothing
    /// until the listening time runs out.
    /// </summary>
    public static TheoryData<string, InputButton, string> Refusals => new()
    {
        { "controls_lanes_1", InputButton.P, "P ALREADY PAUSES: CHOOSE ANOTHER" },
        { "controls_pause_0", InputButton.PadA, "PAD A ALREADY SWITCHES LANES: CHOOSE ANOTHER" },
        { "controls_lanes_1", InputButton.Space, "SPACE IS ALREADY IN THE OTHER SLOT" },
        { "controls_pause_1", InputButton.Escape, "CANCELLED: NOTHING CHANGED" },
        { "controls_lanes_0", InputButton.PadB, "CANCELLED: NOTHING CHANGED" },
        { "controls_lanes_0", InputButton.None, "NOTHING PRESSED: NOTHING CHANGED" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_binding_the_other_action_has_is_refused_in_the_sheet_and_nothing_changes(string slot, InputButton pressed, string says)
    {
        using var game = Launch();
        game.Settle();
        var sheet = OpenFromSettings(game);
        string before = Slots(sheet);
        game.TapOn(game.Named(slot));
        Assert.True(sheet.IsListening);
        // Waiting 0.2 s past the limit lets the listening end by itself.
        if (pressed == InputButton.None) game.Host.RunSeconds(ControlsPanel.ListenSeconds + 0.2f);
        else Press(game, pressed);
        Assert.Equal(says, sheet.message!.Text);
        Assert.False(sheet.IsListening);
        Assert.True(sheet.IsOpen); // the back keys cancelled the choice and left the sheet open
        Assert.Equal(before, Slots(sheet));
        // The default key is still in the options file, so the refused choice did not replace it
        // on disk either.
        Assert.Contains("\"Space\"", File.ReadAllText(Path.Combine(_dir, PlayerOptions.FileName)), StringComparison.Ordinal);
        Press(game, InputButton.Escape); // not listening any more: the back key closes the sheet as usual
        Assert.False(sheet.IsOpen);
    }

    [Fact]
    public void One_key_in_single_switch_mode_opens_settings_starts_a_run_steers_pauses_and_quits()
    {
        using var game = Launch(prepare: o =>
        {
            o.Accessibility.Controls.SingleSwitch = true;
            o.Accessibility.Controls.ScanMs = 500;
        });
        game.Settle();
        var scan = UiSystem.Current!.Scan;
        var seen = new List<string>();

        // What the player does: watch the ring, press the one key when it is on what they want.
        void PressOn(string name)
        {
            // Notes each change of focus while waiting, so a timeout can report the path the ring
            // took. The list is shared by the calls, and a name is added when it differs from the
            // last one.
            bool reached = game.RunUntil(() =>
            {
                if (scan.Focused?.GameObject.Name is { } at && (seen.Count == 0 || seen[^1] != at)) seen.Add(at);
                return scan.Focused?.GameObject.Name == name;
            }, 30f);
            Assert.True(reached, $"the focus never reached {name}: {string.Join(", ", seen)}");
            Press(game, InputButton.Space);
        }

        PressOn("Setting_btn");
        game.Host.RunSeconds(0.4f);
        Assert.True(Setting.IsOpen);
        // Space can also start a run, so this checks that the press which opened the settings did
        // not do that as well.
        Assert.False(Menu_Ui.StartgameBool);
        PressOn("setting_close");
        game.Host.RunSeconds(0.4f);
        Assert.False(Setting.IsOpen);

        PressOn("Taptoplay_prompt");
        Assert.True(Menu_Ui.StartgameBool);
        Assert.Null(scan.Focused); // the scan rests during the run: the key steers
        int lane = game.Steering.MoveBallLeftRight;
        Press(game, InputButton.Space);
        Assert.NotEqual(lane, game.Steering.MoveBallLeftRight);

        // Turns the hold time into frames at 60 a second, with 5 to spare: a hold of one second
        // would give 65. The same count is then run, so the button stays down past the threshold.
        int frames = (int)(PauseMenu.HoldToPauseSeconds * 60f) + 5;
        game.Host.HoldButton(game.Host.NextFrame, InputButton.Space, frames);
        game.Host.RunFrames(frames);
        Assert.True(game.Host.World.GamePaused);
        Assert.Equal("pause_resume", scan.Focused?.GameObject.Name); // the focus starts on the panel's default
        PressOn("pause_quit");
        game.Host.RunSeconds(0.5f);
        Assert.False(Menu_Ui.StartgameBool);

        // Quitting takes two choices: this one opens the confirmation panel, and escape_ok there
        // asks the application to quit.
        PressOn("Front_quit");
        Assert.True(game.Menu.escapePanel!.ActiveSelf);
        PressOn("escape_ok");
        Assert.True(App.QuitRequested);
    }

    [Fact]
    public void At_ui_scale_200_the_ring_scrolls_each_button_of_the_front_screen_into_the_window()
    {
        using var game = Launch(prepare: o =>
        {
            o.Accessibility.UiScale = 200;
            o.Accessibility.Controls.SingleSwitch = true;
            o.Accessibility.Controls.ScanMs = 500;
            // The small window is set during the launch, so the front screen is laid out for it at
            // double scale and does not fit.
            Screen.Width = 540;
            Screen.Height = 960;
        });
        game.Settle();
        var scan = UiSystem.Current!.Scan;
        var daily = game.Named("Daily_btn");
        // Guards the test's premise: if DAILY began inside the window, the ring could pass with no
        // scrolling at all.
        Assert.True(daily.GetComponent<UiRect>()!.ScreenRect.Y >= Screen.Height, "DAILY starts in the window: nothing to scroll to");

        // Where the ringed button lies once the screen settled, and whether it is drawn there (not clipped away).
        string? InView()
        {
            // Returns null when the button is in view and otherwise a description for the failure
            // message. The rectangle must lie wholly within the window's height, while for
            // clipping its centre is tested. A button with no draw entry of its own is judged by
            // its rectangle alone.
            var focused = scan.Focused!.GameObject;
            var r = focused.GetComponent<UiRect>()!.ScreenRect;
            var c = r.Center;
            var drawn = UiSystem.Current!.DrawList.FirstOrDefault(d => d.Graphic.GameObject == focused);
            bool inWindow = r.Y >= 0f && r.Y + r.Height <= Screen.Height;
            bool unclipped = drawn.Graphic is null || !drawn.HasClip || drawn.ClipRect.Contains(c);
            return inWindow && unclipped ? null : $"{focused.Name} ringed at y {r.Y:0}..{r.Y + r.Height:0} of {Screen.Height}";
        }

        var ringed = new List<string>();
        var faults = new List<string>();
        bool round = false;
        // The limit of 3600 passes keeps a stuck ring from hanging the test.
        for (int frame = 0; frame < 60 * 60 && !round; frame++)
        {
            game.Host.RunFrames(1);
            // Goes on until the focus lands on another button, so each stop of the ring is
            // examined once.
            if (scan.Focused is null || (ringed.Count > 0 && ringed[^1] == scan.Focused.GameObject.Name)) continue;
            game.Host.RunFrames(2); // the column moves at the next layout
            ringed.Add(scan.Focused.GameObject.Name);
            if (InView() is { } fault) faults.Add(fault);
            // A round ends when the first name comes up again, as in A, B, C, A. The count check
            // is needed because a lone first entry would equal itself.
            round = ringed.Count > 1 && ringed[^1] == ringed[0];
        }
        Assert.True(round, $"the ring never came round: {string.Join(", ", ringed)}");
        // Without this, a ring that skipped DAILY could come round with no faults and pass.
        Assert.Contains("Daily_btn", ringed);
        Assert.Empty(faults);
    }

    [Fact]
    public void A_panel_button_wears_the_prompt_of_the_device_used_last_and_of_the_bound_key()
    {
        using var game = Launch();
        game.StartRun();
        Press(game, InputButton.PadStart);
        Assert.True(game.Host.World.GamePaused);
        // The same text component is kept for the checks below, so they show that an open panel's
        // prompt changes in place.
        var prompt = game.Named("pause_resume_prompt_text").GetComponent<UiText>()!;
        Assert.Equal("A / B", prompt.Text);
        Press(game, InputButton.K); // a key of no meaning here: the keyboard was used last
        Assert.Equal("Space / Esc", prompt.Text);
        game.TapOn(game.Named("pause_controls"));
        game.TapOn(game.Named("controls_lanes_0"));
        Press(game, InputButton.Enter);
        Assert.Equal("ENTER NOW SWITCHES LANES", ControlsPanel.instance!.message!.Text);
        // The prompt's first half follows lane slot 0, just rebound to Enter, while the back key
        // in the second half stays Esc.
        Assert.Equal("Enter / Esc", prompt.Text);
    }
}
