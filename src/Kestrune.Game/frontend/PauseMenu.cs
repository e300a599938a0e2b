using Kestrune.Engine;
using Kestrune.Game.Run;
using PathgeneratorNS;
using Kestrune.Game.Replays;

namespace Kestrune.Game.Frontend;

/// <summary>
/// The pause around a run: Escape, P or a pad's Start while the ball is rolling opens the pause panel and stops game
/// time; so does the window losing focus, so a player who comes back finds the game waiting rather than silently
/// frozen or lost. RESUME (or the same keys again) closes it, and the run goes on after a 3-2-1 (<see cref="CountdownSeconds"/>
/// of real time, the run still stopped, its pace untouched) so the player has the ball in view again before it
/// moves; a second press (a click, Space, Escape, P) skips the count, and losing focus during it pauses again.
/// SETTINGS opens the settings panel over it with game time still stopped (that panel's slide plays while paused),
/// and closing it comes back here; QUIT TO MENU reloads "Game" onto the front screen.
/// The front screen's own back key (the quit question) is left as it is: this acts only while a run is live.
/// </summary>
public sealed class PauseMenu : Behaviour
{
    public GameObject? panel;

    /// <summary>The 3-2-1 before the run goes on: an overlay that owns the input while it counts (any press skips it).</summary>
    public GameObject? countdown;
    public UiText? countdownText;
    public Animator? countdownAnimator;

    public const string CountdownState = "resume_countdown";
    public const int CountFrom = 3;
    public const float CountStepSeconds = 0.7f;
    public const float CountdownSeconds = CountFrom * CountStepSeconds;

    /// <summary>A run is under way and not yet lost or won.</summary>
    public static bool RunIsLive
    {
        get
        {
            var steering = Player.Player_alter;
            var run = PathGenerator.alter_addpath;
            return Menu_Ui.StartgameBool && steering.Alive() && steering.Enabled && run.Alive() && !run.LevelFinished;
        }
    }

    public bool IsPaused => panel.Alive() && panel.ActiveSelf;

    /// <summary>In single-switch mode the one input steers a run, so holding it this long pauses: a lane switch is
    /// a short press, and a hold leaves the eyes on the track, where a pause button in the scan would take them off it.</summary>
    public const float HoldToPauseSeconds = 1f;

    private float _held;

    protected override void OnFrame()
    {
        if ((Input.BackKeyDown || Input.PauseKeyDown) && RunIsLive && !RunInputs.Watching) Pause();
        bool holding = Input.TapHeld && Accessibility.Options.Controls.SingleSwitch && RunIsLive && !RunInputs.Watching;
        _held = holding ? _held + Time.UnscaledDeltaTime : 0f;
        if (_held >= HoldToPauseSeconds)
        {
            _held = 0f;
            Pause();
        }
    }

    protected override void OnAppPause(bool paused)
    {
        if (paused && RunIsLive && !RunInputs.Watching) Pause();
    }

    public bool IsCountingDown => countdown.Alive() && countdown.ActiveSelf;

    public void Pause()
    {
        if (!panel.Alive() || IsPaused) return;
        if (countdown.Alive()) countdown.SetActive(false);
        panel.SetActive(true);
        World.Require().GamePaused = true;
        RunInputs.Paused(true);
        Log.Info("pause: on");
    }

    /// <summary>Closes the pause panel and starts the count; the world stays paused until it ends.</summary>
    public void Resume()
    {
        if (panel.Alive()) panel.SetActive(false);
        if (countdown.Alive() && countdownAnimator.Alive() && World.Current is { GamePaused: true } && RunIsLive)
        {
            ShowCount(CountFrom);
            countdown.SetActive(true);
            countdownAnimator.Play(CountdownState);
            return;
        }
        GoOn();
    }

    /// <summary>The count's number on screen (its animation calls it at every step).</summary>
    public void ShowCount(int n)
    {
        if (countdownText.Alive()) countdownText.Text = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The run goes on: the count has ended, or a press skipped it.</summary>
    public void GoOn()
    {
        if (countdown.Alive()) countdown.SetActive(false);
        if (World.Current is { } world) world.GamePaused = false;
        RunInputs.Paused(false);
        Log.Info("pause: off");
    }

    /// <summary>The settings panel over the pause panel; the world stays paused, so the back key closes settings first
    /// and only the next one resumes.</summary>
    public void OpenSettings()
    {
        var settings = Setting.instance;
        if (!IsPaused || !settings.Alive() || Setting.IsOpen) return;
        settings!.OnClickSettingButton();
    }

    /// <summary>The accessibility sheet over the pause panel, with the world still paused.</summary>
    public void OpenAccessibility()
    {
        var sheet = AccessibilityPanel.instance;
        if (IsPaused && sheet.Alive() && !sheet.IsOpen) sheet!.Open();
    }

    /// <summary>The controls sheet over the pause panel, with the world still paused.</summary>
    public void OpenControls()
    {
        var sheet = ControlsPanel.instance;
        if (IsPaused && sheet.Alive() && !sheet.IsOpen) sheet!.Open();
    }

    private bool _leaving;

    public void QuitToMenu()
    {
        // Two presses in one frame (two fingers, a click and a key) leave once: the scene is already on its way.
        if (_leaving) return;
        _leaving = true;
        if (World.Current is { } world) world.GamePaused = false;
        Practice.End(); // the menu is the normal one
        SceneManager.Load("Game");
    }

    protected override void OnDestroyed()
    {
        // The pause belongs to this load of "Game": a reload never starts paused (a film holds its own).
        if (World.Current is { } world && !RunInputs.Watching) world.GamePaused = false;
    }
}
