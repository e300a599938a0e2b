/*
 * Drives the front screen and the panels with taps, keys and pad buttons, then checks the menu
 * objects, the static run flag and the store. Most tests build a GameHarness, seeded where needed,
 * and bring it to a settled front screen, a run, a loss or a win before pressing anything. Presses
 * reach the game as frames run, so the order is press, run frames, assert. A retry loads the scene
 * again, after which game.Run and game.Menu have to be read anew. The quality preset is checked
 * directly, without a game.
 */
using System.Globalization;
using Kestrune.Engine;
using System.Numerics;
using Kestrune.Game.Frontend;
using Kestrune.Game.Platform;
using Kestrune.Game.Run;
using Kestrune.Game.Services;

namespace Kestrune.Game.Tests;

/// <summary>The front screen, the HUD, the panels and their buttons, driven by taps and the back key.</summary>
public class MenuTests
{
    /// <summary>
    /// The names of the objects whose AudioSource the sound switch governs; the music source is
    /// kept apart so each switch can be shown to leave the other's alone.
    /// </summary>
    private static readonly string[] EffectNames = { "Gain_catch", "Ball_explotion", "Jump", "Gate", "Lose" };

    /// <summary>
    /// The button press must open the options and leave the prompt up; the same screen then has to
    /// start on a key or a tap on open space, which shows that the first press did not block later
    /// ones.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_touch_on_a_front_screen_button_does_not_start_a_run(bool startWithKey)
    {
        using var game = new GameHarness();
        game.Settle();
        game.TapOn(game.Named("Options"));
        Assert.False(Menu_Ui.StartgameBool);
        Assert.Equal(1, game.Menu.options_open);
        Assert.True(game.Named("Taptoplay").ActiveSelf);

        if (startWithKey) game.Host.KeyTap();
        else game.Host.Tap(GameHarness.OpenSpace);
        game.Host.RunFrames(2);
        Assert.True(Menu_Ui.StartgameBool);
        Assert.False(game.Named("Taptoplay").ActiveSelf);
        Assert.True(game.Menu.internal_score!.ActiveSelf);
        Assert.True(game.Steering.AllowToRoll);
    }

    public const string DesktopPrompt = "CLICK OR PRESS SPACE";
    public const string PadPrompt = "PRESS A TO PLAY";

    /// <summary>
    /// The case name is also the script: its start decides whether the pad is used, and its end
    /// decides which desktop input follows. A key that does nothing else, the wheel or a click is
    /// enough to bring the desktop prompt back.
    /// </summary>
    [Theory]
    [InlineData("nothing yet", DesktopPrompt, "click or press Space to switch sides")]
    [InlineData("pad", PadPrompt, "press A to switch sides")]
    [InlineData("pad, then a letter key", DesktopPrompt, "click or press Space to switch sides")]
    [InlineData("pad, then the wheel", DesktopPrompt, "click or press Space to switch sides")]
    [InlineData("pad, then a click", DesktopPrompt, "click or press Space to switch sides")]
    public void The_front_screen_names_the_button_of_the_device_used_last(string used, string prompt, string hint)
    {
        using var game = new GameHarness();
        game.Settle();
        if (used.StartsWith("pad", StringComparison.Ordinal))
        {
            // Pressing B twice makes the pad the last device used and leaves the screen as it was,
            // whereas A would start the run.
            game.Host.PadBack(); // B on the front screen: the quit question
            game.Host.RunFrames(2);
            Assert.True(game.Menu.escapePanel!.ActiveSelf);
            game.Host.PadBack(); // and B again cancels it
            game.Host.RunFrames(2);
            Assert.False(game.Menu.escapePanel.ActiveSelf);
        }
        if (used.EndsWith("letter key", StringComparison.Ordinal)) game.Host.KeyPress(Key.Q);
        if (used.EndsWith("wheel", StringComparison.Ordinal)) game.Host.Wheel(GameHarness.OpenSpace, 1f);
        // The click goes to the Options button because a click on open space would start the run
        // and take the prompt away.
        if (used.EndsWith("click", StringComparison.Ordinal)) game.Host.Tap(GameHarness.ScreenCentre(game.Named("Options")));
        game.Host.RunFrames(3);

        Assert.False(Menu_Ui.StartgameBool);
        Assert.Equal(prompt, game.Named("Taptoplay_prompt").GetComponent<UiText>()!.Text);
        Assert.Equal(hint, game.Named("Taptoplay_hint").GetComponent<UiText>()!.Text);
    }

    [Fact]
    public void A_pads_A_starts_the_run_like_Space()
    {
        using var game = new GameHarness();
        game.Settle();
        game.Host.PadTap();
        game.Host.RunFrames(2);
        Assert.True(Menu_Ui.StartgameBool);
    }

    [Fact]
    public void Touches_during_a_run_do_not_start_it_again()
    {
        var analytics = new RecordingAnalytics();
        using var game = new GameHarness(level: 5, analytics: analytics);
        var first = new DateTime(2031, 5, 6, 7, 8, 9, DateTimeKind.Utc);
        // The clock is held still so that the stored start time can be compared to the tick.
        Time.SetUtcSource(() => first);
        game.Settle();
        // Two fingers landing together must count as one start, not two.
        game.Host.TwoFingerTap(GameHarness.OpenSpace, GameHarness.OpenSpace + new System.Numerics.Vector2(60f, 0f));
        game.Host.RunFrames(2);
        // An hour later, a second start would overwrite the stored time with another value, so the
        // check at the end would catch it.
        Time.SetUtcSource(() => first.AddHours(1));
        for (int i = 0; i < 3; i++)
        {
            game.Host.Tap(GameHarness.OpenSpace);
            game.Host.RunFrames(10);
        }
        game.Host.KeyTap();
        game.Host.RunFrames(2);
        // One start sends one event; the taps and the key press during the run must add none.
        var e = Assert.Single(analytics.Events);
        Assert.Equal("play_level", e.Name);
        Assert.Equal(new[] { new AnalyticsParameter("Level", 5L) }, e.Parameters);
        Assert.Equal(first.Ticks.ToString(CultureInfo.InvariantCulture), game.Store.GetString(UserData.KeyTime, ""));
    }

    [Fact]
    public void Every_start_marks_the_first_play_and_stamps_the_time()
    {
        using var game = new GameHarness(prepare: s => s.SetInt(UserData.KeyReview, 1));
        Assert.False(game.Store.HasKey(UserData.KeyFirstPlay));
        // The second pass begins after a retry, so it shows that a start in a reloaded scene
        // replaces the stamp of the first.
        foreach (var when in new[] { new DateTime(2030, 1, 2, 3, 4, 5, DateTimeKind.Utc), new DateTime(2032, 9, 8, 7, 6, 5, DateTimeKind.Utc) })
        {
            Time.SetUtcSource(() => when);
            game.LoseOnObstacle();
            Assert.Equal(1, game.Store.GetInt(UserData.KeyFirstPlay, 0));
            Assert.Equal(when.Ticks.ToString(CultureInfo.InvariantCulture), game.Store.GetString(UserData.KeyTime, ""));
            game.Host.RunSeconds(0.2f);
            game.TapOn(game.Named("Retry"));
            game.Host.Step();
        }
    }

    /// <summary>
    /// The question is asked twice because its two answers need separate passes: cancel closes it
    /// with no run started and no quit asked for, and OK asks for the quit.
    /// </summary>
    [Fact]
    public void The_back_key_asks_to_quit_on_the_front_screen_only()
    {
        using var game = new GameHarness();
        game.Settle();
        var panel = game.Menu.escapePanel!;
        game.Host.Back();
        game.Host.Step();
        Assert.True(panel.ActiveSelf);
        game.TapOn(game.Named("escape_cancel"));
        Assert.False(panel.ActiveSelf);
        Assert.False(Menu_Ui.StartgameBool);
        Assert.False(App.QuitRequested);

        game.Host.Back();
        game.Host.Step();
        Assert.True(panel.ActiveSelf);
        game.TapOn(game.Named("escape_ok"));
        Assert.True(App.QuitRequested);
    }

    [Fact]
    public void The_back_key_does_not_ask_to_quit_during_a_run_or_on_the_loss_panel()
    {
        using var game = new GameHarness();
        game.StartRun();
        game.Host.Back(); // pauses instead
        game.Host.RunFrames(2);
        Assert.False(game.Menu.escapePanel!.ActiveSelf);
        // The second press lets the run go on, which the wait for a loss below depends on.
        game.Host.Back();
        game.Host.RunFrames(2);
        Assert.True(game.RunUntil(() => !game.Steering.Enabled, 20f));
        Assert.True(game.LossPanelShown);
        game.Host.Back();
        game.Host.RunFrames(2);
        Assert.False(game.Menu.escapePanel!.ActiveSelf);
        Assert.False(App.QuitRequested);
    }

    [Fact]
    public void The_back_key_does_nothing_on_the_win_panel()
    {
        using var game = new GameHarness(2, 1, autoplay: true);
        Assert.True(game.RunUntil(() => game.Run.LevelFinished, 40f));
        // The win panel gets a second to appear, so the key is pressed on the panel and not in the
        // moment before it.
        game.Host.RunSeconds(1f);
        game.Host.Back();
        game.Host.RunFrames(2);
        Assert.False(game.Menu.escapePanel!.ActiveSelf);
    }

    [Fact]
    public void The_progress_bar_follows_the_ball_and_clamps_at_both_ends()
    {
        using var game = new GameHarness(level: 4);
        game.StartRun();
        var b = game.Builder;
        var fill = game.Menu.progress_rect_t!;
        float full = game.Menu.progress!.GetComponent<UiRect>()!.Width;
        game.Host.RunSeconds(1f);
        float z = game.Ball.Transform.Position.Z;
        // After one second the bar has to have started but not reached half way, which rules out
        // an empty or a full bar passing the closer check below.
        Assert.InRange(fill.Width, 1f, full / 2f);
        // Drawn from the ball's place at the start of the frame: at most one frame's roll behind.
        float expected = (z - b.startPos) * full / (b.endPos - b.startPos);
        // The range is lopsided on purpose: the bar may trail the ball by up to 2 units of width
        // but may lead it only by rounding.
        Assert.InRange(fill.Width, expected - 2f, expected + 0.01f);

        // Called directly with places the ball does not reach in a short run: before the start
        // gives 0, past the end gives the full width, and the midpoint gives half.
        game.Menu.Progress_anim(b.startPos - 5f);
        Assert.Equal(0f, fill.Width);
        game.Menu.Progress_anim(b.endPos + 5f);
        Assert.Equal(full, fill.Width);
        game.Menu.Progress_anim((b.startPos + b.endPos) / 2f);
        Assert.Equal(full / 2f, fill.Width, 2);
    }

    /// <summary>
    /// The larger value is stored: a score of 7 leaves a best of 12 alone, and 15 replaces it.
    /// </summary>
    [Theory]
    [InlineData(7, 12, 12)]
    [InlineData(15, 12, 15)]
    public void Retry_keeps_the_better_of_the_score_and_the_best(int score, int best, int stored)
    {
        using var game = new GameHarness(prepare: s => s.SetInt(UserData.KeyBestRecord, best));
        game.LoseOnObstacle();
        var run = game.Run;
        run.Score_record = score; // as if the run had collected this many
        game.TapOn(game.Named("Retry"));
        Assert.Equal(stored, game.Store.GetInt(UserData.KeyBestRecord, -1));
        // A different run object proves that the retry loaded the scene again and did not merely
        // close the panel.
        Assert.NotSame(run, game.Run);
    }

    /// <summary>
    /// The reward adds twice the score to the coins, and the text shows the score and the reward
    /// together: 10 pays 20 and reads 30. A score of 0 pays nothing but must still finish and hide
    /// the buttons.
    /// </summary>
    [Theory]
    [InlineData(false, 10)]
    [InlineData(false, 0)]
    [InlineData(true, 10)]
    [InlineData(true, 0)]
    public void A_watched_reward_ad_pays_twice_the_score(bool onWinPanel, int score)
    {
        var ads = new FakeAdNetwork();
        using var game = new GameHarness(2, 1, autoplay: onWinPanel, ads: ads);
        string button;
        if (onWinPanel)
        {
            Assert.True(game.RunUntil(() => game.Run.LevelFinished, 40f));
            // The level is finished before its panel takes presses, so a tap sent at once could
            // miss the button.
            Assert.True(game.RunUntil(() => game.GroupOf("CompeleteLevel").Interactable, 2f));
            button = "GameClearReward";
        }
        else
        {
            game.LoseOnObstacle();
            button = "GameOverReward";
        }
        game.Run.Score_record = score; // as if the run had collected this many
        // Read after the run has ended, so the difference below is the reward alone.
        int coins = UserData.coin;
        game.TapOn(game.Named(button));

        Assert.Contains(onWinPanel ? AdsManager.gameclear : AdsManager.gameover, ads.Shown);
        Assert.Equal(coins + 2 * score, UserData.coin);
        Assert.Equal(coins + 2 * score, game.Store.GetInt(UserData.KeyCoin, -1));
        string shown = (3 * score).ToString(CultureInfo.InvariantCulture);
        Assert.Equal(shown, game.Menu.wonCoinText!.Text);
        Assert.Equal(shown, game.Run.score_anim_txt!.Text);
        // Both reward buttons go, whichever was pressed, so one result cannot be paid for on the
        // other panel.
        Assert.All(new[] { "GameOverReward", "GameClearReward" }, name => Assert.False(game.Named(name).ActiveSelf));
        Assert.False(LoadingCanvas.instance!.loading!.ActiveSelf);
    }

    /// <summary>
    /// The new score is three times the old, and the total is the larger of that and the stored
    /// best: 4 becomes 12, which leaves a total of 20, while 1 becomes 3 and lifts a total of 0 to
    /// 3.
    /// </summary>
    [Theory]
    [InlineData(1, 0, "3", "TOTAL 3")]
    [InlineData(4, 20, "12", "TOTAL 20")] // the total is what a retry keeps: the larger of the two
    [InlineData(0, 5, "0", "TOTAL 5")]
    public void After_the_reward_the_loss_panel_shows_the_new_score_and_closes_up(int score, int total, string shownScore, string shownTotal)
    {
        var ads = new FakeAdNetwork();
        using var game = new GameHarness(2, 1, ads: ads, prepare: s => s.SetInt(UserData.KeyBestRecord, total));
        game.LoseOnObstacle();
        Assert.True(game.RunUntil(() => game.LossPanelShown, 3f));
        game.Run.Score_record = score; // as if the run had collected this many
        var reward = game.Named("GameOverReward");
        // Measured while the button is still up, because the layout closes over its place once it
        // is hidden.
        var rewardPlace = GameHarness.ScreenCentre(reward);
        game.TapOn(reward);

        Assert.False(reward.ActiveSelf);
        Assert.Equal(shownScore, game.Run.score_anim_txt!.Text);
        Assert.Equal(shownScore, game.Run.retry_current_reco_txt!.Text);
        Assert.Equal(shownTotal, game.Run.retry_best_reco_txt!.Text);
        // RETRY moves up into the place the reward left.
        game.Host.RunFrames(1);
        var retry = GameHarness.ScreenCentre(game.Named("Retry"));
        Assert.True(Vector2.Distance(rewardPlace, retry) < 1f, $"RETRY at {retry}, the reward stood at {rewardPlace}");
        game.TapOn(game.Named("Retry"));
        // Cutting the six characters of "TOTAL " leaves the number, so the store is held to the
        // very total the player was shown.
        Assert.Equal(int.Parse(shownTotal[6..], CultureInfo.InvariantCulture), game.Store.GetInt(UserData.KeyBestRecord, -1));
    }

    [Fact]
    public void Without_an_ad_network_the_reward_button_ends_in_the_no_ads_pop_up()
    {
        using var game = new GameHarness(3, 1);
        game.LoseOnObstacle();
        int coins = UserData.coin;
        var overlay = LoadingCanvas.instance!;
        game.TapOn(game.Named("GameOverReward"));
        double pressedAt = Time.GameTime;
        Assert.True(overlay.loading!.ActiveSelf);
        Assert.False(overlay.noAdsPop!.ActiveSelf);

        Assert.True(game.RunUntil(() => overlay.noAdsPop.ActiveSelf, 10f));
        // The loading overlay gives up after about four seconds of game time; the range leaves
        // room for the frames around the press and the check.
        Assert.InRange(Time.GameTime - pressedAt, 3.9, 4.2);
        Assert.False(overlay.loading.ActiveSelf);
        Assert.Equal(coins, UserData.coin);
        // No ad was watched, so no coins are paid and the button stays for another try.
        Assert.True(game.Named("GameOverReward").ActiveSelf);

        game.TapOn(game.Named("noads_ok"));
        Assert.False(overlay.noAdsPop.ActiveSelf);
        Assert.True(game.LossPanelShown);
    }

    [Theory]
    [InlineData("Sound", UserData.KeyMenuSound)]
    [InlineData("Music", UserData.KeyMenuMusic)]
    public void The_switches_mute_exactly_their_sources(string switchName, string key)
    {
        using var game = new GameHarness();
        game.Settle();
        game.TapOn(game.Named("Options"));
        // The strip has to finish sliding, or the tap would aim at a button still on the move.
        game.Host.RunSeconds(0.4f); // the strip slides in
        // The drop-down sets the game's one sound state: every effect goes quiet, the UI click too.
        var muted = switchName == "Sound" ? EffectNames.Append("Click").ToArray() : new[] { "Music" };
        // Single makes the test fail if a name has no audio source or more than one, so no source
        // is skipped unnoticed.
        var sources = EffectNames.Append("Music").Append("Click")
            .ToDictionary(n => n, n => game.Host.World.AllObjects().Select(o => o.Name == n ? o.GetComponent<AudioSource>() : null).Single(a => a is not null)!);
        var button = game.Named(switchName + "_btn");
        var face = button.GetComponent<UiImage>()!;

        game.TapOn(button);
        // Each source is compared with the muted list, so a switch that silences too much fails as
        // surely as one that silences too little.
        foreach (var (name, source) in sources) Assert.True(source.Mute == muted.Contains(name), $"{name} muted: {source.Mute}");
        Assert.Equal(0, game.Store.GetInt(key, -1));
        Assert.Equal(switchName + "_off", face.Sprite!.Name);
        Assert.False(Menu_Ui.StartgameBool);

        game.TapOn(button);
        Assert.All(sources.Values, s => Assert.False(s.Mute));
        Assert.Equal(1, game.Store.GetInt(key, -1));
        Assert.Equal(switchName + "_on", face.Sprite!.Name);
    }

    // The settings panel writes its persistent switch; the menu's switch must agree after the next load
    // (here the retry after a loss) instead of unmuting on its first frame.
    [Theory]
    [InlineData("Sound", UserData.KeySoundPlaying, 0, true)]
    [InlineData("Music", UserData.KeyMusicPlaying, 0, true)]
    [InlineData("Sound", UserData.KeySoundPlaying, 2, true)] // on only when exactly 1
    [InlineData("Sound", UserData.KeySoundPlaying, 1, false)]
    public void After_a_reload_the_menu_switches_follow_the_persistent_ones(string switchName, string key, int stored, bool muted)
    {
        using var game = new GameHarness();
        game.LoseOnObstacle();
        // Written after the loss and before the retry, so only the coming scene load can pick it
        // up.
        game.Store.SetInt(key, stored); // as the settings panel writes it
        game.TapOn(game.Named("Retry"));
        game.Settle();

        var names = switchName == "Sound" ? EffectNames : new[] { "Music" };
        foreach (var name in names)
        {
            // Looked up after the retry, since the sources to check are those of the newly loaded
            // scene.
            var source = game.Host.World.AllObjects().Select(o => o.Name == name ? o.GetComponent<AudioSource>() : null).Single(a => a is not null)!;
            Assert.True(source.Mute == muted, $"{name} muted: {source.Mute}");
        }
        // The menu's own number has to match the sources: a stored 2 counts as off and must read 0
        // here, not 2.
        Assert.Equal(muted ? 0 : 1, switchName == "Sound" ? game.Menu.snd : game.Menu.msc);
        Assert.Equal(switchName + (muted ? "_off" : "_on"), game.Named(switchName + "_btn").GetComponent<UiImage>()!.Sprite!.Name);
    }

    /// <summary>
    /// The limit is 1024 megabytes: that value gives preset 2 and 1023 gives 1. Zero counts as a
    /// real, small amount, while a negative one gets the higher preset.
    /// </summary>
    [Theory]
    [InlineData(1024, 2)]
    [InlineData(1023, 1)]
    [InlineData(8192, 2)]
    [InlineData(0, 1)]
    [InlineData(-1, 2)] // not reported by the driver
    public void Quality_preset_by_graphics_memory(int megabytes, int preset) =>
        Assert.Equal(preset, Menu_Ui.ChooseQualityPreset(megabytes));
}
