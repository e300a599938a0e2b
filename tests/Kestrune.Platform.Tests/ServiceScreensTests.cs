/*
 * Opens the leaderboard and achievement screens in a headless world and reads them as named UI
 * objects. The fixture supplies the world and the signed-in services; the helpers find active
 * objects by name, tap them and read their text. Input and screen changes take effect as frames
 * run, so a test advances the host before it looks. Toasts are timed, so that test advances by
 * seconds instead.
 */
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Game.Services;

namespace Kestrune.Platform.Tests;

/// <summary>The provider's own screens and toasts, opened and closed as a player does (taps and the back key).</summary>
public sealed class ServiceScreensTests : IDisposable
{
    private readonly ServicesFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>Notes whether the back key still reads as pressed in the late frame, where the game's menu looks.</summary>
    private sealed class BackWatcher : Behaviour
    {
        /// <summary>
        /// Counts the late frames in which the key still read as pressed, so 0 means the press was
        /// consumed earlier in the frame.
        /// </summary>
        public int Seen;
        protected override void OnLateFrame() { if (Input.BackKeyDown) Seen++; }
    }

    /// <summary>
    /// Objects that exist but are hidden count as absent. Tap and TextOf rely on a match and fail
    /// the test with a null reference when there is none.
    /// </summary>
    private GameObject? Find(string name) => _f.Host.World.AllObjects().FirstOrDefault(o => o.Name == name && o.ActiveInHierarchy);

    /// <summary>
    /// Taps the centre of the object's screen rectangle, then runs two frames so the press is
    /// handled before the caller checks anything.
    /// </summary>
    private void Tap(string name)
    {
        var r = Find(name)!.GetComponent<UiRect>()!.ScreenRect;
        _f.Host.Tap(new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f));
        _f.Host.RunFrames(2);
    }

    private string TextOf(string name) => Find(name)!.GetComponent<UiText>()!.Text;

    /// <summary>
    /// Gives the two boards different orders: Bo, Ada, Cy by stage (12, 7, 2) and Cy, Bo, Ada by
    /// stars (20, 9, 3). A tab that failed to switch would therefore show. Waiting inside the loop
    /// gets the answers before the next launch closes the services.
    /// </summary>
    private void Scores()
    {
        foreach (var (name, stage, stars) in new[] { ("Ada", 7L, 3L), ("Bo", 12L, 9L), ("Cy", 2L, 20L) })
        {
            _f.Launch(profile: name);
            _f.SignIn();
            _f.Services.ReportScore(stage, _f.Id("leaderboard_best_stage"), null);
            _f.Services.ReportScore(stars, _f.Id("leaderboard_get_star"), null);
            _f.Answer();
        }
    }

    [Fact]
    public void The_leaderboards_screen_lists_each_board_with_the_own_row_and_the_back_key_closes_it_alone()
    {
        Scores(); // Cy is signed in
        var watcher = new GameObject("watcher").AddComponent<BackWatcher>();
        _f.Services.OpenLeaderboardsScreen();
        _f.Host.RunFrames(1);
        Assert.Equal(new[] { "Bo", "Ada", "Cy" }, new[] { 0, 1, 2 }.Select(i => TextOf($"leaderboards_row_{i}_name")));
        Assert.Equal(("3", "2"), (TextOf("leaderboards_own_rank"), TextOf("leaderboards_own_score")));

        Tap("leaderboards_tab_leaderboard_get_star");
        Assert.Equal(new[] { "Cy", "Bo", "Ada" }, new[] { 0, 1, 2 }.Select(i => TextOf($"leaderboards_row_{i}_name")));
        Assert.Equal("1", TextOf("leaderboards_own_rank"));
        Assert.Null(Find("leaderboards_row_3"));

        _f.Host.Back();
        _f.Host.RunFrames(2);
        Assert.Null(Find(ServiceScreens.RootName));
        Assert.Equal(0, watcher.Seen); // the screen took the press: the game below does not also act on it

        // With the screen gone, the same key must reach the watcher, which rules out a screen that
        // keeps swallowing presses.
        _f.Host.Back();
        _f.Host.RunFrames(2);
        Assert.Equal(1, watcher.Seen);
    }

    [Fact]
    public void The_achievements_screen_shows_every_achievement_locked_or_with_its_date_and_closes_by_its_button()
    {
        _f.Launch();
        _f.SignIn();
        // A fixed clock makes the unlock date predictable. It is a static setting, so the finally
        // block restores it even when the report fails.
        Time.SetUtcSource(() => new DateTime(2026, 12, 24, 12, 0, 0, DateTimeKind.Utc));
        try
        {
            _f.Services.ReportProgress(_f.Id("achievement_stage_10"), 100, _ => { });
            _f.Answer();
        }
        finally
        {
            Time.SetUtcSource(null);
        }
        _f.Services.OpenAchievementsScreen();
        _f.Host.RunFrames(1);
        Assert.Equal("1 of 20 unlocked", TextOf("achievements_count"));
        Assert.Equal(20, _f.Host.World.AllObjects().Count(o => o.Name.StartsWith("achievement_achievement_", StringComparison.Ordinal)));
        Assert.Equal(("Stage 10", "2026-12-24"), (TextOf("achievement_title_1"), TextOf("achievement_date_1")));
        Assert.Equal("locked", TextOf("achievement_date_0"));

        Tap("services_close");
        Assert.Null(Find(ServiceScreens.RootName));
    }

    [Fact]
    public void Each_unlock_shows_its_toast_in_turn_and_a_repeated_report_shows_none()
    {
        _f.Launch();
        _f.SignIn();
        _f.Services.ReportProgress(_f.Id("achievement_stage_10"), 100, _ => { });
        _f.Services.ReportProgress(_f.Id("achievement_get_star_x_10"), 100, _ => { });
        _f.Host.RunFrames(3);
        Assert.Equal("Achievement unlocked: Stage 10", Toast.Showing);
        // The first toast appeared during the three frames already run, so one full display time
        // from here is enough to end it and bring up the second.
        _f.Host.RunSeconds(Toast.Seconds);
        Assert.Equal("Achievement unlocked: 10 stars", Toast.Showing);
        _f.Host.RunSeconds(Toast.Seconds + 0.1f);
        Assert.Null(Toast.Showing);

        // The achievement is already at 100, so reporting it again unlocks nothing and must queue
        // no toast.
        _f.Services.ReportProgress(_f.Id("achievement_stage_10"), 100, _ => { });
        _f.Host.RunFrames(3);
        Assert.Null(Toast.Showing);
    }

    [Fact]
    public void Signed_out_the_screens_say_so()
    {
        _f.Launch(ServicesMode.SignedOut);
        _f.Services.OpenLeaderboardsScreen();
        _f.Host.RunFrames(1);
        Assert.NotNull(Find("leaderboards_signed_out"));
        _f.Services.OpenAchievementsScreen(); // replaces the open one
        _f.Host.RunFrames(1);
        // Leaves out roots already marked destroyed, so the count covers live screens and proves
        // that the second replaced the first.
        Assert.Single(_f.Host.World.AllObjects(), o => o.Name == ServiceScreens.RootName && !o.IsDestroyed);
        Assert.NotNull(Find("achievements_signed_out"));
    }
}
