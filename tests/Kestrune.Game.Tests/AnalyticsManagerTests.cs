/*
 * Builds the game with a RecordingAnalytics in place of the SDK and reads back what the manager
 * did with it: the start-up check, the collection switch and the logged events.
 */
namespace Kestrune.Game.Tests;

/// <summary>Analytics start-up and the level-start event, through a real run start.</summary>
public class AnalyticsManagerTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Collection_is_switched_on_once_the_check_ends_whatever_it_found(bool missing)
    {
        var sdk = new RecordingAnalytics { DependenciesMissing = missing };
        using var game = new GameHarness(analytics: sdk);
        // Waits on the clock for up to 5000 ms without stepping frames, so the check must be able
        // to finish without them.
        Assert.True(SpinWait.SpinUntil(() => sdk.CollectionEnabled, 5000));
        game.Menu.Retry();
        game.Host.RunFrames(3);
        Assert.Equal(1, sdk.ChecksStarted); // the manager lives for the process: one start-up
    }

    [Fact]
    public void A_run_start_of_level_one_logs_play_level_with_a_64_bit_level()
    {
        var sdk = new RecordingAnalytics();
        using var game = new GameHarness(level: 1, analytics: sdk);
        game.StartRun();
        // Assert.Single fails on none as well as on two, so a run start must log exactly one
        // event.
        var e = Assert.Single(sdk.Events);
        Assert.Equal("play_level", e.Name);
        var p = Assert.Single(e.Parameters);
        Assert.Equal("Level", p.Name);
        Assert.IsType<long>(p.Value);
        Assert.Equal(1L, p.Value);
    }
}
