using System.Collections;
using System.Globalization;
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Game.Run;
using Kestrune.Game.Services;
using Kestrune.Game.ShopAndTables;
using PathgeneratorNS;
using PathMakerDll;
using Kestrune.Game.Replays;

namespace Kestrune.Game.Frontend;

/// <summary>
/// The one controller of the screen in "Game": the front screen before a run, the in-run HUD, the option
/// strip, the loss and win panels and their reward buttons. <see cref="StartgameBool"/> tells the whole game
/// whether a run has started.
/// </summary>
public sealed class Menu_Ui : Behaviour
{
    public static Menu_Ui? menu_ui_alter;

    /// <summary>True from the start of a run until the scene is reloaded.</summary>
    public static bool StartgameBool;

    public GameObject? Taptoplay;
    public GameObject? Music;
    public GameObject? Sound;
    public GameObject? internal_score;
    public GameObject? levelSelectWindow;
    public Sprite? Music_on, Music_off, Sound_on, Sound_off;

    /// <summary>The drop-down switches' words: a badge on each that reads ON or OFF.</summary>
    public UiImage? soundWord, musicWord;
    public Sprite? Word_on, Word_off;
    public int snd = 1;
    public int msc = 1;
    public int firstPlay;
    public GameObject? progress;
    public UiText? wonCoinText;
    public bool move_cam;
    public UiRect? progress_rect_t;
    public int options_open;
    public SpriteAtlas? uiAtlas;
    public UiText? selectLevelText;
    public UiImage? wonStarImage;

    /// <summary>Under the win panel's stars: how the next star is earned.</summary>
    public UiText? wonStarHint;
    public Shop? shop;
    public GameObject[] rewardAdButtons = Array.Empty<GameObject>();
    public GameObject? escapePanel;
    public GameObject? reviewPanel;
    public GameObject? newIcon;

    /// <summary>Names of the effect objects the sound switch mutes.</summary>
    public static readonly string[] EffectObjects = { "Gain_catch", "Ball_explotion", "Jump", "Gate", "Lose" };

    /// <summary>Graphics quality preset chosen at wake (1 or 2).</summary>
    public int QualityPreset { get; private set; }

    protected override void OnWake()
    {
        menu_ui_alter = this;
        StartgameBool = false;
        firstPlay = Store.GetInt(UserData.KeyFirstPlay, 0);
        if (shop.Alive()) shop.Init();
        QualityPreset = PresetFor(Setting.Options?.QualityPreset ?? 0, RenderSettings.GraphicsMemoryMb);
        RenderSettings.QualityLevel = QualityPreset;
    }

    /// <summary>The player's preset (1 or 2) when one is chosen in the settings, else the one the memory gives.</summary>
    public static int PresetFor(int chosen, int graphicsMemoryMb) => chosen is 1 or 2 ? chosen : ChooseQualityPreset(graphicsMemoryMb);

    /// <summary>Preset 2 from 1024 MB of graphics memory, preset 1 below. An unknown size (negative) is taken as
    /// 1024 MB. The host says once per launch what it knows of the memory; this runs at every load and says nothing.</summary>
    public static int ChooseQualityPreset(int graphicsMemoryMb) => graphicsMemoryMb < 0 || graphicsMemoryMb >= 1024 ? 2 : 1;

    protected override void OnFirstFrame()
    {
        var bar = GameObject.Find("progress_anim");
        progress_rect_t = bar.Alive() ? bar.GetComponent<UiRect>() : null;
        ShowSound(snd == 1);
        ShowMusic(msc == 1);
        // The shop and level buttons come up a moment after the scene, so a tap meant for the last screen
        // cannot open them.
        StartRoutine(show_charactor_frames(FramesDelay));
        CloudSaves.CheckAtStart();
    }

    /// <summary>Seconds of game time before the character frames (the shop and level buttons) are shown.</summary>
    public const float FramesDelay = 0.3f;

    private static void SetFace(GameObject? button, Sprite? face)
    {
        if (button.Alive() && button.GetComponent<UiImage>() is { } image) image.Sprite = face;
    }

    private static void MuteEffects(bool mute)
    {
        foreach (var name in EffectObjects)
        {
            var go = GameObject.Find(name);
            if (go.Alive() && go.GetComponent<AudioSource>() is { } source) source.Mute = mute;
        }
    }

    private static void MuteMusic(bool mute)
    {
        var go = GameObject.Find("Music");
        if (go.Alive() && go.GetComponent<AudioSource>() is { } source) source.Mute = mute;
    }

    /// <summary>The settings panel, the shop or the level grid is up: it takes the keys, and a tap does not start a run.</summary>
    public bool PanelOpen =>
        Setting.IsOpen || (StatsScreen.instance.Alive() && StatsScreen.instance.IsOpen) || (ConfirmPanel.instance.Alive() && ConfirmPanel.instance.IsOpen) || (shop.Alive() && shop.GameObject.ActiveInHierarchy) || (levelSelectWindow.Alive() && levelSelectWindow.ActiveInHierarchy);

    /// <summary>Closes the settings panel, the shop or the level grid, the topmost first; false when none is up.</summary>
    public bool CloseTopPanel()
    {
        if (Setting.IsOpen)
        {
            Setting.instance!.OnClickSettingButton();
            return true;
        }
        if (shop.Alive() && shop.GameObject.ActiveInHierarchy)
        {
            BackToMMenu();
            return true;
        }
        if (levelSelectWindow.Alive() && levelSelectWindow.ActiveInHierarchy)
        {
            if (levelSelectWindow.GetComponent<LevelSelectWindow>() is { } window) window.CloseButton();
            else levelSelectWindow.SetActive(false);
            return true;
        }
        return false;
    }

    protected override void OnLateFrame()
    {
        if (StartgameBool) return;
        bool panelOpen = PanelOpen;
        bool tapped = false;
        if (!panelOpen && Input.TouchCount > 0)
        {
            var touch = Input.GetTouch(0);
            tapped = touch.Phase == TouchPhase.Began && !Input.IsPointerOverUi(touch.FingerId);
        }
        if (RunInputs.StartTap(tapped)) StartGame();
        var cam = Camera.Main;
        if (cam.Alive())
        {
            var p = cam.Transform.Position;
            var target = new Vector3(move_cam ? -253f : 0f, p.Y, p.Z);
            cam.Transform.Position = Vector3.Lerp(p, target, MathF.Min(Time.DeltaTime * 8f, 1f));
        }
        if (Input.BackKeyDown && !RunInputs.Watching && !(panelOpen && CloseTopPanel()) && escapePanel.Alive()) escapePanel.SetActive(true);
    }

    /// <summary>The quit question, as the back key opens it on the front screen.</summary>
    public void AskToQuit()
    {
        if (escapePanel.Alive()) escapePanel.SetActive(true);
    }

    public void StartGame()
    {
        var steering = Player.Player_alter;
        if (steering.Alive() && steering.BallPlayer.Alive())
            foreach (var trail in steering.BallPlayer.GetComponentsInChildren<TrailRenderer>(includeInactive: true)) trail.Enabled = true;
        if (Taptoplay.Alive()) Taptoplay.SetActive(false);
        var run = PathGenerator.alter_addpath;
        if (run.Alive()) run.SpeedSet();
        // Practice keeps no score: its badge stands where the score would.
        bool practice = Practice.IsActive;
        if (internal_score.Alive()) internal_score.SetActive(!practice);
        StartgameBool = true;
        if (!practice) Store.SetString(UserData.KeyTime, Time.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture));
        if (steering.Alive()) steering.Camfix = false;
        var playerObject = GameObject.Find("Player");
        if (playerObject.Alive() && playerObject.GetComponent<Player>() is { } player) player.AllowToRoll = true;
        if (run.Alive()) run.Score_record = 0;
        firstPlay = 1;
        if (!practice) Store.SetInt(UserData.KeyFirstPlay, 1);
        var bar = GameObject.Find("progress");
        bar?.GetComponent<Animator>()?.Play("Progress_animation");
        if (run.Alive() && run.AirSpeed.Alive()) run.AirSpeed.Play();
        if (practice)
        {
            // Nothing of a practice run is counted or reported: it only gets its first checkpoint.
            if (PracticeRun.instance.Alive()) PracticeRun.instance.Started();
            return;
        }
        AnalyticsManager.SpendVirtualCurrency("play_level", UserData.currentLevel);
        RunTally.Started();
    }

    /// <summary>The scene is left with a run under way: the statistics count it as left.</summary>
    protected override void OnDestroyed() => RunTally.Left();

    /// <summary>The front screen's DAILY button: today's daily track (another go at it while it is up), or back to
    /// the levels when the daily track is already on screen.</summary>
    public void DailyButton()
    {
        Practice.End();
        if (DailyTrack.IsActive)
        {
            DailyTrack.Active = null;
        }
        else
        {
            var stats = PlayerStatistics.Load();
            var day = stats.SeeDay(DailyTrack.DayOf(Time.UtcNow));
            stats.Save();
            DailyTrack.Active = day;
        }
        SceneManager.Load("Game");
    }

    public void Progress_anim(float zPos)
    {
        if (!progress_rect_t.Alive() || progress_rect_t.Transform.Parent?.GameObject.GetComponent<UiRect>() is not { } parent) return;
        if (!pathmaker.pathmaker_alter.Alive()) return;
        progress_rect_t.SetSize(ProgressShare(zPos) * parent.Width, parent.Height);
    }

    /// <summary>How far along the level's track <paramref name="zPos"/> lies as the progress bar shows it: 0 at the
    /// first tile's near edge, 1 at the last one's far edge (0 while there is no track).</summary>
    public static float ProgressShare(float zPos)
    {
        var builder = pathmaker.pathmaker_alter;
        if (!builder.Alive()) return 0f;
        float span = builder.endPos - builder.startPos;
        return span == 0f ? 0f : Math.Clamp((zPos - builder.startPos) / span, 0f, 1f);
    }

    public void options_close_open()
    {
        var strip = GameObject.Find("Options_btn")?.GetComponent<Animator>();
        if (options_open == 1)
        {
            options_open = 0;
            strip?.Play("options_new_anim_back");
        }
        else
        {
            options_open = 1;
            strip?.Play("options_new_anim");
        }
    }

    public void LevelSelectButton()
    {
        if (levelSelectWindow.Alive()) levelSelectWindow.SetActive(true);
    }

    public void Retry()
    {
        KeepRecord();
        SceneManager.Load("Game");
    }

    /// <summary>The loss panel's PRACTICE: the level just lost, on the very track it was lost on, with checkpoints.</summary>
    public void PracticeButton()
    {
        if (DailyTrack.IsActive) return; // the daily track is the same test for everyone
        KeepRecord();
        Practice.Begin(UserData.currentLevel, Practice.LastBuild);
        SceneManager.Load("Game");
    }

    /// <summary>What leaving the loss panel keeps: the record lifted to this run's score. Retry does it, and so does
    /// watching the run from the panel (the scene is left either way).</summary>
    public static void KeepRecord()
    {
        if (DailyTrack.IsActive) return; // the level's record is not the daily track's
        var run = PathGenerator.alter_addpath;
        if (run.Alive()) Store.SetInt(UserData.KeyBestRecord, Math.Max(run.Score_record, run.best_Record));
    }

    /// <summary>The drop-down's sound switch: a value other than 0 turns it off, 0 turns it on. The game has one
    /// sound state, the settings panel's persistent one, so the press goes there too (<see cref="Setting.SetSound"/>),
    /// and every face shows it.</summary>
    public void Sound_on_off()
    {
        bool on = snd == 0;
        Store.SetInt(UserData.KeyMenuSound, on ? 1 : 0);
        Setting.SetSound(on);
    }

    /// <summary>The drop-down's music switch, the same way (<see cref="Setting.SetMusic"/>).</summary>
    public void Music_on_off()
    {
        bool on = msc == 0;
        Store.SetInt(UserData.KeyMenuMusic, on ? 1 : 0);
        Setting.SetMusic(on);
    }

    /// <summary>Shows the sound state on the drop-down and mutes or unmutes the menu's effect objects.</summary>
    public void ShowSound(bool on)
    {
        snd = on ? 1 : 0;
        SetFace(Sound, on ? Sound_on : Sound_off);
        if (soundWord.Alive()) soundWord.Sprite = on ? Word_on : Word_off;
        MuteEffects(!on);
    }

    /// <summary>Shows the music state on the drop-down and mutes or unmutes the music object.</summary>
    public void ShowMusic(bool on)
    {
        msc = on ? 1 : 0;
        SetFace(Music, on ? Music_on : Music_off);
        if (musicWord.Alive()) musicWord.Sprite = on ? Word_on : Word_off;
        MuteMusic(!on);
    }

    public void Select_Charactor()
    {
        if (shop.Alive()) shop.GameObject.SetActive(true);
    }

    public void BackToMMenu()
    {
        if (shop.Alive()) shop.GameObject.SetActive(false);
    }

    /// <summary>The win panel's next control: the next level (after the daily track, back to the levels).</summary>
    public void load_game()
    {
        // After practice: the practised level for real (chosen as the level select would choose it).
        if (Practice.Level is { } practised)
        {
            Practice.End();
            if (practised != UserData.currentLevel && practised <= UserData.bestLevel + 1) UserData.CurrentLevel = practised;
        }
        DailyTrack.Active = null;
        SceneManager.Load("Game");
    }

    public void GameOverRewardButton()
    {
        if (AdsManager.instance.Alive()) AdsManager.instance.ShowRewarded(GetTripleGold, AdsManager.gameover);
    }

    public void GameClearRewardButton()
    {
        if (AdsManager.instance.Alive()) AdsManager.instance.ShowRewarded(GetTripleGold, AdsManager.gameclear);
    }

    public void GetTripleGold()
    {
        var run = PathGenerator.alter_addpath;
        if (!run.Alive()) return;
        int s = run.Score_record;
        UserData.Coin = UserData.coin + 2 * s;
        run.Score_record = s + 2 * s;
        string shown = run.Score_record.ToString(CultureInfo.InvariantCulture);
        if (run.score_anim_txt.Alive()) run.score_anim_txt.Text = shown;
        if (wonCoinText.Alive()) wonCoinText.Text = shown;
        // The loss panel says the same, and its total is what a retry will keep.
        if (!run.LevelFinished)
        {
            if (run.retry_current_reco_txt.Alive()) run.retry_current_reco_txt.Text = shown;
            if (run.retry_best_reco_txt.Alive()) run.retry_best_reco_txt.Text = TotalLine(Math.Max(run.Score_record, run.best_Record));
        }
        foreach (var button in rewardAdButtons)
            if (button.Alive()) button.SetActive(false);
    }

    /// <summary>The loss panel's line under the score. "bestrec" is the sum of the winning runs' scores (a retry only
    /// lifts it to the lost run's score), not the best single run, so the line says TOTAL.</summary>
    public static string TotalLine(int total) => "TOTAL " + total.ToString(CultureInfo.InvariantCulture);

    public IEnumerator show_charactor_frames(float t)
    {
        yield return Wait.Seconds(t);
        foreach (var frame in GameObject.FindAllWithTag("frame"))
        {
            if (frame.GetComponent<CanvasGroup>() is { } group)
            {
                group.Alpha = 1f;
                group.BlocksRaycasts = true;
            }
        }
    }
}
