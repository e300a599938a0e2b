using System.Numerics;
using Kestrune.Engine;
using Kestrune.Game.Frontend;
using PathgeneratorNS;
using Kestrune.Game.Replays;

namespace Kestrune.Game.Run;

/// <summary>
/// Steering of the lead ball and the follow camera. The ball rolls forward by itself; each tap sends it
/// across to the other side, where it stops at a fixed limit. Also gives every button of the UI a click sound.
/// </summary>
public sealed class Player : Behaviour
{
    public static Player? Player_alter;

    public GameObject? BallPlayer;
    public bool AllowToRoll;
    public bool Camfix;
    public float TranslateSpeed = 3f;
    public float Shift;
    public int MoveBallLeftRight;
    public Vector3 _offsetCam;
    public float camera_Up_look;
    public float camera_behind_ball_z;
    public float right_amount = 0.24f;
    public float left_amount = -0.24f;
    public RigidBody? ball_palyer_rig;
    public SphereCollider? ball_player_coll;
    public Camera? MCamera;
    public Transform? canvas;

    protected override void OnWake() => Player_alter = this;

    protected override void OnFirstFrame()
    {
        Invoke(nameof(ballpos), 0.5f);
        if (BallPlayer.Alive())
        {
            ball_palyer_rig = BallPlayer.GetComponent<RigidBody>();
            ball_player_coll = BallPlayer.GetComponent<SphereCollider>();
        }
        MCamera = Camera.Main;
        if (canvas.Alive())
        {
            foreach (var button in canvas.GameObject.GetComponentsInChildren<UiButton>(includeInactive: true))
                button.OnClick.AddListener(static () => SoundManager.instance?.PlayEffect(5));
        }
    }

    public void ballpos()
    {
        if (!BallPlayer.Alive() || !MCamera.Alive()) return;
        var ball = BallPlayer.Transform.Position;
        _offsetCam = new Vector3(ball.X, camera_Up_look, MCamera.Transform.Position.Z + camera_behind_ball_z) - ball;
    }

    protected override void OnFrame()
    {
        // At a practice checkpoint the ball waits a moment: it neither rolls nor switches.
        if (PracticeRun.HoldingNow) return;
        // Every touch that begins switches sides, except one a UI element took (the "…" button, an open panel):
        // a press on a button is not also a lane switch.
        if (RunInputs.SwitchTap(Menu_Ui.StartgameBool && SwitchPressed()))
        {
            AllowToRoll = true;
            MoveBallLeftRight = MoveBallLeftRight + 1 < 3 ? MoveBallLeftRight + 1 : 1;
        }
        if (!AllowToRoll || !BallPlayer.Alive()) return;

        float dt = Time.DeltaTime;
        var run = PathGenerator.alter_addpath;
        Shift = (run.Alive() ? run.ShiftSpeed : 10f) * dt;
        var ball = BallPlayer.Transform;

        if (MoveBallLeftRight == 1 && ball.Position.X < right_amount)
            StepSideways(ball, +TranslateSpeed * dt, 30f, right_amount);
        if (MoveBallLeftRight == 2 && ball.Position.X > left_amount)
            StepSideways(ball, -TranslateSpeed * dt, -30f, left_amount);

        IPath_collector_trasnlate();
    }

    /// <summary>Moves the ball <paramref name="dx"/> toward <paramref name="limit"/> (the step's sign says which
    /// side), turned toward it, and stops it square at the limit when the step would pass it.</summary>
    private static void StepSideways(Transform ball, float dx, float yaw, float limit)
    {
        var p = ball.Position;
        float x = p.X + dx;
        var pitch = ball.EulerAngles;
        ball.Rotation = MathX.Euler(pitch.X, yaw, pitch.Z);
        if (dx > 0f ? x > limit : x < limit)
        {
            ball.Rotation = Quaternion.Identity;
            x = limit;
        }
        ball.Position = new Vector3(x, p.Y, p.Z);
    }

    /// <summary>This frame's forward step of the ball, in world space.</summary>
    public void IPath_collector_trasnlate()
    {
        if (BallPlayer.Alive()) BallPlayer.Transform.Translate(new Vector3(0f, 0f, Shift), Space.World);
    }

    protected override void OnLateFrame()
    {
        if (!AllowToRoll || !MCamera.Alive() || !BallPlayer.Alive()) return;
        var cam = MCamera.Transform;
        cam.Position = MathX.Lerp(cam.Position, BallPlayer.Transform.Position + _offsetCam, Time.DeltaTime * TranslateSpeed);
    }

    /// <summary>Fingers (and the keyboard's) that went down off the UI during the run, waiting for their release.</summary>
    private readonly HashSet<int> _downOffUi = new();

    /// <summary>This frame's lane switch: a touch that began off the UI, or, with the player's switch-on-release
    /// choice, the end of one that did (a touch begun before the run, the one that started it, never counts).</summary>
    private bool SwitchPressed()
    {
        if (!Accessibility.Options.SwitchOnRelease)
        {
            _downOffUi.Clear();
            return Input.AnyTouchBeganOffUi;
        }
        bool released = false;
        for (int i = 0; i < Input.TouchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.Phase == TouchPhase.Began && !Input.IsTakenByUi(t.FingerId)) _downOffUi.Add(t.FingerId);
            else if (t.Phase == TouchPhase.Ended && _downOffUi.Remove(t.FingerId)) released = true;
        }
        return released;
    }
}
