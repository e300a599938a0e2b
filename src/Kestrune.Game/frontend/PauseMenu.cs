using Kestrune.Engine;
using Kestrune.Game.Run;
using PathgeneratorNS;
using Kestrune.Game.Replays;

namespace Kestrune.Game.Frontend;

/// <summary>
/// The pause around a run: Escape, P or a pad's Start while the ball is rolling opens the pause panel and stops game
/// time; so does the window losing focus, so a player who comes back finds the game waiting rather than silently
/// frozen or lost. RESUME (or the same keys again) closes it; SETTINGS opens the settings panel over it with game time
/// still stopped (that panel's slide plays while paused), and closing it comes back here; QUIT TO MENU reloads "Game"
/// onto the front screen.
/// The front screen's own back key (the quit question) is left as it is: this acts only while a run is live.
/// </summary>
public sealed class PauseMenu : Behaviour
{
    public GameObject? panel;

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

    protected override void OnFrame()
    {
        if ((Input.BackKeyDown || Input.PauseKeyDown) && RunIsLive && !RunInputs.Watching) Pause();
    }

    protected override void OnAppPause(bool paused)
    {
        if (paused && RunIsLive && !RunInputs.Watching) Pause();
    }

    public void Pause()
    {
        if (!panel.Alive() || IsPaused) return;
        panel.SetActive(true);
        World.Require().GamePaused = true;
        RunInputs.Paused(true);
        Log.Info("pause: on");
    }

    public void Resume()
    {
        if (panel.Alive()) panel.SetActive(false);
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

    public void QuitToMenu()
    {
        if (World.Current is { } world) world.GamePaused = false;
        SceneManager.Load("Game");
    }

    protected override void OnDestroyed()
    {
        // The pause belongs to this load of "Game": a reload never starts paused (a film holds its own).
        if (World.Current is { } world && !RunInputs.Watching) world.GamePaused = false;
    }
}
