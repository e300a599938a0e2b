// The run controller: fields, wake, per-frame work, the level's pace and the colour theme.
using System.Collections;
using System.Globalization;
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Game.Frontend;
using Kestrune.Game.Look;
using Kestrune.Game.Run;
using PathMakerDll;

namespace PathgeneratorNS;

/// <summary>
/// The run controller on the lead ball: the level's pace, the colour theme of path, obstacles, sides and fog,
/// the level numbers, the ball's pitch, the loss drift of the camera, the push after the finish, and the ball's
/// contacts (jumps, landings, obstacles, pickups) and the end of the level.
/// </summary>
public sealed partial class PathGenerator : Behaviour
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

    /// <summary>This scene's runs play with assist (decided with the pace): marked in the level-end line, and
    /// no leaderboard score is posted.</summary>
    public bool Assisted;

    /// <summary>This scene's runs are practice (decided with the pace): a loss goes back to the last tile reached
    /// (<see cref="PracticeRun"/>) and nothing of the run is kept. What the run shows for practice reads it here.</summary>
    public bool Practising;

    /// <summary>This scene's game speed in percent (decided with the pace): the level's pace is taken at that share.</summary>
    public int GameSpeed = 100;

    /// <summary>Factor the old assist put on the pace (game speed 80 %); the real time to make each switch grows by its inverse.</summary>
    public const float AssistPace = 0.8f;

    /// <summary>Share of the blend step kept with reduced motion.</summary>
    public const float ReducedBlend = 0.35f;
    public Transform? thisTransform;

    /// <summary>Table indices of the theme the colours are at or blending toward, so a new palette recolours the
    /// same theme at once.</summary>
    private int _pathIndex, _obstacleIndex;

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
        (_pathIndex, _obstacleIndex) = (p, o);
        LerpedColor_pth_cltr = LerpedColor_pth_cltr1 = PathColor[p];
        LerpedColor_obst_mat1 = LerpedColor_obst_mat2 = obstacleColor[o];
        GameLook.CoinMaterial.Color = Accessibility.Palette.Pickup;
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
        ApplyMotion();
        if (SoundManager.instance.Alive() && Ball_gain.Alive()) SoundManager.instance.effectSources[0] = Ball_gain;
    }

    /// <summary>The colour tables of path and obstacles from the player's palette (the design's differ only at index 3).</summary>
    public void ColorOfPathObstacke()
    {
        var palette = Accessibility.Palette;
        PathColor = (Color32[])palette.Path.Clone();
        obstacleColor = (Color32[])palette.Obstacle.Clone();
    }

    /// <summary>A palette chosen now recolours the track, its obstacles and the pickups at once, in the same theme.</summary>
    public void ApplyPalette()
    {
        ColorOfPathObstacke();
        LerpedColor_pth_cltr = LerpedColor_pth_cltr1 = PathColor[_pathIndex];
        LerpedColor_obst_mat1 = LerpedColor_obst_mat2 = obstacleColor[_obstacleIndex];
        GameLook.CoinMaterial.Color = Accessibility.Palette.Pickup;
        var builder = pathmaker.pathmaker_alter;
        if (builder.Alive() && builder.path_mat_color is not null) builder.path_mat_color.Color = LerpedColor_pth_cltr;
        if (builder.Alive() && builder.obstacle_mat_color is { } obstacles) Recolour(obstacles, LerpedColor_obst_mat1);
    }

    /// <summary>The obstacles' colour now, with the palette's outline (none in most).</summary>
    private static void Recolour(Material obstacles, ColorF colour)
    {
        obstacles.Color = colour;
        obstacles.SetColor(Material.OutlineColorProperty, Accessibility.Palette.ObstacleOutline);
    }

    public void TextInit()
    {
        int level = UserData.currentLevel;
        if (DailyTrack.Active is { } day)
        {
            // The daily track is not one of the levels: its caption is the day.
            if (cur_lvl_txt_obj.Alive()) cur_lvl_txt_obj.Text = "D";
            if (nxt_lvl_txt_obj.Alive()) nxt_lvl_txt_obj.Text = "D";
            var daily = Menu_Ui.menu_ui_alter;
            if (daily.Alive() && daily.selectLevelText.Alive()) daily.selectLevelText.Text = "DAILY " + DailyTrack.Label(day);
            CurrentLevelNo = level;
            return;
        }
        level = DailyTrack.PlayLevel; // the practised level, in practice
        if (cur_lvl_txt_obj.Alive()) cur_lvl_txt_obj.Text = level.ToString(CultureInfo.InvariantCulture);
        if (nxt_lvl_txt_obj.Alive()) nxt_lvl_txt_obj.Text = (level + 1).ToString(CultureInfo.InvariantCulture);
        var menu = Menu_Ui.menu_ui_alter;
        if (menu.Alive() && menu.selectLevelText.Alive())
            menu.selectLevelText.Text = string.Format(CultureInfo.InvariantCulture, Practice.IsActive ? "PRACTICE Lv {0}" : "Lv {0}", level);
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
        int level = DailyTrack.PlayLevel;
        speed = SpeedForLevel(level);
        GameSpeed = GameOptions.GameSpeed;
        Assisted = GameSpeed < 100;
        Practising = Practice.IsActive;
        Time.TimeScale = TimeScaleFor(level, DailyTrack.LowSpeed) * (GameSpeed / 100f);
        if (AirSpeed.Alive())
        {
            AirSpeed.SimulationSpeed = ShiftSpeed * 0.6f;
            airSpeed_simulationspeed = AirSpeed.SimulationSpeed;
        }
        else airSpeed_simulationspeed = ShiftSpeed * 0.6f;
        if (Player.Player_alter.Alive()) Player.Player_alter.TranslateSpeed = ShiftSpeed * 0.3f;
    }

    /// <summary>A game speed chosen now: on the front screen it sets the pace as a new scene would; during a run it
    /// takes the pace from now on, and a run slowed once stays marked as assisted whatever comes after.</summary>
    public void ApplyGameSpeed()
    {
        if (!Menu_Ui.StartgameBool)
        {
            SpeedSet();
            return;
        }
        if (LevelFinished) return;
        GameSpeed = GameOptions.GameSpeed;
        Assisted |= GameSpeed < 100;
        Time.TimeScale = TimeScaleFor(CurrentLevelNo, UserData.lowSpeed) * (GameSpeed / 100f);
    }

    /// <summary>Designed particle amounts (landing burst, pickup burst, speed lines), kept for reduced motion.</summary>
    private (int Landing, int Pickup, float Lines)? _designedParticles;

    /// <summary>Share of the particles left with reduced motion.</summary>
    public const int ReducedParticlesDivisor = 3;

    /// <summary>Reduced motion on or off, now: a third of the bursts' particles and of the speed lines past the
    /// camera (each burst keeps at least one, so its random draws, and a seeded run, stay the same).</summary>
    public void ApplyMotion()
    {
        var lines = GameObject.Find("Speed_lines")?.GetComponent<ParticleSystem>();
        _designedParticles ??= (CollisionEffect?.Burst ?? 0, destroyballeffect?.Burst ?? 0, lines?.EmissionRate ?? 0f);
        var (landing, pickup, rate) = _designedParticles.Value;
        bool reduce = Accessibility.ReduceMotion;
        if (CollisionEffect.Alive()) CollisionEffect.Burst = reduce ? Math.Max(1, landing / ReducedParticlesDivisor) : landing;
        if (destroyballeffect.Alive()) destroyballeffect.Burst = reduce ? Math.Max(1, pickup / ReducedParticlesDivisor) : pickup;
        if (lines.Alive()) lines.EmissionRate = reduce ? rate / ReducedParticlesDivisor : rate;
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
            // Reduced motion blends the themes over about three times as long: the same colours, changing gently.
            float f = MathX.PingPong(Time.DeltaTime, 10f) * (Accessibility.ReduceMotion ? ReducedBlend : 1f);
            LerpedColor_pth_cltr = Color32.Lerp(LerpedColor_pth_cltr, LerpedColor_pth_cltr1, f);
            LerpedColor_obst_mat1 = Color32.Lerp(LerpedColor_obst_mat1, LerpedColor_obst_mat2, f);
            LerpedColor_pth_side_mat = Color32.Lerp(LerpedColor_pth_side_mat, LerpedColor_pth_side, f);
            RenderSettings.FogColor = ColorF.Lerp(RenderSettings.FogColor, targetFogColor, f);
            builder.path_mat_color.Color = LerpedColor_pth_cltr;
            if (builder.obstacle_mat_color is { } obstacles) Recolour(obstacles, LerpedColor_obst_mat1);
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
        yield return Wait.Seconds(2f);
        move_loser_cam = false;
    }

    /// <summary>The ball was put back on a tile mid-run (a practice checkpoint): no jump or landing under way, the
    /// track's gravity and the speed lines as on a tile.</summary>
    public void ResumeRolling()
    {
        Bounce_bool = false;
        bounceMode = 0;
        ShiftSpeed = 10f;
        move_loser_cam = false;
        OnTileAgain();
        if (Ball_gain.Alive()) Ball_gain.Pitch = 1.0f;
    }

    /// <summary>The ball is on a tile again (a landing, a checkpoint): the track's gravity and the speed lines' pace.</summary>
    private void OnTileAgain()
    {
        Physics.Gravity = new Vector3(0f, -5f, 0f);
        if (AirSpeed.Alive())
        {
            AirSpeed.SimulationSpeed = airSpeed_simulationspeed;
            AirSpeed.EmissionRate = 3f;
        }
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
}
