using System.Numerics;
using Kestrune.Engine;
using Kestrune.Game.Frontend;
using Kestrune.Game.Run;

namespace Kestrune.Game.Tests;

public class PracticeTests
{
    [Fact]
    public void Scratch()
    {
        using var game = new GameHarness(3, 20, autoplay: true, prepare: s => s.SetInt(UserData.ClearCountKey(20), 2), beforeStart: () => Practice.Begin(20));
        var pilot = GameObject.Find("AutoPilot")!.GetComponent<AutoPilot>()!;
        Assert.True(game.RunUntil(() => Menu_Ui.StartgameBool, 3f));
        var path = game.Builder._path;
        Console.Error.WriteLine($"tiles {path.Count}");
        Assert.True(game.RunUntil(() => PracticeRun.instance!.Checkpoint == path[2], 60f), "never reached tile 2");
        pilot.Enabled = false;
        Assert.True(game.RunUntil(() => PracticeRun.instance!.Restarts == 1, 20f), "never restarted");
        var t = path[2].Transform;
        Console.Error.WriteLine($"ball {game.Ball.Transform.Position} tile near {t.Position.Z - t.LossyScale.Z / 2} top {t.Position.Y + t.LossyScale.Y / 2} holding {PracticeRun.instance!.Holding}");
        game.Host.RunSeconds(0.5f);
        Console.Error.WriteLine($"ball {game.Ball.Transform.Position} holding {PracticeRun.instance!.Holding}");
        game.Host.RunSeconds(0.7f);
        Console.Error.WriteLine($"ball {game.Ball.Transform.Position} holding {PracticeRun.instance!.Holding} steering {game.Steering.Enabled} panel {game.LossPanelShown}");
        pilot.Enabled = true;
        Assert.True(game.RunUntil(() => game.Run.LevelFinished, 90f), "never finished");
        Console.Error.WriteLine($"restarts {PracticeRun.instance!.Restarts} caption {game.Named("Complete_caption").GetComponent<UiText>()!.Text} hint {game.Menu.wonStarHint!.Text}");
    }
}
