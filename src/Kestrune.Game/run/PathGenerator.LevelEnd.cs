// The end of a level: the win sequence, the pacing of interstitials, achievement and leaderboard reports.
using System.Collections;
using System.Globalization;
using Kestrune.Engine;
using Kestrune.Game.Frontend;
using Kestrune.Game.Platform;
using Kestrune.Game.Run;
using Kestrune.Game.Services;
using Kestrune.Game.Replays;

namespace PathgeneratorNS;

public sealed partial class PathGenerator
{
    /// <summary>The win. What the game reads changes in the win's frame (the level reached, the stars; the win
    /// panel's texts, still hidden); what is kept (the level's result, the stars, the next level, the run's
    /// statistics) is written in the frame after as one batch, so no single frame does both. The HUD gives way to
    /// the win panel once that batch is on disk: a program killed before it loses nothing the player was shown as
    /// saved.</summary>
    public void Player_won()
    {
        if (Practising)
        {
            PracticeWon();
            return;
        }
        Action? result = null;
        if (DailyTrack.IsActive) DailyWon();
        else result = LevelWon();
        var run = RunTally.End(RunOutcome.Won, Score_record);
        _winWrites = () =>
        {
            result?.Invoke();
            RunTally.Keep(run);
        };
        // A film's win writes to the film's scratch store, which may be gone by the next frame (the film stopped at
        // its end): it writes at once.
        if (RunInputs.Watching) KeepWin();
        else StartRoutine(KeepWinNextFrame());
    }

    /// <summary>The win's writes wait for the frame after the win: what reports the level as saved waits for them
    /// (and then for its ticket).</summary>
    public bool WinWritesPending => _winWrites is not null;

    private Action? _winWrites;

    private IEnumerator KeepWinNextFrame()
    {
        yield return null;
        KeepWin();
    }

    /// <summary>Hands the win's writes over as one batch and shows the win panel once they are on disk. The scene
    /// left or the app paused before the frame after the win writes them at once, so they are never dropped.</summary>
    private void KeepWin()
    {
        if (!BatchWinWrites()) return;
        // The batch is handed over whole first, so the save asked for covers it.
        SavedProgress.Then(this, ShowWinPanel);
        if (!RunInputs.Watching) CloudSaves.AfterResult();
    }

    /// <summary>The run's HUD gives way to the win panel, in one frame: hiding the HUD lays the whole UI out again,
    /// in the panel's first frame rather than in the win's own. (The ad's pacing and the review prompt stay in the
    /// win's frame: the save is answered on the store's clock, and the moment the ad's wait ends, which a seeded
    /// session's next tap waits for, must not depend on it.)</summary>
    private void ShowWinPanel()
    {
        HideRunHud();
        if (CompeleteLevel.Alive()) CompeleteLevel.GetComponent<Animator>()?.Play("Comp_lvl");
    }

    private static void HideRunHud()
    {
        var menu = Menu_Ui.menu_ui_alter;
        if (!menu.Alive()) return;
        if (menu.internal_score.Alive()) menu.internal_score.SetActive(false);
        if (menu.progress.Alive()) menu.progress.SetActive(false);
    }

    protected override void OnAppPause(bool paused)
    {
        if (paused) KeepWin();
    }

    protected override void OnDestroyed() => BatchWinWrites();

    /// <summary>Hands the win's writes, if still waiting, to the store as one batch; whether there were any.</summary>
    private bool BatchWinWrites()
    {
        if (_winWrites is not { } writes) return false;
        _winWrites = null;
        Store.Batch(writes);
        return true;
    }

    /// <summary>A clear of the daily track: the win panel and its sequence, and nothing of the level progress
    /// (current level, best level, stars, clears, records, the easing) changes.</summary>
    private void DailyWon()
    {
        var menu = EndWithoutProgress();
        if (menu.Alive())
        {
            if (menu.wonCoinText.Alive()) menu.wonCoinText.Text = Score_record.ToString(CultureInfo.InvariantCulture);
            if (menu.wonStarHint.Alive()) menu.wonStarHint.Text = "daily track cleared";
        }
        if (AirSpeed.Alive()) AirSpeed.Stop();
        StartRoutine(dis_player_collider());
        string line = DailyTrack.Active is { } day ? "DAILY " + DailyTrack.Label(day) : "DAILY";
        if (retry_current_reco_txt.Alive()) retry_current_reco_txt.Text = Score_record.ToString(CultureInfo.InvariantCulture);
        if (retry_best_reco_txt.Alive()) retry_best_reco_txt.Text = line;
        if (Compelet_best_rec.Alive()) Compelet_best_rec.Text = line;
        GamePlayAd();
        UserData.ReviewCount();
        StartRoutine(load_new_level());
    }

    /// <summary>The end of a practice run: the win panel in practice wording, with the restarts it took; nothing is
    /// written, awarded, posted or counted (no stars, coins, records, statistics, ads or review prompt).</summary>
    private void PracticeWon()
    {
        EndWithoutProgress();
        HideRunHud();
        int restarts = PracticeRun.instance.Alive() ? PracticeRun.instance.Restarts : 0;
        if (CompeleteLevel.Alive() && CompeleteLevel.GetComponent<PracticeFinish>() is { } face) face.Show(restarts);
        if (Compelet_best_rec.Alive()) Compelet_best_rec.Text = LevelLine(CurrentLevelNo);
        if (AirSpeed.Alive()) AirSpeed.Stop();
        StartRoutine(dis_player_collider());
        if (CompeleteLevel.Alive()) CompeleteLevel.GetComponent<Animator>()?.Play("Comp_lvl");
        StartRoutine(load_new_level());
    }

    /// <summary>The finish of a track that keeps no level progress (the daily one, practice): the level is over.
    /// Returns the menu, if any.</summary>
    private Menu_Ui? EndWithoutProgress()
    {
        OpenTGate = true;
        LevelFinished = true;
        return Menu_Ui.menu_ui_alter;
    }

    /// <summary>A level's win, now: the values the game reads change and the win panel's texts are set. Returns the
    /// level's writes to the store, which <see cref="Player_won"/> makes a frame later with the run's statistics;
    /// they are the values taken here.</summary>
    private Action LevelWon()
    {
        int level = UserData.currentLevel;
        LossStreak.Won();
        bool best = UserData.bestLevel < CurrentLevelNo;
        if (best) UserData.bestLevel = CurrentLevelNo;
        OpenTGate = true;
        LevelFinished = true;
        string clearKey = UserData.ClearCountKey(level);
        int c = Store.GetInt(clearKey, 0);
        bool star = c <= 2;
        if (star) UserData.star += 1;

        var menu = Menu_Ui.menu_ui_alter;
        if (menu.Alive())
        {
            if (menu.wonCoinText.Alive()) menu.wonCoinText.Text = Score_record.ToString(CultureInfo.InvariantCulture);
            if (menu.wonStarImage.Alive() && menu.uiAtlas is not null)
                menu.wonStarImage.Sprite = menu.uiAtlas.GetSprite(StarSpriteName(c));
            if (menu.wonStarHint.Alive()) menu.wonStarHint.Text = StarHint(c + 1);
        }
        if (AirSpeed.Alive()) AirSpeed.Stop();
        UserData.LowerReset();
        StartRoutine(dis_player_collider());
        int score = Score_record;
        int total = Store.GetInt(UserData.KeyBestRecord, 0) + score;
        if (retry_current_reco_txt.Alive()) retry_current_reco_txt.Text = score.ToString(CultureInfo.InvariantCulture);
        // An assisted clear says so on the win panel too, so a shared picture of it cannot pass for a plain one.
        string levelLine = Assisted ? LevelLine(level) + AssistMark : LevelLine(level);
        if (retry_best_reco_txt.Alive()) retry_best_reco_txt.Text = levelLine;
        if (Compelet_best_rec.Alive()) Compelet_best_rec.Text = levelLine;
        CurrentLevelNo += 1;
        UserData.currentLevel = CurrentLevelNo;
        GamePlayAd();
        UserData.ReviewCount();
        StartRoutine(load_new_level());
        WinReportsDueFrame = Time.FrameCount + AfterWinFrames;
        StartRoutine(AfterLevelWon());
        int bestLevel = UserData.bestLevel, stars = UserData.star, next = CurrentLevelNo;
        return () =>
        {
            if (best) UserData.BestLevel = bestLevel;
            if (star) UserData.Star = stars;
            Store.SetInt(clearKey, c + 1);
            Store.SetInt(UserData.KeyCurrentRecord, score);
            Store.SetInt(UserData.KeyBestRecord, total);
            UserData.CurrentLevel = next;
        };
    }

    /// <summary>The frames after a level's win that <see cref="AfterLevelWon"/> spreads its work over.</summary>
    private const int AfterWinFrames = 4;

    /// <summary>The last frame in which the reports of the latest win go out: a program that quits after its last
    /// level waits past it, so the last win's achievements and scores are reported too.</summary>
    public long WinReportsDueFrame { get; private set; } = -1;

    /// <summary>What a level's win does that the player does not take as saved and that need not happen in the win's
    /// frame: the confetti, the rank query and the achievement and leaderboard reports (which go through the game
    /// services' own writer, not the progress batch). Each goes in a frame of its own after the frame that writes the
    /// level's result, so no frame of the win does much more than an ordinary one; the values they read (the level
    /// reached, the stars) were set in the win's frame and stay as they are until the next level loads.</summary>
    private IEnumerator AfterLevelWon()
    {
        yield return null; // the frame after the win writes the level's result
        yield return null;
        var cards = GameObject.Find("cards");
        // The confetti fly across the whole screen: reduced motion leaves them out.
        if (cards.Alive() && !Accessibility.ReduceMotion)
            for (int k = 0; k < 4 && k < cards.Transform.ChildCount; k++)
                cards.Transform.GetChild(k).GameObject.GetComponent<ParticleSystem>()?.Play();
        yield return null;
        if (SocialManager.instance.Alive()) SocialManager.instance.ShowLeaderBoardMyInfo();
        LevelAchieave();
        yield return null;
        StarAchiave();
        PostLeaderBoard();
    }

    /// <summary>"LEVEL 07" for level 7: the number padded to at least two digits.</summary>
    /// <summary>Follows the win panel's level line after a run played with assist.</summary>
    public const string AssistMark = " ASSIST";

    public static string LevelLine(int level) => string.Format(CultureInfo.InvariantCulture, "LEVEL {0:00}", level);

    /// <summary>The win panel's star sprite for a clear count before the win: "icon_star_01" to "icon_star_03".</summary>
    public static string StarSpriteName(int clearCountBefore) =>
        string.Format(CultureInfo.InvariantCulture, "icon_star_0{0}", Math.Clamp(clearCountBefore + 1, 0, 3));

    /// <summary>What the win panel says under the stars once <paramref name="starsEarned"/> of the level's three are earned.</summary>
    public static string StarHint(int starsEarned) =>
        starsEarned < 3 ? "clear it again for the next star" : "all three stars earned";

    public void GamePlayAd()
    {
        UserData.gamePlayCount += 1;
        var ads = AdsManager.instance;
        if (!UserData.firstPlay)
        {
            if (ads.Alive()) ads.ShowInter(AdsManager.first_ad, static () => UserData.firstPlay = true, null);
        }
        else if (UserData.gamePlayCount >= 3)
        {
            if (ads.Alive()) ads.ShowInter(AdsManager.gameplay, static () => UserData.gamePlayCount = 0, null);
        }
    }

    public void PostLeaderBoard()
    {
        var social = SocialManager.instance;
        if (Assisted || !social.Alive() || !social.IsLogin()) return;
        social.PostingLeaderboard(UserData.currentLevel - 1, GameServiceIds.leaderboard_best_stage, null);
        social.PostingLeaderboard(UserData.star, GameServiceIds.leaderboard_get_star, null);
    }

    public void LevelAchieave()
    {
        var social = SocialManager.instance;
        if (!social.Alive()) return;
        foreach (var (n, id) in GameServiceIds.StageAchievements)
            if (UserData.currentLevel > n) social.Achievement(id, 100);
    }

    public void StarAchiave()
    {
        var social = SocialManager.instance;
        if (!social.Alive()) return;
        foreach (var (n, id) in GameServiceIds.StarAchievements)
            if (UserData.star >= n) social.Achievement(id, 100);
    }

    public void Achieave()
    {
        LevelAchieave();
        StarAchiave();
    }

    private IEnumerator load_new_level()
    {
        yield return Wait.Seconds(2f);
        var restart = GameObject.Find("restart_Game");
        if (restart.Alive() && restart.GetComponent<CanvasGroup>() is { } group)
        {
            group.Interactable = true;
            group.BlocksRaycasts = true;
            group.Alpha = 1f;
        }
        yield return Wait.Seconds(2f);
    }
}
