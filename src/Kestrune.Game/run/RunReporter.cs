using System.Globalization;
using Kestrune.Engine;
using Kestrune.Game.Frontend;
using Kestrune.Game.Platform;
using Kestrune.Game.Services;
using PathgeneratorNS;

namespace Kestrune.Game.Run;

/// <summary>
/// Watches runs across scene loads: one line per run end ("level L: won|lost, score S, T s", T in game time,
/// with ", assist" after it for a run played with assist),
/// and, when it drives the game (autoplay), moves on as a player would: the next-level control after a win,
/// retry after a loss, "later" on the review prompt, closing any ad first; after the asked number of runs it quits.
/// </summary>
public sealed class RunReporter : Behaviour
{
    public static RunReporter? instance;

    /// <summary>Runs to play before quitting; 0 plays on forever.</summary>
    public int Levels;

    /// <summary>Press the controls after each run (autoplay).</summary>
    public bool Drive;

    /// <summary>Receives each run's line.</summary>
    public Action<string>? Output;

    public int RunsEnded { get; private set; }
    public int Wins { get; private set; }
    public int Losses { get; private set; }
    public IReadOnlyList<string> Lines => _lines;

    private readonly List<string> _lines = new();
    private bool _running;
    private bool _ended;
    private bool _won;
    private bool _assisted;
    private int _level;
    private DateOnly? _daily;
    private double _start;
    private double _endedAt;
    private string? _unsaved;
    private long _ticket;

    /// <summary>No save asked for the pending line yet.</summary>
    private const long AskedNone = -1;

    /// <summary>Creates the reporter (once per process) and keeps it across scene loads.</summary>
    public static RunReporter Install(int levels, bool drive, Action<string>? output)
    {
        if (!instance.Alive())
        {
            var go = new GameObject("RunReporter");
            instance = go.AddComponent<RunReporter>();
            SceneManager.DontDestroyOnLoad(go);
        }
        instance.Levels = levels;
        instance.Drive = drive;
        instance.Output = output;
        return instance;
    }

    /// <summary>While an ad is up (or being waited for) the bot does not move on; it closes the ad through its close
    /// button, with a tap at the button as a player's finger would make, once the button shows.</summary>
    private static bool WaitForAd()
    {
        var overlay = LoadingCanvas.Instance;
        if (overlay.Alive() && overlay.loading.Alive() && overlay.loading.ActiveSelf) return true;
        var ads = AdsManager.instance;
        if (!ads.Alive() || !ads.AdOnScreen) return false;
        var close = GameObject.Find(IAdNetwork.CloseButtonName);
        if (close.Alive() && close.GetComponent<UiRect>() is { } rect && Time.FrameCount % 20 == 0)
        {
            var r = rect.ScreenRect;
            Input.QueuePointerTap(new System.Numerics.Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f));
        }
        return true;
    }

    protected override void OnLateFrame()
    {
        var run = PathGenerator.alter_addpath;
        var steering = Player.Player_alter;
        var menu = Menu_Ui.menu_ui_alter;
        if (!run.Alive() || !steering.Alive() || !menu.Alive()) return;

        if (!_running && !_ended && Menu_Ui.StartgameBool)
        {
            _running = true;
            _level = UserData.currentLevel;
            _daily = DailyTrack.Active;
            _start = Time.GameTime;
            _assisted = run.Assisted;
        }
        if (_running)
        {
            bool won = run.LevelFinished;
            bool lost = !won && (!steering.Enabled || run.move_loser_cam);
            if (won || lost)
            {
                _running = false;
                _ended = true;
                _won = won;
                _endedAt = Time.GameTime;
                RunsEnded++;
                if (won) Wins++; else Losses++;
                string what = _daily is { } day ? "daily " + DailyTrack.Label(day) : "level " + _level.ToString(CultureInfo.InvariantCulture);
                string line = string.Format(CultureInfo.InvariantCulture, "{0}: {1}, score {2}, {3:0.0} s{4}",
                    what, won ? "won" : "lost", run.Score_record, _endedAt - _start, _assisted ? ", assist" : "");
                // The line reports the level as played: it goes out once the run's result is on disk (a win's
                // result is written in the frame after it: the save is asked for once it is handed over).
                _unsaved = line;
                _ticket = AskedNone;
            }
        }
        if (_unsaved is { } pending)
        {
            if (_ticket == AskedNone)
            {
                if (run.WinWritesPending) return;
                _ticket = Store.Save();
            }
            if (!Store.IsSaved(_ticket)) return;
            _unsaved = null;
            _lines.Add(pending);
            Output?.Invoke(pending);
            Log.Info(pending);
        }
        if (!_ended || !Drive) return;
        if (WaitForAd()) return;

        if (Levels > 0 && RunsEnded >= Levels)
        {
            if (CloudSaves.Busy) return; // the last result's cloud save ends first
            if (Time.FrameCount <= run.WinReportsDueFrame) return; // and the last win's reports go out
            App.Quit();
            return;
        }
        if (menu.reviewPanel.Alive() && menu.reviewPanel.ActiveInHierarchy && menu.reviewPanel.GetComponent<ReviewCanvas>() is { } review)
            review.LaterButton();
        if (_won)
        {
            var next = GameObject.Find("restart_Game");
            if (next.Alive() && next.GetComponent<CanvasGroup>() is { Interactable: true })
            {
                _ended = false;
                menu.load_game();
            }
        }
        else if (Time.GameTime - _endedAt >= 2.2)
        {
            _ended = false;
            menu.Retry();
        }
    }
}
