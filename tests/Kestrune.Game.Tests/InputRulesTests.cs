/*
 * Sends scripted keys, taps and focus changes through the host and checks which part of the game
 * reacts: the run, the front screen's panels, the pause panel, the settings or the loss panel.
 * Input only takes effect when frames are stepped, so a test queues it, steps a few frames and
 * then reads the state. StartgameBool tells whether a run has started, MoveBallLeftRight which
 * lane the ball is steered to, and Time.GameTime whether the run's time moves. Leaving the pause
 * starts a countdown during which game time still stands, so tests wait for it before they expect
 * movement.
 */
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Game.Frontend;
using Kestrune.Game.Run;

namespace Kestrune.Game.Tests;

/// <summary>
/// Input that means one thing, through the player's input path (raw input, the mapper, the UI): an open panel owns
/// the keys, a press on the UI never also steers, a click that comes and goes within a frame still counts, and the
/// pause stops the run's time.
/// </summary>
public class InputRulesTests
{
    /// <summary>
    /// Opens the panel by the back key, which does this only on the front screen; during a run the
    /// same key pauses. The assertion stops a test early if the panel did not come up.
    /// </summary>
    private static void OpenQuitPanel(GameHarness game)
    {
        game.Host.Back();
        game.Host.Step();
        Assert.True(game.Menu.escapePanel!.ActiveSelf);
    }

    [Fact]
    public void With_the_quit_panel_open_Space_presses_its_default_and_does_not_start_a_run()
    {
        using var game = new GameHarness();
        game.Settle();
        // Kept so that the test can tell whether the Space press leaked through to the steering.
        int lane = game.Steering.MoveBallLeftRight;
        OpenQuitPanel(game);
        game.Host.KeyTap();
        game.Host.RunFrames(3);
        Assert.False(Menu_Ui.StartgameBool);
        Assert.False(game.Menu.escapePanel!.ActiveSelf); // CANCEL, the panel's default, was pressed
        Assert.False(App.QuitRequested);
        Assert.Equal(lane, game.Steering.MoveBallLeftRight);

        // A tap on the panel's backdrop is the panel's too.
        OpenQuitPanel(game);
        game.Host.Tap(GameHarness.OpenSpace);
        game.Host.RunFrames(3);
        Assert.False(Menu_Ui.StartgameBool);

        game.Host.Back(); // closes it: the back key presses its cancel
        game.Host.Step();
        Assert.False(game.Menu.escapePanel!.ActiveSelf);
        // The same key that only pressed CANCEL before now starts a run, which shows that the
        // panel and not the key was holding it back.
        game.Host.KeyTap();
        game.Host.RunFrames(2);
        Assert.True(Menu_Ui.StartgameBool);
    }

    [Fact]
    public void Enter_presses_a_panels_default_button_but_starts_no_run_unless_the_player_bound_it()
    {
        using var game = new GameHarness();
        game.Settle();
        // With no panel open and the default bindings, Enter has nothing to press and must not
        // count as a tap.
        game.Host.Press(InputButton.Enter);
        game.Host.RunFrames(2);
        Assert.False(Menu_Ui.StartgameBool);
        OpenQuitPanel(game);
        game.Host.Press(InputButton.Enter);
        game.Host.RunFrames(2);
        Assert.False(game.Menu.escapePanel!.ActiveSelf); // CANCEL, the default
        Assert.False(App.QuitRequested);

        // Enter becomes the only play key while the pause keys keep their defaults, so the same
        // press that did nothing above now starts the run.
        Input.Bindings = new InputBindings(new[] { InputButton.Enter }, InputBindings.Default.Pause); // as the sheet sets it
        game.Host.Press(InputButton.Enter);
        game.Host.RunFrames(2);
        Assert.True(Menu_Ui.StartgameBool);
    }

    [Fact]
    public void Escape_closes_the_topmost_panel_first()
    {
        using var game = new GameHarness();
        game.Settle();
        OpenQuitPanel(game);
        // Shown directly, without its usual trigger, to have two panels open at once.
        game.Menu.reviewPanel!.SetActive(true); // drawn over the quit panel
        game.Host.Step();

        // One back key closes one panel: the first press reaches the review panel only, and the
        // quit panel needs the second.
        game.Host.Back();
        game.Host.Step();
        Assert.False(game.Menu.reviewPanel.ActiveSelf);
        Assert.True(game.Menu.escapePanel!.ActiveSelf);
        Assert.Equal(0, UserData.reviewPlayCont); // LATER, its cancel, was pressed

        game.Host.Back();
        game.Host.Step();
        Assert.False(game.Menu.escapePanel.ActiveSelf);
        Assert.False(App.QuitRequested);
    }

    [Fact]
    public void A_press_on_a_UI_button_during_a_run_does_not_switch_lanes()
    {
        using var game = new GameHarness();
        game.StartRun();
        int lane = game.Steering.MoveBallLeftRight;
        game.TapOn(game.Named("Options"));
        Assert.Equal(1, game.Menu.options_open);
        Assert.Equal(lane, game.Steering.MoveBallLeftRight);

        // The counterpart to the button press: a tap on open space does switch lanes, so the
        // unchanged lane above was not due to dead steering.
        game.Host.Tap(GameHarness.OpenSpace);
        game.Host.RunFrames(2);
        Assert.NotEqual(lane, game.Steering.MoveBallLeftRight);
    }

    [Fact]
    public void A_click_pressed_and_released_within_one_frame_is_one_tap()
    {
        using var game = new GameHarness();
        game.Settle();
        // The press and the release fall within the same frame, so code that only looked at the
        // button's state once a frame would miss the click.
        game.Host.QuickClick(GameHarness.OpenSpace);
        game.Host.RunFrames(2);
        Assert.True(Menu_Ui.StartgameBool);
        int lane = game.Steering.MoveBallLeftRight;

        game.Host.QuickClick(GameHarness.OpenSpace);
        game.Host.RunFrames(3);
        // Lanes are numbered 1 and 2, and the formula gives the other one: 1 % 2 + 1 = 2 and 2 % 2
        // + 1 = 1. Two switches from one click would bring the ball back to the old lane and fail
        // here.
        Assert.Equal(lane % 2 + 1, game.Steering.MoveBallLeftRight);

        game.Host.QuickClick(GameHarness.ScreenCentre(game.Named("Options")));
        game.Host.RunFrames(3);
        Assert.Equal(1, game.Menu.options_open);
        Assert.Equal(lane % 2 + 1, game.Steering.MoveBallLeftRight);
    }

    /// <summary>
    /// Looked up afresh on each call, because loading the scene again replaces the menu and the
    /// component on it.
    /// </summary>
    private static PauseMenu Pause(GameHarness game) => game.Menu.GetComponent<PauseMenu>()!;

    /// <summary>
    /// The three ways into the pause: the back key, the pause key and the loss of window focus.
    /// They must end in the same panel and resume alike.
    /// </summary>
    [Theory]
    [InlineData("escape")]
    [InlineData("p")]
    [InlineData("focus")]
    public void Pause_stops_game_time_and_resume_restores_it(string how)
    {
        using var game = new GameHarness();
        game.StartRun();
        game.Host.RunSeconds(0.5f);
        switch (how)
        {
            case "escape": game.Host.Back(); break;
            case "p": game.Host.PauseKey(); break;
            // Stands for the window losing focus, through the world's own pause switch.
            case "focus": game.Host.World.SetPaused(true); break;
        }
        game.Host.Step();
        Assert.True(Pause(game).IsPaused);
        Assert.False(game.Menu.escapePanel!.ActiveSelf);
        if (how == "focus")
        {
            game.Host.World.SetPaused(false); // focus is back: the panel waits for the player
            game.Host.Step();
        }

        // Read only after the pause has taken effect, so the comparison below can be exact and
        // needs no tolerance.
        double time = Time.GameTime;
        var ball = game.Ball.Transform.Position;
        game.Host.Tap(GameHarness.PanelSide); // on the backdrop: no lane switch, no time
        // The tap is queued but no frame has run since, so this is still the lane from before it.
        int lane = game.Steering.MoveBallLeftRight;
        game.Host.RunFrames(60);
        Assert.Equal(time, Time.GameTime);
        Assert.Equal(ball, game.Ball.Transform.Position);
        Assert.Equal(lane, game.Steering.MoveBallLeftRight);

        game.TapOn(game.Named("pause_resume"));
        Assert.False(Pause(game).IsPaused);
        // Resuming starts the countdown first; game time moves only after it, and the extra frames
        // give the ball room to advance.
        game.Host.RunSeconds(PauseMenu.CountdownSeconds + 0.1f);
        game.Host.RunFrames(10);
        Assert.True(Time.GameTime > time);
        Assert.True(game.Ball.Transform.Position.Z > ball.Z);
        Assert.True(Menu_Ui.StartgameBool);
    }

    /// <summary>What the countdown shows and whether the run moves, frame by frame, from the resume on.</summary>
    private static List<(string Shown, bool Moved)> WatchCountdown(GameHarness game, int frames)
    {
        var seen = new List<(string, bool)>();
        for (int i = 0; i < frames; i++)
        {
            // Game time is compared across a single step, so each entry tells whether that very
            // frame moved the run. An empty string means that no countdown was on screen.
            double before = Time.GameTime;
            game.Host.Step();
            var count = Pause(game).countdown!;
            seen.Add((count.ActiveInHierarchy ? Pause(game).countdownText!.Text : "", Time.GameTime > before));
        }
        return seen;
    }

    /// <summary>
    /// An empty second value lets the countdown run out; the others interrupt it, either by a press
    /// that skips it or by a loss of focus that brings the pause panel back.
    /// </summary>
    [Theory]
    [InlineData("resume button", "")]
    [InlineData("space", "")]
    [InlineData("resume button", "second press")]
    [InlineData("p", "second press")]
    [InlineData("escape", "second click")]
    [InlineData("resume button", "focus lost")]
    public void The_run_goes_on_after_a_3_2_1_with_time_stopped_and_a_second_press_skips_it(string resume, string then)
    {
        using var game = new GameHarness();
        game.StartRun();
        game.Host.RunSeconds(0.5f);
        // The run's speed is a time scale that depends on the level, so the resume must bring back
        // this value and not simply 1.
        float pace = Time.TimeScale;
        game.Host.PauseKey();
        game.Host.Step();
        double time = Time.GameTime;
        var ball = game.Ball.Transform.Position;

        switch (resume)
        {
            case "resume button": game.Host.Tap(GameHarness.ScreenCentre(game.Named("pause_resume"))); break;
            case "space": game.Host.KeyTap(); break;
            case "p": game.Host.PauseKey(); break;
            case "escape": game.Host.Back(); break;
        }
        // Three frames let the press go through and the countdown appear; they are kept in the
        // list because they count towards its length.
        var seen = WatchCountdown(game, 3);
        Assert.False(Pause(game).IsPaused);
        Assert.Equal("3", seen[^1].Shown);
        if (then == "")
        {
            // Runs a little past the countdown's end at 60 frames a second, so the last entry
            // already belongs to the moving run.
            seen.AddRange(WatchCountdown(game, (int)((PauseMenu.CountdownSeconds + 0.2f) * 60f)));
            // 3, 2 and 1 in turn, each for its step, with the run stopped; then the run moves and the count is gone.
            var shown = seen.Select(s => s.Shown).Where(s => s != "").Distinct().ToArray();
            // Distinct keeps the order of first appearance, so this checks the order of the
            // numbers as well as their presence.
            Assert.Equal(new[] { "3", "2", "1" }, shown);
            Assert.All(seen.Where(s => s.Shown != ""), s => Assert.False(s.Moved));
            int stopped = seen.Count(s => s.Shown != "");
            // Three frames either way allow for the frames that the press and the switch back to
            // the run take.
            Assert.InRange(stopped, (int)(PauseMenu.CountdownSeconds * 60f) - 3, (int)(PauseMenu.CountdownSeconds * 60f) + 3);
            Assert.True(seen[^1].Moved);
            Assert.Equal(pace, Time.TimeScale);
            return;
        }
        // Reached only by the interrupted cases: the countdown is showing and nothing has moved
        // yet.
        Assert.Equal(time, Time.GameTime);
        Assert.Equal(ball, game.Ball.Transform.Position);
        switch (then)
        {
            case "second press": game.Host.KeyTap(); break;
            case "second click": game.Host.Tap(GameHarness.OpenSpace); break;
            // Losing focus during the countdown must not skip it; it cancels it and returns to the
            // pause.
            case "focus lost": game.Host.World.SetPaused(true); break;
        }
        game.Host.RunFrames(3);
        if (then == "focus lost")
        {
            // Back on the pause panel, time still stopped; the countdown starts afresh from the next resume.
            game.Host.World.SetPaused(false);
            // Waits longer than a whole countdown, so one that was still running unseen would have
            // restarted the run by now.
            game.Host.RunSeconds(PauseMenu.CountdownSeconds + 0.5f);
            Assert.True(Pause(game).IsPaused);
            Assert.False(Pause(game).countdown!.ActiveInHierarchy);
            Assert.Equal(time, Time.GameTime);
            return;
        }
        Assert.False(Pause(game).countdown!.ActiveInHierarchy);
        Assert.True(Time.GameTime > time);
        // The lane is read after the skip and watched for five more frames, to catch a press that
        // is handed to the steering late.
        int lane = game.Steering.MoveBallLeftRight;
        game.Host.RunFrames(5);
        Assert.Equal(lane, game.Steering.MoveBallLeftRight); // the skipping press does not switch lanes
        Assert.Equal(pace, Time.TimeScale);
    }

    [Theory]
    [InlineData("space")]
    [InlineData("escape")]
    [InlineData("p")]
    public void The_pause_panel_closes_with_its_keys_and_quit_goes_to_the_front_screen(string key)
    {
        using var game = new GameHarness();
        game.StartRun();
        game.Host.PauseKey();
        game.Host.Step();
        Assert.True(Pause(game).IsPaused);
        switch (key)
        {
            case "space": game.Host.KeyTap(); break;
            case "escape": game.Host.Back(); break;
            case "p": game.Host.PauseKey(); break;
        }
        game.Host.RunFrames(2);
        Assert.False(Pause(game).IsPaused);
        // The countdown has to be over before the next back key, which would otherwise skip it and
        // not open the pause panel again.
        game.Host.RunSeconds(PauseMenu.CountdownSeconds + 0.1f);
        Assert.False(game.Host.World.IsPaused);

        game.Host.Back();
        game.Host.Step();
        var menu = game.Menu;
        game.TapOn(game.Named("pause_quit"));
        // A different menu object proves that the scene was loaded anew and the panel was not
        // merely hidden.
        Assert.NotSame(menu, game.Menu);
        Assert.False(Menu_Ui.StartgameBool);
        Assert.False(game.Host.World.IsPaused);
    }

    [Fact]
    public void Two_presses_of_quit_to_menu_in_one_frame_load_the_menu_once()
    {
        using var game = new GameHarness(seed: 2);
        game.StartRun();
        game.Host.RunSeconds(0.3f);
        game.Host.Back();
        game.Host.RunFrames(2);
        var at = GameHarness.ScreenCentre(game.Named("pause_quit"));
        // Two fingers land 4 pixels apart in the same frame, both on the button, so its action is
        // asked for twice before the load has replaced the scene.
        game.Host.TwoFingerTap(at, at + new System.Numerics.Vector2(4f, 0f));
        game.Host.RunFrames(3);
        // A second load requested while the first was pending would be counted here.
        Assert.Equal(0, game.Host.World.OverlappingLoadRequests);
        Assert.False(Menu_Ui.StartgameBool);
    }

    /// <summary>Settings opened from the pause panel slide in and out with game time stopped; closing them (back key,
    /// their ✕ or the dim beside the sheet) comes back to the pause panel, and the next back key resumes.</summary>
    [Theory]
    [InlineData("back")]
    [InlineData("setting_close")]
    [InlineData("setting_backdrop")]
    public void Settings_from_the_pause_panel_keep_time_stopped_and_close_back_to_it(string close)
    {
        using var game = new GameHarness();
        game.StartRun();
        game.Host.RunSeconds(0.5f);
        game.Host.Back();
        game.Host.Step();
        Assert.True(Pause(game).IsPaused);
        double time = Time.GameTime;
        var ball = game.Ball.Transform.Position;

        game.TapOn(game.Named("pause_settings"));
        game.Host.RunSeconds(0.4f); // the slide takes 0.3 s of real time
        // The same group is checked again after closing, when it must be invisible and let taps
        // through to the pause panel.
        var settings = game.GroupOf("SettingPanel");
        Assert.True(Setting.IsOpen);
        Assert.Equal((1f, true), (settings.Alpha, settings.BlocksRaycasts));
        // A zero offset means that the sheet has slid all the way in, although game time stood
        // still meanwhile.
        Assert.Equal(Vector2.Zero, game.Named("SettingSheet").GetComponent<UiRect>()!.AnchoredPosition);
        game.Host.KeyTap(); // the settings own the keys now: Space does not press RESUME behind them
        game.Host.PauseKey();
        game.Host.RunFrames(3);
        Assert.True(Setting.IsOpen);
        Assert.True(Pause(game).IsPaused);
        Assert.Equal(time, Time.GameTime);

        // The close button is tapped at its centre. The backdrop case taps a point beside the
        // sheet; its name only selects this branch.
        if (close == "back") game.Host.Back();
        else game.Host.Tap(close == "setting_close" ? GameHarness.ScreenCentre(game.Named(close)) : GameHarness.PanelSide);
        game.Host.RunSeconds(0.4f);
        Assert.False(Setting.IsOpen);
        Assert.Equal((0f, false), (settings.Alpha, settings.BlocksRaycasts));
        Assert.True(Pause(game).IsPaused);
        // Closing the settings must leave the world paused, since they were opened on top of the
        // pause and do not own it.
        Assert.True(game.Host.World.IsPaused);
        Assert.Equal(time, Time.GameTime);
        Assert.Equal(ball, game.Ball.Transform.Position);

        // With the settings gone the back key belongs to the pause panel again, so this press
        // resumes through the countdown.
        game.Host.Back();
        game.Host.RunFrames(2);
        Assert.False(Pause(game).IsPaused);
        game.Host.RunSeconds(PauseMenu.CountdownSeconds + 0.1f);
        game.Host.RunFrames(10);
        Assert.True(Time.GameTime > time);
        Assert.True(game.Ball.Transform.Position.Z > ball.Z);
    }

    [Theory]
    [InlineData("r")]
    [InlineData("space")]
    public void On_the_loss_panel_R_and_Space_retry_and_the_back_key_does_nothing(string key)
    {
        using var game = new GameHarness();
        game.LoseOnObstacle();
        // LossPanelShown turns true before the panel takes keys, so the test can press one in
        // between.
        Assert.True(game.RunUntil(() => game.LossPanelShown, 3f));
        game.Host.KeyTap(); // during the crash moment the panel is not shown yet: its keys wait
        game.Host.RunFrames(2);
        // Still true, so the early key press did not retry: a retry loads the scene again and
        // resets the flag.
        Assert.True(Menu_Ui.StartgameBool);
        // Waits out the delay and the fade, after which the panel listens to its keys.
        game.Host.RunSeconds(LossReveal.Delay + LossReveal.Fade);
        // The loss panel has no cancel, so the back key must neither close it nor open the pause
        // panel over it.
        game.Host.Back();
        game.Host.RunFrames(2);
        Assert.True(game.LossPanelShown);
        Assert.False(Pause(game).IsPaused);
        var menu = game.Menu;
        if (key == "r") game.Host.KeyPress(Key.R);
        else game.Host.KeyTap();
        game.Host.RunFrames(2);
        // A new menu and a cleared start flag together show that the retry loaded the level and
        // waits for a tap.
        Assert.NotSame(menu, game.Menu);
        Assert.False(Menu_Ui.StartgameBool);
    }
}
