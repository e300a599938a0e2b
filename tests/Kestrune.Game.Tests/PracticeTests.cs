/*
 * Plays practice runs through the real menus, with taps and the AutoPilot, and checks where a loss
 * puts the ball, what the store and the services receive, and how the finish reads. Other tests
 * lose three times in a row to bring up the offer of help. These relaunch the game over the same
 * store and options folder, because a declined offer has to outlive the harness that showed it.
 * Static hooks such as the social platform and the options keeper are set before the scene starts.
 */
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Game.Frontend;
using Kestrune.Game.Replays;
using Kestrune.Game.Run;
using Kestrune.Game.Services;
using Kestrune.Platform;

namespace Kestrune.Game.Tests;

/// <summary>Practice: chosen from the level select or the loss panel, a loss goes back to the last tile reached,
/// nothing of it is kept, and its end says how many restarts it took; help is offered after three losses in a row.</summary>
public class PracticeTests
{
    /// <summary>
    /// Looks the bot up on each call, because a scene load replaces it and an older reference would
    /// steer nothing.
    /// </summary>
    private static AutoPilot Bot(GameHarness game) => game.Named("AutoPilot").GetComponent<AutoPilot>()!;

    private static string Badge(GameHarness game) => game.Named("practice_badge_text").GetComponent<UiText>()!.Text;

    /// <summary>The level select's PRACTICE switch, then the level's button, as a player taps them.</summary>
    private static void ChoosePractice(GameHarness game, int level)
    {
        // The switch has to be tapped before the level, since the level's button is what leaves
        // the window.
        game.Settle();
        game.TapOn(game.Named("LevelSelect_btn"));
        game.TapOn(game.Named("levels_practice"));
        // Takes only an unlocked, visible button, so callers must store a best level that opens
        // the wanted one; otherwise First throws.
        var button = game.Host.World.AllObjects()
            .Select(o => o.GetComponent<LevelSelectButton>())
            .First(b => b is { isLock: false } && b.level == level && b.GameObject.ActiveInHierarchy)!;
        game.TapOn(button.GameObject);
    }

    /// <summary>The checkpoint's band lies across the start of <paramref name="tile"/>.</summary>
    private static bool MarkedAt(GameHarness game, GameObject tile)
    {
        var mark = game.Named("PracticeCheckpoint");
        var t = tile.Transform;
        // The near edge is the centre less half the length, and the band lies 0.2 beyond it: a
        // tile centred at Z 10 and 8 long has its band at 6.2.
        return mark.ActiveSelf && MathF.Abs(mark.Transform.Position.Z - (t.Position.Z - 0.5f * t.LossyScale.Z + 0.2f)) < 0.01f;
    }

    /// <summary>
    /// Both ways of losing must end in the same place. The bot first carries the ball to the third
    /// tile, so a restart from the start of the track would be noticed.
    /// </summary>
    [Theory]
    [InlineData("obstacle")]
    [InlineData("fall")]
    public void A_loss_in_practice_puts_the_ball_back_at_the_start_of_the_last_tile_reached(string loss)
    {
        using var game = new GameHarness(3, 4, autoplay: true, prepare: s =>
        {
            s.SetInt(UserData.KeyBestLevel, 24);
            s.SetInt(UserData.ClearCountKey(20), 2); // six tiles
        });
        var bot = Bot(game);
        // Keeps the bot from starting a run itself, which leaves the menu open for the taps that
        // choose practice.
        bot.AutoStart = false;
        ChoosePractice(game, 20);
        Assert.Equal("PRACTICE", Badge(game));
        Assert.Equal("PRACTICE Lv 20", game.Menu.selectLevelText!.Text);
        game.Host.Tap(GameHarness.OpenSpace);
        var path = game.Builder._path;
        // Seeing the band on the first tile and later on the third shows that the checkpoint moves
        // with the ball.
        Assert.True(game.RunUntil(() => MarkedAt(game, path[0]), 2f), "the first tile was never the checkpoint");
        Assert.True(game.RunUntil(() => MarkedAt(game, path[2]), 60f), "the bot never landed on the third tile");
        // The fourth tile is removed while the ball is on the third, so the checkpoint cannot move
        // on before the fall.
        if (loss == "fall") path[3].SetActive(false); // no tile to land on after this one
        else bot.Enabled = false; // no more switches: the next block in the lane is met

        // The badge's restart count is the signal that the ball has been put back; the asserts
        // below read the scene on that same frame, before it can roll on.
        Assert.True(game.RunUntil(() => Badge(game) == "PRACTICE · 1 RESTART", 30f), "the loss never restarted the run");
        var tile = path[2].Transform;
        var ball = game.Ball.Transform.Position;
        Assert.True(path[2].ActiveSelf);
        Assert.True(MarkedAt(game, path[2]));
        // Both heights and depths come from the tile's own scale: its near edge plus StartInset,
        // and its top face plus RestHeight.
        Assert.Equal(tile.Position.Z - 0.5f * tile.LossyScale.Z + PracticeRun.StartInset, ball.Z, 2);
        Assert.Equal(tile.Position.Y + 0.5f * tile.LossyScale.Y + PracticeRun.RestHeight, ball.Y, 2);
        // The ball may return in either lane, so only its distance from the middle is compared.
        Assert.Equal(game.Steering.right_amount, MathF.Abs(ball.X), 3);
        Assert.True(game.Ball.GetComponent<MeshRenderer>()!.Enabled);
        Assert.False(game.LossPanelShown);
        // Level 20 was practised, yet the stored level is still the 4 the harness began with.
        Assert.Equal(4, UserData.currentLevel);
        // The progress bar's notch stands where the ball was put back: that share of the track, first tile's near
        // edge to last tile's far edge.
        var first = path[0].Transform;
        var last = path[^1].Transform;
        float start = first.Position.Z - 0.5f * first.LossyScale.Z, end = last.Position.Z + 0.5f * last.LossyScale.Z;
        var bar = game.Named("progress").GetComponent<UiRect>()!.ScreenRect;
        var notch = game.Named("practice_checkpoint_tick");
        Assert.True(notch.ActiveInHierarchy, "the checkpoint has no notch on the progress bar");
        // The share of the track is mapped onto the bar's width: for a track from 0 to 100, a ball
        // at 40 and a bar at X 50 that is 300 wide, the notch belongs at 50 + 300 × 0.4 = 170.
        float at = notch.GetComponent<UiRect>()!.ScreenRect.Center.X, expected = bar.X + bar.Width * (ball.Z - start) / (end - start);
        Assert.True(MathF.Abs(at - expected) <= 1.5f, $"the notch stands at {at}, the checkpoint at {expected}");

        // A ready beat: the ball waits, and a tap in it switches nothing.
        Assert.True(game.Named("practice_ready").ActiveSelf);
        game.Host.RunSeconds(0.3f);
        game.Host.Tap(GameHarness.OpenSpace);
        game.Host.RunSeconds(0.3f);
        Assert.Equal(ball.X, game.Ball.Transform.Position.X, 3);
        Assert.Equal(ball.Z, game.Ball.Transform.Position.Z, 2);
        // 0.6 seconds of the beat have passed already, so waiting its full length again is sure to
        // outlast it.
        game.Host.RunSeconds(PracticeRun.ReadySeconds);
        Assert.False(game.Named("practice_ready").ActiveSelf);
        Assert.True(game.Ball.Transform.Position.Z > ball.Z + 1f, "the ball did not roll on after the beat");
    }

    [Fact]
    public void Quitting_a_practice_run_to_the_menu_leaves_practice()
    {
        using var game = new GameHarness(3, 2, prepare: s => s.SetInt(UserData.KeyBestLevel, 5));
        ChoosePractice(game, 4);
        game.Host.Tap(GameHarness.OpenSpace);
        game.Host.RunSeconds(0.3f);
        Assert.True(game.Run.Practising);
        game.Host.PauseKey();
        game.Host.RunSeconds(0.2f);
        game.TapOn(game.Named("pause_quit"));
        game.Settle();
        Assert.False(game.Run.Practising);
        Assert.False(game.Named("practice_badge").ActiveSelf);
        // The caption returns to the stored level 2, not the practised 4.
        Assert.Equal("Lv 2", game.Menu.selectLevelText!.Text);
        game.TapOn(game.Named("LevelSelect_btn"));
        // Opening the window again shows that its switch was reset too, so the next level chosen
        // would be a real run.
        Assert.Equal(LevelSelectWindow.PracticeCaption(false), game.Named("levels_practice_label").GetComponent<UiText>()!.Text);
    }

    /// <summary>
    /// Compares snapshots taken on the loss panel with the state after a finished practice run.
    /// Anything practice saved or reported in between shows up as a difference.
    /// </summary>
    [Fact]
    public void Practice_from_the_loss_panel_keeps_nothing_plays_the_track_just_lost_and_ends_with_its_restarts()
    {
        var social = new FakeSocialPlatform();
        var analytics = new RecordingAnalytics();
        using var game = new GameHarness(5, 20, autoplay: true, analytics: analytics, prepare: s =>
        {
            s.SetInt(UserData.KeyBestLevel, 22);
            s.SetInt(UserData.ClearCountKey(20), 1);
            s.SetInt(UserData.KeyCoin, 40);
            s.SetInt(UserData.KeyStar, 7);
        }, beforeStart: () => SocialManager.Platform = social);
        try
        {
            var bot = Bot(game);
            // With no switches made, the run can be lost on a block.
            bot.Enabled = false;
            game.LoseOnObstacle();
            game.Host.RunSeconds(1f);
            Assert.True(game.LossPanelShown);
            // Tiles and their direct children are listed in path order, so a changed, missing or
            // reordered block makes the lists differ.
            var lostTrack = Layout(game);
            // Leaving the loss panel lifts the record to the lost run's score, whichever button leaves it.
            game.Store.SetInt(UserData.KeyBestRecord, Math.Max(game.Run.Score_record, game.Store.GetInt(UserData.KeyBestRecord, 0)));
            // Taken after the record is lifted, so the write made on leaving the panel is already
            // in the snapshot and is not blamed on practice.
            var entries = game.Store.Entries().ToList();
            var records = game.Store.Records().OrderBy(r => r.Key).ToList();
            var (scores, events) = (social.Scores.Count, analytics.Events.Count);
            // Every load of the scene reports the skins' collection again; nothing new may come of practice.
            var achievements = social.Achievements.ToHashSet();

            game.TapOn(game.Named("Retry_practice"));
            // Waits for the run itself as well as the mode, since the tap loads a new scene.
            Assert.True(game.RunUntil(() => game.Run.Practising && Menu_Ui.StartgameBool, 5f), "practice never started");
            int films = 0;
            // Subscribed once practice is under way, so only recordings that finish from here on
            // are counted.
            RunInputs.Recorder!.Finished += _ => films++;
            Assert.Equal(lostTrack, Layout(game));
            // The new scene's bot plays, after a while of no taps (a restart or more).
            bot = Bot(game);
            bot.Enabled = false;
            // Left without a bot, the ball must hit something; this guarantees at least one
            // restart for the finish line to report.
            Assert.True(game.RunUntil(() => PracticeRun.instance!.Restarts >= 1, 30f));
            bot.Enabled = true;
            Assert.True(game.RunUntil(() => game.Run.LevelFinished, 120f), "the practice run never finished");
            game.Host.RunSeconds(4.5f);

            // Read after the finish, because the bot may have lost again on the way.
            int restarts = PracticeRun.instance!.Restarts;
            Assert.Equal(PracticeFinish.Caption, game.Named("Complete_caption").GetComponent<UiText>()!.Text);
            Assert.Equal(PracticeRun.FinishLine(restarts), game.Menu.wonStarHint!.Text);
            Assert.Equal(PracticeFinish.PlayCaption, game.Named("NextLevel_label").GetComponent<UiText>()!.Text);
            Assert.False(game.Named("wonStarImage").ActiveSelf);
            Assert.False(game.Named("GameClearReward").ActiveSelf);
            Assert.False(game.Named("WatchWin").ActiveSelf);
            Assert.Equal(entries, game.Store.Entries().ToList());
            Assert.Equal(records, game.Store.Records().OrderBy(r => r.Key).ToList());
            Assert.Equal((scores, events), (social.Scores.Count, analytics.Events.Count));
            // Compared as sets, so repeated reports of the same achievement pass and only a new
            // one fails.
            Assert.True(achievements.SetEquals(social.Achievements), "practice reported an achievement");
            Assert.Equal(0, films);

            // Its button plays the level for real.
            game.TapOn(game.Named("NextLevel"));
            game.Settle();
            Assert.False(game.Run.Practising);
            Assert.Equal("Lv 20", game.Menu.selectLevelText!.Text);
        }
        finally
        {
            // The platform is static and would otherwise stay in place for tests that run later.
            SocialManager.Platform = null;
        }
    }

    /// <summary>Where the track's tiles and blocks stand.</summary>
    private static List<Vector3> Layout(GameHarness game) =>
        game.Builder._path.SelectMany(t => new[] { t.Transform.Position }
            .Concat(Enumerable.Range(0, t.Transform.ChildCount).Select(i => t.Transform.GetChild(i).Position))).ToList();

    [Theory]
    [InlineData("help_offer_no")]
    [InlineData("help_offer_slower")]
    public void Help_is_offered_once_after_the_third_loss_in_a_row_and_a_no_stays_no_after_a_restart(string answer)
    {
        // The folder and the store together carry the saved state from one launch to the next;
        // each harness gets a new PlayerOptions over the same folder.
        string dir = Directory.CreateTempSubdirectory("kestrune-offer-").FullName;
        var store = new MemoryKeyValueStore();
        try
        {
            using (var game = new GameHarness(2, 3, store: store, beforeStart: () => Accessibility.Keeper = new PlayerOptions(dir)))
            {
                for (int loss = 1; loss <= 4; loss++)
                {
                    game.LoseOnObstacle();
                    game.Host.RunSeconds(1f);
                    // The fourth loss matters as much as the third: the offer must not return
                    // straight after it has been answered.
                    Assert.Equal(loss == 3, game.Named("help_offer").ActiveSelf);
                    if (loss == 3) game.TapOn(game.Named(answer));
                    else game.TapOn(game.Named("Retry"));
                    Assert.False(game.Named("help_offer").ActiveSelf);
                }
                // Accepting slows the game to FirstSlower, while declining leaves it at 100.
                Assert.Equal(answer == "help_offer_slower" ? HelpOffer.FirstSlower : 100, UserData.gameSpeed);
            }
            // The next launch: three more losses, and the offer again only if it was not declined.
            using (var again = new GameHarness(2, 3, store: store, beforeStart: () => Accessibility.Keeper = new PlayerOptions(dir)))
            {
                for (int loss = 1; loss <= 3; loss++)
                {
                    again.LoseOnObstacle();
                    again.Host.RunSeconds(1f);
                    if (loss < 3) again.TapOn(again.Named("Retry"));
                }
                // Accepting slower play is not a refusal, so only the "no" keeps the offer away in
                // this launch.
                Assert.Equal(answer != "help_offer_no", again.Named("help_offer").ActiveSelf);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>Three losses in a row on the level; true when the offer of help came after the third.</summary>
    private static bool OfferedAfterThreeLosses(GameHarness game)
    {
        // Retry is not tapped after the third loss, so the panel is still open when this returns
        // and the caller can answer the offer.
        for (int loss = 1; loss <= 3; loss++)
        {
            game.LoseOnObstacle();
            game.Host.RunSeconds(1f);
            if (loss < 3) game.TapOn(game.Named("Retry"));
        }
        return game.Named("help_offer").ActiveSelf;
    }

    /// <summary>
    /// Three launches share one saved state: the first declines, the second turns the offers on
    /// again, and the third must show the offer after three losses.
    /// </summary>
    [Fact]
    public void A_declined_offer_comes_back_after_a_restart_once_help_offers_is_turned_on_in_the_sheet()
    {
        string dir = Directory.CreateTempSubdirectory("kestrune-offer-").FullName;
        var store = new MemoryKeyValueStore();
        GameHarness Launch() => new(2, 3, store: store, beforeStart: () =>
        {
            // One instance serves both the settings sheet and the help offer, so a change made in
            // one is seen by the other.
            var options = new PlayerOptions(dir);
            Setting.Options = options;
            Accessibility.Keeper = options;
        });
        try
        {
            using (var game = Launch())
            {
                Assert.True(OfferedAfterThreeLosses(game));
                game.TapOn(game.Named("help_offer_no"));
            }
            // A later launch: the sheet says the offers are off, and one press turns them on again.
            using (var game = Launch())
            {
                game.Settle();
                game.TapOn(game.Named("Setting_btn"));
                game.Host.RunSeconds(0.4f);
                game.TapOn(game.Named("Setting_accessibility"));
                var sheet = AccessibilityPanel.instance!;
                // OFF on a fresh launch shows that the refusal was saved, not just remembered by
                // the earlier game.
                Assert.Equal("OFF", sheet.helpOffersText!.Text);
                game.TapOn(game.Named("a11y_help"));
                Assert.Equal("ON", sheet.helpOffersText!.Text);
            }
            using (var game = Launch())
                Assert.True(OfferedAfterThreeLosses(game), "the offer stayed away after HELP OFFERS was turned on");
        }
        finally
        {
            // Runs even when an assert fails, after the harnesses inside the try have been
            // disposed.
            Directory.Delete(dir, recursive: true);
        }
    }
}
