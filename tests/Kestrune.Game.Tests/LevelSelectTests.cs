/*
 * Checks the level-select grid through simulated taps, wheel turns, drags and the back key. A test
 * seeds the store with a best level through the harness, calls Open, then reads the grid back
 * through Window and Buttons, which look at the one live window. The grid has three buttons to a
 * row, so the seeded best level fixes the count of levels and locks, the height of the content and
 * the scroll end. Input is queued on the host and takes effect only as frames run, so frames must
 * pass before its result is checked.
 */
using System.Globalization;
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Game.Frontend;
using Kestrune.Game.Look;
using Kestrune.Game.Run;
using PathgeneratorNS;
using PathMakerDll;

namespace Kestrune.Game.Tests;

/// <summary>The level-select grid, opened from the front screen and pressed as a player would.</summary>
public sealed class LevelSelectTests
{
    /// <summary>
    /// Read afresh through the static instance at each use; it must not be touched before the front
    /// screen has built the window.
    /// </summary>
    private static LevelSelectWindow Window => LevelSelectWindow.instance!;

    /// <summary>
    /// The list is rebuilt on each access in child order, so index 1 is level 2 and the last entry
    /// is a lock.
    /// </summary>
    private static List<LevelSelectButton> Buttons => Window.levelsParent!.Children.Select(c => c.GameObject.GetComponent<LevelSelectButton>()!).ToList();

    private static void Open(GameHarness game)
    {
        // The screen has to settle before the tap, and the assertion stops a test here instead of
        // letting it fail later on a grid that never opened.
        game.Settle();
        game.TapOn(game.Named("LevelSelect_btn"));
        Assert.True(game.Menu.levelSelectWindow!.ActiveInHierarchy, "the level grid did not open");
    }

    /// <summary>
    /// The lock is tested first because a locked button has a number of its own, which would
    /// otherwise be listed as a playable level.
    /// </summary>
    private static string Describe(LevelSelectButton b) => b.isLock ? "lock" : b.buttonText!.Text;

    /// <summary>
    /// A best level of 3 opens levels 1 to 4; two locks fill the second row, and 2 rows of 270 give
    /// a Y of 540. When the next level ends a row, as 3 does for a best of 2, a whole row of locks
    /// follows.
    /// </summary>
    [Theory]
    [InlineData(0, "1,lock,lock", 270f)]
    [InlineData(2, "1,2,3,lock,lock,lock", 540f)]
    [InlineData(3, "1,2,3,4,lock,lock", 540f)]
    [InlineData(8, "1,2,3,4,5,6,7,8,9,lock,lock,lock", 1080f)]
    public void The_grid_lists_every_level_to_the_next_uncleared_then_fills_its_row_with_locks(int best, string expected, float y)
    {
        using var game = new GameHarness(prepare: s => s.SetInt(UserData.KeyBestLevel, best));
        Open(game);
        Assert.Equal(expected, string.Join(",", Buttons.Select(Describe)));
        Assert.Equal(y, Window.levelsParent!.LocalPosition.Y, 3);
        Assert.All(Buttons.Where(b => b.isLock), b => Assert.True(b.Lock!.ActiveSelf));
        Assert.Equal(UserData.star.ToString(CultureInfo.InvariantCulture), Window.starText!.Text);
    }

    /// <summary>
    /// The star count is capped: 5 clears still use the three-star sprite. The best level is 2, so
    /// level 2 is cleared and level 3 is open but has no clears, which makes it the zero-star
    /// control.
    /// </summary>
    [Theory]
    [InlineData(0, "icon_star_00")]
    [InlineData(1, "icon_star_01")]
    [InlineData(3, "icon_star_03")]
    [InlineData(5, "icon_star_03")]
    public void A_level_shows_its_clears_as_up_to_three_stars(int clears, string sprite)
    {
        using var game = new GameHarness(prepare: s =>
        {
            s.SetInt(UserData.KeyBestLevel, 2);
            s.SetInt(UserData.ClearCountKey(2), clears);
        });
        Open(game);
        Assert.Same(GameAtlas.Get(sprite), Buttons[1].starImage!.Sprite);
        Assert.Same(GameAtlas.Get("icon_star_00"), Buttons[2].starImage!.Sprite);
    }

    [Fact]
    public void Choosing_a_level_makes_it_current_and_rebuilds_the_track_in_place()
    {
        // Starting on level 5 makes the later value of 2 proof that the press changed the level.
        using var game = new GameHarness(level: 5, prepare: s => s.SetInt(UserData.KeyBestLevel, 6));
        var menu = game.Menu;
        Open(game);
        // Taken before the press, since the builder's path is replaced by the rebuild and the old
        // tile could not be reached afterwards.
        var firstTile = game.Builder._path[0];
        game.TapOn(Buttons[1].GameObject);
        Assert.Equal(2, game.Store.GetInt(UserData.KeyCurrentLevel, 0));
        Assert.Equal(2, UserData.currentLevel);
        Assert.Equal("Lv 2", menu.selectLevelText!.Text);
        Assert.False(menu.levelSelectWindow!.ActiveSelf);
        Assert.Equal(PathGenerator.TimeScaleFor(2, UserData.lowSpeed), Time.TimeScale, 4);
        // Same scene load: the menu is the same object, the old track is gone and a new one stands.
        Assert.Same(menu, Menu_Ui.menu_ui_alter);
        // The old tiles and the new track are judged only after these frames, once the rebuild has
        // had time to take effect.
        game.Host.RunFrames(2);
        Assert.True(firstTile.IsDestroyed);
        Assert.NotEmpty(game.Builder._path);
        Assert.All(game.Builder._path, t => Assert.False(t.IsDestroyed));
        // The press on the grid must not pass through as the tap that starts a run; only the tap
        // on open space below does that.
        Assert.False(Menu_Ui.StartgameBool);
        Assert.True(game.Named("Taptoplay").ActiveSelf);

        game.Settle();
        game.Host.Tap(GameHarness.OpenSpace);
        game.Host.RunFrames(2);
        Assert.True(Menu_Ui.StartgameBool);
        // The run itself must take the chosen level, not just the store and the label.
        Assert.Equal(2, game.Run.CurrentLevelNo);
    }

    [Fact]
    public void A_second_opening_adds_no_buttons_and_locks_ignore_presses_and_the_back_key_closes()
    {
        using var game = new GameHarness(level: 3, prepare: s => s.SetInt(UserData.KeyBestLevel, 3));
        Open(game);
        // With a best level of 3 the last button is a lock, so the press must leave the grid open
        // and the level at 3.
        game.TapOn(Buttons[^1].GameObject);
        Assert.True(game.Menu.levelSelectWindow!.ActiveSelf);
        Assert.Equal(3, UserData.currentLevel);
        game.Host.Back();
        game.Host.RunFrames(2);
        Assert.False(game.Menu.levelSelectWindow.ActiveSelf);
        // One back press closes one thing: the grid goes, and the quit question must not come up
        // in its place.
        Assert.False(game.Menu.escapePanel!.ActiveSelf);
        game.TapOn(game.Named("LevelSelect_btn"));
        // Four levels and two locks make 6; a grid that added its buttons again on the second
        // opening would hold 12.
        Assert.Equal(6, Window.levelsParent!.ChildCount);
    }

    [Fact]
    public void A_long_grid_opens_at_its_end_and_scrolls_by_wheel_and_drag()
    {
        using var game = new GameHarness(prepare: s => s.SetInt(UserData.KeyBestLevel, 20));
        Open(game);
        var scroll = game.Named("levels_viewport").GetComponent<ScrollView>()!;
        Assert.Equal(8 * 270f, scroll.ScrollOffset, 3); // 21 levels and 3 locks
        Assert.Equal(scroll.MaxScrollOffset, scroll.ScrollOffset, 3);
        var middle = GameHarness.ScreenCentre(scroll.GameObject);

        game.Host.Wheel(middle, 2f);
        game.Host.RunFrames(1);
        // A positive wheel turn moves toward the first row, so two notches take two steps off the
        // offset.
        Assert.Equal(8 * 270f - 2 * scroll.WheelStep, scroll.ScrollOffset, 3);
        game.Host.Wheel(middle, 100f);
        game.Host.RunFrames(1);
        Assert.Equal(scroll.MinScrollOffset, scroll.ScrollOffset, 3); // the first row at the top, no further

        float before = scroll.ScrollOffset;
        var scale = game.Named("Canvas").GetComponent<Canvas>()!.ScaleFactor;
        // Eleven held positions, one a frame, move the pointer 300 pixels toward smaller Y, which
        // raises the offset. The 14 frames below cover them all and leave a few for the release.
        for (int i = 0; i <= 10; i++) game.Host.Hold(game.Host.NextFrame + i, middle - new Vector2(0f, 30f * i));
        game.Host.RunFrames(14);
        Assert.True(scroll.ScrollOffset > before + 200f * scale, $"the drag moved the grid from {before} to {scroll.ScrollOffset}");
        Assert.False(game.Menu.levelSelectWindow!.ActiveSelf && UserData.currentLevel != 1, "the drag chose a level");
        // The drag begins over the grid's buttons, so this shows that it was not taken as a press
        // on one.
        Assert.Equal(1, UserData.currentLevel);
    }

    /// <summary>How the player leaves the grid before opening it again: after scrolling by wheel or by drag, or at once.</summary>
    public static TheoryData<string> Scrolls => new() { "wheel", "drag", "none" };

    [Theory]
    [MemberData(nameof(Scrolls))]
    public void Every_reopening_shows_the_grid_at_its_end_whatever_the_last_scroll(string scrollBy)
    {
        using var game = new GameHarness(prepare: s => s.SetInt(UserData.KeyBestLevel, 30));
        Open(game);
        var scroll = game.Named("levels_viewport").GetComponent<ScrollView>()!;
        var viewport = scroll.GameObject.GetComponent<UiRect>()!.ScreenRect;
        float end = 11 * LevelSelectWindow.RowHeight; // 31 levels and 2 locks
        var middle = GameHarness.ScreenCentre(scroll.GameObject);
        // Open made the first opening; each pass checks the grid, scrolls it, leaves by the back
        // key and reopens it for the next pass.
        for (int opening = 1; opening <= 3; opening++)
        {
            Assert.Equal(end, scroll.ScrollOffset, 3);
            Assert.Equal(end, Window.levelsParent!.LocalPosition.Y, 3);
            // The last row stands inside the viewport, where the player sees it.
            var last = Buttons[^1].GameObject.GetComponent<UiRect>()!.ScreenRect;
            Assert.True(last.Y >= viewport.Y - 1f && last.YMax <= viewport.YMax + 1f,
                $"opening {opening}: the last row is at {last.Y}..{last.YMax}, the viewport at {viewport.Y}..{viewport.YMax}");

            if (scrollBy == "wheel") game.Host.Wheel(middle, 3f);
            if (scrollBy == "drag")
                for (int i = 0; i <= 10; i++) game.Host.Hold(game.Host.NextFrame + i, middle + new Vector2(0f, 30f * i));
            game.Host.RunFrames(40);
            // Without this check a scroll that did nothing would let the next pass succeed for the
            // wrong reason.
            if (scrollBy != "none") Assert.True(scroll.ScrollOffset < end - 100f, $"the {scrollBy} did not scroll the grid");
            game.Host.Back();
            game.Host.RunFrames(2);
            Assert.False(game.Menu.levelSelectWindow!.ActiveSelf);
            game.TapOn(game.Named("LevelSelect_btn"));
            Assert.True(game.Menu.levelSelectWindow.ActiveSelf);
            game.Host.RunFrames(2);
        }
        Assert.Equal(1, UserData.currentLevel);
    }

    /// <summary>
    /// The hint names the level just before the pressed lock: for a best of 30 the locks are 32 and
    /// 33, so lock index 1 is level 33 and asks for level 32.
    /// </summary>
    [Theory]
    [InlineData(30, "31,32,33", 0, "Clear level 31 first")] // 31 levels: the row ends with two locks
    [InlineData(30, "31,32,33", 1, "Clear level 32 first")]
    [InlineData(2, "3,4,5,6", 2, "Clear level 5 first")] // a whole row of locks
    public void A_locked_button_keeps_its_number_and_a_press_shakes_it_and_says_what_unlocks_it(int best, string lastNumbers, int lockIndex, string hint)
    {
        using var game = new GameHarness(prepare: s =>
        {
            s.SetInt(UserData.KeyBestLevel, best);
            s.SetInt(UserData.ClearCountKey(best + 2), 2); // stars a locked level already has are shown too
        });
        Open(game);
        var numbers = Buttons.Select(b => b.buttonText!.GameObject.ActiveInHierarchy ? b.buttonText.Text : "hidden").ToList();
        Assert.EndsWith(lastNumbers, string.Join(",", numbers));
        var locks = Buttons.Where(b => b.isLock).ToList();
        Assert.All(locks, b => Assert.True(b.Lock!.ActiveInHierarchy && b.starImage!.GameObject.ActiveInHierarchy));
        Assert.Same(GameAtlas.Get("icon_star_02"), locks[0].starImage!.Sprite);
        Assert.Equal("", Window.lockHint!.Text);

        var pressed = locks[lockIndex];
        var face = pressed.GameObject.Transform.Children.Single(c => c.GameObject.Name == "face");
        // Saved before the press, so that both the shake and the exact return can be measured
        // against it.
        var rest = face.LocalPosition;
        game.Host.Tap(GameHarness.ScreenCentre(pressed.GameObject));
        game.Host.RunFrames(6);
        Assert.NotEqual(rest.X, face.LocalPosition.X); // it shakes
        Assert.Equal(hint, Window.lockHint.Text);
        Assert.True(Window.lockHint.GameObject.ActiveInHierarchy);
        game.Host.RunSeconds(1f);
        Assert.Equal(rest, face.LocalPosition); // and comes to rest where it was
        Assert.True(game.Menu.levelSelectWindow!.ActiveSelf);
        Assert.Equal(1, UserData.currentLevel);

        // The hint belongs to that press: the next opening starts without it.
        game.Host.Back();
        game.Host.RunFrames(2);
        game.TapOn(game.Named("LevelSelect_btn"));
        Assert.Equal("", Window.lockHint.Text);
    }
}
