// The ball's contacts: leaving a tile starts a jump, landing restores gravity, obstacles lose the run, pickups are collected.
using System.Collections;
using System.Globalization;
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Game.Frontend;
using Kestrune.Game.Run;
using PathMakerDll;

namespace PathgeneratorNS;

public sealed partial class PathGenerator
{
    /// <summary>
    /// Takes the ball from rolling to flying. bounceMode is the cycle's state: 0 on the track, 1 in
    /// the air, 2 just landed. Only 0 lets a jump start here, only 1 lets OnContactBegin accept a
    /// landing, and Handlethegame puts 2 back to 0. Contacts that end in another state change
    /// nothing, so the tile left then stays active.
    /// </summary>
    protected override void OnContactEnd(Contact contact)
    {
        if (contact.Tag != "Touch" || !Menu_Ui.StartgameBool || bounceMode != 0) return;
        PopEmoji();
        contact.GameObject.SetActive(false);
        // Must be saved before the overwrite, since landing restores it. With a pace of 14, the
        // ball flies at 10 and rolls on at 14; the jump's speed and gravity don't depend on the
        // level.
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
        // Keeps the path and obstacle indices different: a draw of 3 and 3 becomes 1 and 2. The
        // draws use Rng, which the daily track also seeds, so adding or removing one shifts the
        // values later draws get.
        if (i == j)
        {
            i = 1;
            j = 2;
        }
        (_pathIndex, _obstacleIndex) = (i, j);
        LerpedColor_pth_cltr1 = PathColor[i];
        LerpedColor_obst_mat2 = obstacleColor[j];
        if (sideColor.Length > 0) LerpedColor_pth_side = sideColor[Rng.Range(0, sideColor.Length)];
        targetFogColor = ColorF.FromHsv(Rng.Range(0f, 1f), 0.33f, 0.63f);
        Transform.Rotation = Quaternion.Identity;

        var builder = pathmaker.pathmaker_alter;
        // The finish is recognised by name, so the last tile's name must differ from the others'
        // or an earlier tile would win the level. The count is tested before the last element is
        // read.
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
        // Moving to 2 at once makes a second tile touched in the same landing count for nothing:
        // no second sound, speed restore or timer.
        if (contact.Tag == "Touch" && Menu_Ui.StartgameBool && bounceMode == 1)
        {
            PlayEffect(1);
            bounceMode = 2;
            ShiftSpeed = savedSpeed;
            OnTileAgain();
            StartRoutine(Handlethegame(1.5f));
            if (PracticeRun.instance.Alive()) PracticeRun.instance.Landed(contact.GameObject);
            // Pickups raise this pitch one by one, so each landing starts the scale again.
            if (Ball_gain.Alive()) Ball_gain.Pitch = 1.0f;
            PopEmoji();
            if (CollisionEffect.Alive())
            {
                CollisionEffect.Transform.Position = Transform.Position;
                CollisionEffect.Play();
            }
        }
        // Returns before the loss branch, so practice skips the easing, ad and review calls as
        // well as the loss itself.
        if (contact.Tag == "Obstacle" && Menu_Ui.StartgameBool && Practising)
        {
            // Practice: back to the last tile reached; nothing counts the loss (nor a touch after the finish).
            if (!LevelFinished) PracticeRun.instance?.TryRestart();
            return;
        }
        if (contact.Tag == "Obstacle" && Menu_Ui.StartgameBool)
        {
            if (Bodies.Count == 1) LoseOnObstacle();
            if (!DailyTrack.IsActive) UserData.Lower(); // the daily pace is the same for everyone
            GamePlayAd();
            UserData.ReviewCount();
        }
    }

    /// <summary>
    /// Ends the run at an obstacle. The collider goes off first, on the steering's ball if there is
    /// one, otherwise on this object. The daily track leaves the stored current record alone, but
    /// its run is still tallied.
    /// </summary>
    private void LoseOnObstacle()
    {
        var steering = Player.Player_alter;
        if (steering.Alive() && steering.ball_player_coll.Alive()) steering.ball_player_coll.Enabled = false;
        else if (GetComponent<SphereCollider>() is { } own) own.Enabled = false;
        PlayLoseSound();
        if (CrashMoment.instance.Alive()) CrashMoment.instance.Play(Transform.Position, LerpedColor_obst_mat1);
        Store.Batch(() =>
        {
            if (!DailyTrack.IsActive) Store.SetInt(UserData.KeyCurrentRecord, Score_record);
            RunTally.Ended(RunOutcome.LostObstacle, Score_record);
        });
        if (retry_current_reco_txt.Alive()) retry_current_reco_txt.Text = Score_record.ToString(CultureInfo.InvariantCulture);
        if (HelpOffer.instance.Alive()) HelpOffer.instance.AfterLoss(CurrentLevelNo);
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
        // Looked up by name at each loss; if the object is missing or renamed, the loss is silent
        // but otherwise goes on.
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
        // Switched off before the practice check, so pickups vanish in practice too.
        other.GameObject.SetActive(false);
        // A practice run's pickups are laid out as in any run (the same draws, so the same track) and taken as the
        // ball passes, but they give nothing: no score, no coin, no "+1".
        if (Practising) return;
        if (plus_score_txtmesh is not null) plus_score_txtmesh.Color = ColorF.White;
        Score_record += 1;
        UserData.Coin = UserData.coin + 1;
        if (plus_score_txtmesh is not null) plus_score_txtmesh.Text = "+1";
        // The text appears on the other side of the track from the pickup: one at X 0.25 puts it
        // at -0.375.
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
            // Played before the pitch rises, so after a landing three pickups sound at 1.0, 1.2
            // and 1.4.
            Ball_gain.Play();
            Ball_gain.Pitch += 0.2f;
        }
    }

    private static void PlayEffect(int index) => SoundManager.instance?.PlayEffect(index);

    public IEnumerator MakeFalseToMove(float time)
    {
        yield return Wait.Seconds(time);
        Bounce_bool = false;
    }

    /// <summary>
    /// Reopens the jump cycle T seconds after a landing; until then, leaving a tile starts no jump.
    /// </summary>
    public IEnumerator Handlethegame(float T)
    {
        yield return Wait.Seconds(T);
        bounceMode = 0;
    }

    /// <summary>
    /// Matters for a fall, where the loss zone leaves the collider on; after an obstacle it is
    /// already off and this repeats it harmlessly.
    /// </summary>
    public IEnumerator dis_player_collider()
    {
        yield return Wait.Seconds(0.3f);
        var steering = Player.Player_alter;
        if (steering.Alive() && steering.ball_player_coll.Alive()) steering.ball_player_coll.Enabled = false;
        else if (GetComponent<SphereCollider>() is { } own) own.Enabled = false;
    }

    public const string PopState = "emoji_pop";
    public const string FadeState = "emoji_fade";

    /// <summary>Plays the feedback widget's pop from its start (turning its animator on the first time).</summary>
    private void PopEmoji()
    {
        if (emoji_animator is null) return;
        emoji_animator.Enabled = true;
        // Reduced motion: the sparkle fades in and out where it stands instead of popping.
        if (emoji_animator.HasState(FadeState)) emoji_animator.DefaultState = Accessibility.ReduceMotion ? FadeState : PopState;
        // Comes after the state is chosen, so a changed motion setting shows from the next pop. An
        // animator without the fade state keeps its default.
        emoji_animator.Restart();
    }
}
