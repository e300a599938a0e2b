/*
 * Each case breaks one piece of game state between two checks by the same checker, then expects
 * exactly one failure, stamped with the second check's frame.
 */
using Kestrune.Engine;
using Kestrune.Game.Run;
using Kestrune.Game.ShopAndTables;
using Kestrune.Testing;

namespace Kestrune.Game.Tests;

/// <summary>The frame-by-frame checks of random-input runs catch what they are there for.</summary>
public class FuzzInvariantTests
{
    [Theory]
    [InlineData("coins")]
    [InlineData("stars")]
    [InlineData("current level")]
    [InlineData("best level fell")]
    [InlineData("the ball carries 2 skin models")]
    public void A_broken_invariant_is_reported_with_its_frame(string what)
    {
        using var game = new GameHarness();
        game.Settle();
        var check = new FuzzInvariants();
        // Set before the clean first check, so the later drop to 4 is a fall from a level the
        // checker has already seen.
        UserData.bestLevel = 5;
        check.Check(game.Host.World, 1);
        Assert.Equal(0, check.Broken);

        switch (what)
        {
            case "coins": UserData.coin = -1; break;
            case "stars": UserData.star = -2; break;
            case "current level": UserData.currentLevel = 0; break;
            case "best level fell": UserData.bestLevel = 4; break;
            // Adds a second model under the ball; any label without its own arm also lands here.
            default: EngineObject.Instantiate(Resources.LoadTemplate("Characters/ball_classic")!, Shop.instance!.ball); break;
        }
        check.Check(game.Host.World, 2);
        Assert.Equal(1, check.Broken);
        // The case label doubles as the expected message prefix, so rewording a checker message
        // means changing its InlineData and switch arm too.
        Assert.StartsWith("frame 2: " + what, Assert.Single(check.Failures));
    }
}
