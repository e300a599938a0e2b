using System.Globalization;
using Kestrune.Engine;
using Kestrune.Game.Frontend;
using PathgeneratorNS;

namespace Kestrune.Game.Run;

/// <summary>The loss zone under the track: the lead ball that reaches it disappears and, unless the level
/// is already won, the run is lost.</summary>
public sealed class Lose_menu_win : Behaviour
{
    protected override void OnContactBegin(Contact contact)
    {
        if (contact.Tag != "Player") return;
        var run = PathGenerator.alter_addpath;
        if (!run.Alive()) return;
        // Practice: the ball comes back at the last tile reached instead.
        if (run.Practising && !run.LevelFinished && Menu_Ui.StartgameBool && PracticeRun.instance.Alive() && PracticeRun.instance.TryRestart()) return;
        if (run.Bodies.Count > 0 && run.Bodies[0].Alive() && run.Bodies[0].GetComponent<MeshRenderer>() is { } renderer)
            renderer.Enabled = false;
        if (Player.Player_alter.Alive()) Player.Player_alter.Enabled = false;
        if (run.LevelFinished) return;
        PathGenerator.PlayLoseSound();
        run.ShowLossPanel();
        run.move_loser_cam = true;
        run.StartRoutine(run.dis_player_collider());
        Store.Batch(() =>
        {
            if (!DailyTrack.IsActive) Store.SetInt(UserData.KeyCurrentRecord, run.Score_record);
            RunTally.Ended(RunOutcome.LostFall, run.Score_record);
        });
        if (HelpOffer.instance.Alive()) HelpOffer.instance.AfterLoss(run.CurrentLevelNo);
        if (run.retry_current_reco_txt.Alive()) run.retry_current_reco_txt.Text = run.Score_record.ToString(CultureInfo.InvariantCulture);
    }
}
