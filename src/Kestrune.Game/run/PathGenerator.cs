using System.Collections;
using System.Globalization;
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Game;
using PathMakerDll;

namespace PathgeneratorNS;

/// <summary>
/// The run controller on the lead ball: the level's pace, the colour theme of path, obstacles, sides and fog,
/// the level numbers, the ball's pitch, the loss drift of the camera, the push after the finish, and the ball's
/// contacts (jumps, landings, obstacles, pickups) and the end of the level.
/// </summary>
public sealed class PathGenerator : Behaviour
{
    public static PathGenerator? alter_addpath;

    public bool Bounce_bool;
    public bool OpenTGate;
    public bool LevelFinished;
    public List<GameObject> Bodies = new();
    public float Distance;
    public float ShiftSpeed = 10f;
    public float savedSpeed;
    public int bounceMode;
    public Vector3 DestroyBallPos;
    public int CurrentLevelNo;
    public int Score_record;
    public int best_Record;
    public Color32 LerpedColor_pth_cltr = Color32.White, LerpedColor_pth_cltr1 = Color32.White;
    public Color32 LerpedColor_obst_mat1 = Color32.White, LerpedColor_obst_mat2 = Color32.White;
    public Color32 LerpedColor_pth_side = Color32.White, LerpedColor_pth_side_mat = Color32.White;
    public GameObject? Score_anim;
    public GameObject? Retry_menu;
    public GameObject? CompeleteLevel;
    public Camera? Main_camera_to_right;
    public bool move_loser_cam;
    public GameObject? floting_Score_txt;
    public GameObject? Retry_best_Score_txt, Retry_current_Score_txt;
    public AudioSource? Ball_gain;
    public GameObject? emoji;
    public float Speed_line = 1f;
    public float airSpeed_simulationspeed;
    public ParticleSystem? CollisionEffect, AirSpeed, destroyballeffect;
    public Animator? emoji_animator, score_anim_comp;
    public TextMesh? plus_score_txtmesh;
    public UiText? retry_best_reco_txt, retry_current_reco_txt;
    public UiText? score_anim_txt;
    public UiText? cur_lvl_txt_obj, nxt_lvl_txt_obj;
    public UiText? Compelet_best_rec;
    public Color32[] PathColor = new Color32[5];
    public Color32[] obstacleColor = new Color32[5];
    public Color32[] sideColor = Array.Empty<Color32>();
    public ColorF targetFogColor;
    public float speed = 10f;
    public Transform? thisTransform;

    private RigidBody? _body;

    private RigidBody? Body => _body.Alive() ? _body : _body = GetComponent<RigidBody>();

    // ------------------------------------------------------------------ lifecycle

    protected override void OnWake()
    {
        alter_addpath = this;
        bounceMode = 0;
        Bodies.Add(GameObject);
        Distance = 1.0f;
        ColorOfPathObstacke();
        thisTransform = Transform;

        int p = Rng.Range(0, 5), o = Rng.Range(0, 5);
        while (p == o)
        {
            p = Rng.Range(0, 5);
            o = Rng.Range(0, 5);
        }
        LerpedColor_pth_cltr = LerpedColor_pth_cltr1 = PathColor[p];
        LerpedColor_obst_mat1 = LerpedColor_obst_mat2 = obstacleColor[o];
        if (sideColor.Length > 0)
            LerpedColor_pth_side = LerpedColor_pth_side_mat = sideColor[Rng.Range(0, sideColor.Length)];

        targetFogColor = ColorF.FromHsv(Rng.Range(0f, 1f), 0.33f, 0.63f);
        RenderSettings.FogColor = targetFogColor;

        best_Record = Store.GetInt(UserData.KeyBestRecord, 0);
        Score_record = Store.GetInt(UserData.KeyCurrentRecord, 0);

        if (floting_Score_txt.Alive() && floting_Score_txt.GetComponent<TextMesh>() is { } plus)
        {
            plus.Color = ColorF.White;
            plus.Text = "+1";
        }

        emoji_animator = emoji.Alive() ? emoji.GetComponent<Animator>() : null;
        score_anim_comp = Score_anim.Alive() ? Score_anim.GetComponent<Animator>() : null;
        score_anim_txt = Score_anim.Alive() ? Score_anim.GetComponentInChildren<UiText>(true) : null;
        plus_score_txtmesh = floting_Score_txt.Alive() ? floting_Score_txt.GetComponent<TextMesh>() : null;
        retry_best_reco_txt = Retry_best_Score_txt.Alive() ? Retry_best_Score_txt.GetComponent<UiText>() : null;
        retry_current_reco_txt = Retry_current_Score_txt.Alive() ? Retry_current_Score_txt.GetComponent<UiText>() : null;
    }

    protected override void OnFirstFrame()
    {
        TextInit();
        if (SoundManager.instance.Alive() && Ball_gain.Alive()) SoundManager.instance.effectSources[0] = Ball_gain;
    }

    /// <summary>The colour tables of path and obstacles (they differ only at index 3).</summary>
    public void ColorOfPathObstacke()
    {
        PathColor = new[]
        {
            new Color32(230, 32, 32), new Color32(49, 87, 241), new Color32(174, 14, 224), new Color32(143, 200, 64), new Color32(80, 80, 80),
        };
        obstacleColor = new[]
        {
            new Color32(230, 32, 32), new Color32(49, 87, 241), new Color32(174, 14, 224), new Color32(143, 224, 64), new Color32(80, 80, 80),
        };
    }

    public void TextInit()
    {
        int level = UserData.currentLevel;
        if (cur_lvl_txt_obj.Alive()) cur_lvl_txt_obj.Text = level.ToString(CultureInfo.InvariantCulture);
        if (nxt_lvl_txt_obj.Alive()) nxt_lvl_txt_obj.Text = (level + 1).ToString(CultureInfo.InvariantCulture);
        var menu = Menu_Ui.menu_ui_alter;
        if (menu.Alive() && menu.selectLevelText.Alive())
            menu.selectLevelText.Text = string.Format(CultureInfo.InvariantCulture, "Lv {0}", level);
        CurrentLevelNo = level;
    }

    /// <summary>The level's speed value by band, and the pace (global time scale) derived from it.</summary>
    public static float SpeedForLevel(int level) => level switch
    {
        <= 10 => 10.0f + 0.4f * (level - 1),
        <= 40 => 13.6f + 0.22f * (level - 10),
        <= 70 => 19.6f + 0.1f * (level - 40),
        _ => 22.6f + 0.05f * (level - 70),
    };

    /// <summary>Time scale for a level and easing factor: below level 44 as computed, from 44 on at least 2.0.</summary>
    public static float TimeScaleFor(int level, float lowSpeedFactor)
    {
        float t = SpeedForLevel(level) * 0.1f * lowSpeedFactor;
        if (level >= 44 && t < 2.0f) t = 2.0f;
        return t;
    }

    public void SpeedSet()
    {
        ShiftSpeed = 10f;
        int level = UserData.currentLevel;
        speed = SpeedForLevel(level);
        Time.TimeScale = TimeScaleFor(level, UserData.lowSpeed);
        if (AirSpeed.Alive())
        {
            AirSpeed.SimulationSpeed = ShiftSpeed * 0.6f;
            airSpeed_simulationspeed = AirSpeed.SimulationSpeed;
        }
        else airSpeed_simulationspeed = ShiftSpeed * 0.6f;
        if (Player.Player_alter.Alive()) Player.Player_alter.TranslateSpeed = ShiftSpeed * 0.3f;
    }

    // ------------------------------------------------------------------ every frame

    protected override void OnFrame()
    {
        if (Bounce_bool)
        {
            if (Body.Alive()) Body.Velocity = new Vector3(0f, 0.8f, 0f);
            StartRoutine(MakeFalseToMove(Distance));
        }

        var builder = pathmaker.pathmaker_alter;
        if (builder.Alive() && builder.path_mat_color is not null)
        {
            float f = MathX.PingPong(Time.DeltaTime, 10f);
            LerpedColor_pth_cltr = Color32.Lerp(LerpedColor_pth_cltr, LerpedColor_pth_cltr1, f);
            LerpedColor_obst_mat1 = Color32.Lerp(LerpedColor_obst_mat1, LerpedColor_obst_mat2, f);
            LerpedColor_pth_side_mat = Color32.Lerp(LerpedColor_pth_side_mat, LerpedColor_pth_side, f);
            RenderSettings.FogColor = ColorF.Lerp(RenderSettings.FogColor, targetFogColor, f);
            builder.path_mat_color.Color = LerpedColor_pth_cltr;
            if (builder.obstacle_mat_color is not null) builder.obstacle_mat_color.Color = LerpedColor_obst_mat1;
            if (builder.sidemat is not null) builder.sidemat.Color = LerpedColor_pth_side_mat;
        }

        var steering = Player.Player_alter;
        if (steering.Alive() && steering.AllowToRoll && Menu_Ui.menu_ui_alter.Alive())
            Menu_Ui.menu_ui_alter.Progress_anim(Transform.Position.Z);
    }

    protected override void OnLateFrame()
    {
        if (move_loser_cam) StartRoutine(camera_lose());
        var e = Transform.EulerAngles;
        float vy = Body.Alive() ? Body.Velocity.Y : 0f;
        Transform.Rotation = MathX.Euler(-10f * vy, e.Y, e.Z);
    }

    protected override void OnPhysicsStep()
    {
        if (LevelFinished && Body.Alive()) Body.AddForce(50f * Transform.Forward, ForceMode.Force);
    }

    public IEnumerator camera_lose()
    {
        if (Main_camera_to_right.Alive())
        {
            var t = Main_camera_to_right.Transform;
            var p = t.Position;
            t.Position = MathX.Lerp(p, p + new Vector3(0.5f, 0f, -1f), 5f * Time.DeltaTime);
        }
        ShowLossPanel();
        if (AirSpeed.Alive()) AirSpeed.Stop();
        yield return new WaitSeconds(2f);
        move_loser_cam = false;
    }

    /// <summary>Shows the loss panel: opaque and taking input.</summary>
    public void ShowLossPanel()
    {
        if (Retry_menu.Alive() && Retry_menu.GetComponent<CanvasGroup>() is { } group)
        {
            group.Alpha = 1f;
            group.BlocksRaycasts = true;
            group.Interactable = true;
        }
    }

    // ------------------------------------------------------------------ contacts

    protected override void OnContactEnd(Contact contact)
    {
        if (contact.Tag != "Touch" || !Menu_Ui.StartgameBool || bounceMode != 0) return;
        emoji_animator?.Restart();
        contact.GameObject.SetActive(false);
        savedSpeed = ShiftSpeed;
        ShiftSpeed = 10f;
        Bounce_bool = true;
        bounceMode = 1;
        Physics.Gravity = new Vector3(0f, -1.6f, 0f);
        if (AirSpeed.Alive())
        {
            AirSpeed.SimulationSpeed = 15f;
            AirSpeed.EmissionRate = 10f;
        }
        int i = Rng.Range(0, 5), j = Rng.Range(0, 5);
        if (i == j)
        {
            i = 1;
            j = 2;
        }
        LerpedColor_pth_cltr1 = PathColor[i];
        LerpedColor_obst_mat2 = obstacleColor[j];
        if (sideColor.Length > 0) LerpedColor_pth_side = sideColor[Rng.Range(0, sideColor.Length)];
        targetFogColor = ColorF.FromHsv(Rng.Range(0f, 1f), 0.33f, 0.63f);
        Transform.Rotation = Quaternion.Identity;

        var builder = pathmaker.pathmaker_alter;
        bool finish = builder.Alive() && builder._path.Count > 0 && builder._path[^1].Alive()
            && contact.Name == builder._path[^1].Name;
        if (finish)
        {
            Player_won();
            PlayEffect(3);
        }
        else PlayEffect(2);
    }

    protected override void OnContactBegin(Contact contact)
    {
        if (contact.Tag == "Touch" && Menu_Ui.StartgameBool && bounceMode == 1)
        {
            PlayEffect(1);
            bounceMode = 2;
            ShiftSpeed = savedSpeed;
            Physics.Gravity = new Vector3(0f, -5f, 0f);
            if (AirSpeed.Alive())
            {
                AirSpeed.SimulationSpeed = airSpeed_simulationspeed;
                AirSpeed.EmissionRate = 3f;
            }
            StartRoutine(Handlethegame(1.5f));
            if (Ball_gain.Alive()) Ball_gain.Pitch = 1.0f;
            emoji_animator?.Restart();
            if (CollisionEffect.Alive())
            {
                CollisionEffect.Transform.Position = Transform.Position;
                CollisionEffect.Play();
            }
        }
        if (contact.Tag == "Obstacle" && Menu_Ui.StartgameBool)
        {
            if (Bodies.Count == 1) LoseOnObstacle();
            UserData.Lower();
            GamePlayAd();
            UserData.ReviewCount();
        }
    }

    private void LoseOnObstacle()
    {
        var steering = Player.Player_alter;
        if (steering.Alive() && steering.ball_player_coll.Alive()) steering.ball_player_coll.Enabled = false;
        else if (GetComponent<SphereCollider>() is { } own) own.Enabled = false;
        PlayLoseSound();
        Store.SetInt(UserData.KeyCurrentRecord, Score_record);
        if (retry_current_reco_txt.Alive()) retry_current_reco_txt.Text = Score_record.ToString(CultureInfo.InvariantCulture);
        if (steering.Alive()) steering.Enabled = false;
        var lines = GameObject.Find("Speed_lines");
        if (lines.Alive()) Destroy(lines);
        ShowLossPanel();
        move_loser_cam = true;
        StartRoutine(dis_player_collider());
    }

    /// <summary>Plays the audio source of the scene object named "Lose".</summary>
    public static void PlayLoseSound()
    {
        var lose = GameObject.Find("Lose");
        if (lose.Alive() && lose.GetComponent<AudioSource>() is { } source) source.Play();
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.Tag != "tail") return;
        DestroyBallPos = other.Transform.Position;
        if (destroyballeffect.Alive())
        {
            destroyballeffect.Transform.Position = DestroyBallPos;
            destroyballeffect.Play();
        }
        other.GameObject.SetActive(false);
        if (plus_score_txtmesh is not null) plus_score_txtmesh.Color = ColorF.White;
        Score_record += 1;
        UserData.Coin = UserData.coin + 1;
        if (plus_score_txtmesh is not null) plus_score_txtmesh.Text = "+1";
        if (floting_Score_txt.Alive())
            Instantiate(floting_Score_txt, new Vector3(-1.5f * DestroyBallPos.X, DestroyBallPos.Y, DestroyBallPos.Z), Quaternion.Identity);
        if (score_anim_comp is not null)
        {
            score_anim_comp.Restart();
            score_anim_comp.Play("Score_crown");
        }
        if (score_anim_txt is not null) score_anim_txt.Text = Score_record.ToString(CultureInfo.InvariantCulture);
        if (Ball_gain.Alive())
        {
            Ball_gain.Play();
            Ball_gain.Pitch += 0.2f;
        }
    }

    private static void PlayEffect(int index) => SoundManager.instance?.PlayEffect(index);

    public IEnumerator MakeFalseToMove(float time)
    {
        yield return new WaitSeconds(time);
        Bounce_bool = false;
    }

    public IEnumerator Handlethegame(float T)
    {
        yield return new WaitSeconds(T);
        bounceMode = 0;
    }

    public IEnumerator dis_player_collider()
    {
        yield return new WaitSeconds(0.3f);
        var steering = Player.Player_alter;
        if (steering.Alive() && steering.ball_player_coll.Alive()) steering.ball_player_coll.Enabled = false;
        else if (GetComponent<SphereCollider>() is { } own) own.Enabled = false;
    }

    // ------------------------------------------------------------------ level end

    public void Player_won()
    {
        int level = UserData.currentLevel;
        if (UserData.bestLevel < CurrentLevelNo) UserData.BestLevel = CurrentLevelNo;
        OpenTGate = true;
        LevelFinished = true;
        string clearKey = UserData.ClearCountKey(level);
        int c = Store.GetInt(clearKey, 0);
        if (c <= 2) UserData.Star = UserData.star + 1;
        Store.SetInt(clearKey, c + 1);
        if (SocialManager.instance.Alive()) SocialManager.instance.ShowLeaderBoardMyInfo();

        var menu = Menu_Ui.menu_ui_alter;
        if (menu.Alive())
        {
            if (menu.internal_score.Alive()) menu.internal_score.SetActive(false);
            if (menu.progress.Alive()) menu.progress.SetActive(false);
            if (menu.wonCoinText.Alive()) menu.wonCoinText.Text = Score_record.ToString(CultureInfo.InvariantCulture);
            if (menu.wonStarImage.Alive() && menu.uiAtlas is not null)
                menu.wonStarImage.Sprite = menu.uiAtlas.GetSprite(StarSpriteName(c));
        }
        if (AirSpeed.Alive()) AirSpeed.Stop();
        UserData.LowerReset();
        if (CompeleteLevel.Alive()) CompeleteLevel.GetComponent<Animator>()?.Play("Comp_lvl");
        var cards = GameObject.Find("cards");
        if (cards.Alive())
            for (int k = 0; k < 4 && k < cards.Transform.ChildCount; k++)
                cards.Transform.GetChild(k).GameObject.GetComponent<ParticleSystem>()?.Play();
        StartRoutine(dis_player_collider());
        Store.SetInt(UserData.KeyCurrentRecord, Score_record);
        if (retry_current_reco_txt.Alive()) retry_current_reco_txt.Text = Score_record.ToString(CultureInfo.InvariantCulture);
        Store.SetInt(UserData.KeyBestRecord, Store.GetInt(UserData.KeyBestRecord, 0) + Score_record);
        string levelLine = LevelLine(level);
        if (retry_best_reco_txt.Alive()) retry_best_reco_txt.Text = levelLine;
        if (Compelet_best_rec.Alive()) Compelet_best_rec.Text = levelLine;
        CurrentLevelNo += 1;
        UserData.CurrentLevel = CurrentLevelNo;
        LevelAchieave();
        StarAchiave();
        GamePlayAd();
        PostLeaderBoard();
        UserData.ReviewCount();
        StartRoutine(load_new_level());
    }

    /// <summary>"LEVEL 07" for level 7: the number padded to at least two digits.</summary>
    public static string LevelLine(int level) => string.Format(CultureInfo.InvariantCulture, "LEVEL {0:00}", level);

    /// <summary>The win panel's star sprite for a clear count before the win: "icon_star_01" to "icon_star_03".</summary>
    public static string StarSpriteName(int clearCountBefore) =>
        string.Format(CultureInfo.InvariantCulture, "icon_star_0{0}", Math.Clamp(clearCountBefore + 1, 0, 3));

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
        if (!social.Alive() || !social.IsLogin()) return;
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
        yield return new WaitSeconds(2f);
        var restart = GameObject.Find("restart_Game");
        if (restart.Alive() && restart.GetComponent<CanvasGroup>() is { } group)
        {
            group.Interactable = true;
            group.BlocksRaycasts = true;
            group.Alpha = 1f;
        }
        yield return new WaitSeconds(2f);
    }
}
