using System.Numerics;
using Kestrune.Engine;
using Kestrune.Game.Frontend;
using Kestrune.Game.Run;

namespace Kestrune.Game.Tests;

/// <summary>How a run is lost: on an obstacle, or in the loss zone under a gap; and what the zone does after a win.</summary>
public class LossTests
{
    [Theory]
    [InlineData(1UL, 1)]
    [InlineData(4UL, 20)]
    [InlineData(7UL, 60)]
    public void Meeting_an_obstacle_ends_the_run(ulong seed, int level)
    {
        using var game = new GameHarness(seed, level, prepare: s =>
        {
            s.SetInt(UserData.KeyCurrentRecord, 99);
            s.SetInt(UserData.KeyBestRecord, 37);
        });
        game.StartRun();
        var run = game.Run;
        Assert.False(game.LossPanelShown);
        Assert.True(game.RunUntil(() => !game.Steering.Enabled, 20f), "the ball never met an obstacle");

        Assert.True(game.LossPanelShown);
        Assert.True(game.GroupOf("Retry_menu").Interactable);
        Assert.False(game.Steering.ball_player_coll!.Enabled);
        Assert.Equal(run.Score_record, game.Store.GetInt(UserData.KeyCurrentRecord, -1));
        Assert.Equal(run.Score_record.ToString(), run.retry_current_reco_txt!.Text);
        Assert.Equal("TOTAL 37", run.retry_best_reco_txt!.Text); // the summed record, not a best run
        Assert.Equal(1, UserData.dethCount);
        Assert.False(run.LevelFinished);

        // The ball stays down and nothing else counts as a death.
        game.Host.RunSeconds(2f);
        Assert.Equal(1, UserData.dethCount);
        Assert.True(game.LossPanelShown);
    }

    [Theory]
    [InlineData(1UL, 1)]
    [InlineData(5UL, 15)]
    public void Falling_into_a_gap_ends_the_run_without_counting_a_death(ulong seed, int level)
    {
        using var game = new GameHarness(seed, level, autoplay: true, prepare: s => s.SetInt(UserData.KeyCurrentRecord, 99));
        game.Settle();
        Assert.True(game.RunUntil(() => Menu_Ui.StartgameBool, 2f));
        game.Builder._path[1].SetActive(false); // no tile to land on
        var ballRenderer = game.Ball.GetComponent<MeshRenderer>()!;

        Assert.True(game.RunUntil(() => !game.Steering.Enabled, 30f), "the run never ended");
        var run = game.Run;
        Assert.Equal(1, run.bounceMode); // it jumped and never landed
        Assert.False(ballRenderer.Enabled);
        Assert.True(game.LossPanelShown);
        Assert.Equal(0, UserData.dethCount);
        Assert.Equal(run.Score_record, game.Store.GetInt(UserData.KeyCurrentRecord, -1));
        Assert.False(run.LevelFinished);
        game.Host.RunSeconds(0.5f);
        Assert.False(game.Steering.ball_player_coll!.Enabled);
    }

    [Fact]
    public void After_a_win_the_loss_zone_only_hides_the_ball()
    {
        using var game = new GameHarness(2, 1, autoplay: true);
        var run = game.Run;
        Assert.True(game.RunUntil(() => run.LevelFinished, 40f));
        game.Host.RunFrames(1); // the frame after the win writes its result
        int record = game.Store.GetInt(UserData.KeyCurrentRecord, -1);

        // Within the moment before the ball's collider goes off, it is put into the zone.
        var zone = GameObject.Find("LoseZone")!.Transform;
        game.Ball.Transform.Position = zone.Position + new Vector3(0f, 0.1f, 0f);
        game.Host.RunFrames(3);

        Assert.False(game.Ball.GetComponent<MeshRenderer>()!.Enabled);
        Assert.False(game.Steering.Enabled);
        game.Host.RunSeconds(1f);
        Assert.Equal(0f, game.GroupOf("Retry_menu").Alpha);
        Assert.False(run.move_loser_cam);
        Assert.Equal(0, GameObject.Find("Lose")!.GetComponent<AudioSource>()!.PlayCount);
        Assert.Equal(record, game.Store.GetInt(UserData.KeyCurrentRecord, -1));
    }
}
