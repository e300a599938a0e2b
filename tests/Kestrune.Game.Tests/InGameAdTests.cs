/*
 * Exercises the InGameAd carousel inside a running game by taps, swipes and direct calls to its
 * button methods. Open puts a table of rows in place, brings up the quit panel with the back key
 * and returns the carousel with its automatic rotation held off. A slide runs as a coroutine kept
 * in the carousel's co field: current changes when it starts, the name when it ends, and co is
 * null again afterwards. Tests therefore call Slide to let it finish before they look at the
 * result.
 */
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Game.Services;
using Kestrune.Game.ShopAndTables;

namespace Kestrune.Game.Tests;

/// <summary>The cross-promotion carousel on the quit panel: slides, wrap-around, swipes, rotation and its rows.</summary>
public class InGameAdTests
{
    /// <summary>
    /// Row picks from these by key modulo the length, so key 1 gets "game_paper_glider" and key 7
    /// (7 % 4 = 3) gets "game_stack_drift".
    /// </summary>
    private static readonly string[] Pictures = { "game_tumble_tower", "game_paper_glider", "game_color_hop", "game_stack_drift" };

    private static TData_GameAd Row(int key, string text) =>
        new() { key = key, text = text, resource = Pictures[key % Pictures.Length], url = $"https://games.example.org/{key}" };

    /// <summary>Opens the quit panel (the carousel wakes with it), optionally on a table of the given rows.</summary>
    private static InGameAd Open(GameHarness game, params TData_GameAd[]? rows)
    {
        game.Settle();
        // The table has to be replaced before the back key, because the carousel wakes with the
        // panel. A call without rows passes an empty array, not null, and so empties the table;
        // only an explicit null keeps the loaded one.
        if (rows is not null) TableDataMgr._GameAd.mArrayData = rows;
        game.Host.Back();
        game.Host.Step();
        // Single makes the test fail unless exactly one carousel exists. The search also finds it
        // when it has hidden itself, as it does for an empty table.
        var carousel = game.Host.World.AllObjects().Select(o => o.GetComponent<InGameAd>()).Single(c => c is not null)!;
        carousel.lotationTime = 1000f; // no automatic slide unless a test asks for one
        return carousel;
    }

    /// <summary>
    /// Keys start at 1 but current counts from 0, so current 2 means the row with key 3, "Three".
    /// </summary>
    private static readonly TData_GameAd[] Three = { Row(1, "One"), Row(2, "Two"), Row(3, "Three") };

    /// <summary>
    /// Long enough for a slide to run to its end; one that has had only 0.3 s is still under way.
    /// </summary>
    private static void Slide(GameHarness game) => game.Host.RunSeconds(0.55f);

    /// <summary>
    /// With three rows, a step right from index 2 wraps to 0 and a step left from 0 wraps to 2; the
    /// two cases from index 1 cover the plain steps.
    /// </summary>
    [Theory]
    [InlineData(2, true, 0)]
    [InlineData(0, false, 2)]
    [InlineData(1, true, 2)]
    [InlineData(1, false, 0)]
    public void The_buttons_step_and_wrap_at_both_ends(int from, bool right, int to)
    {
        using var game = new GameHarness();
        var c = Open(game, Three);
        c.current = from;
        game.TapOn(game.Named(right ? "ingamead_right" : "ingamead_left"));
        Slide(game);
        Assert.Equal(to, c.current);
        Assert.Equal(Three[to].text, c.gameNameText!.Text);
        Assert.Equal(0f, c.currentImageObj!.LocalPosition.X, 3); // the shown picture sits at the visible spot
        // The two image objects trade places after a slide, so gameImage must now refer to the one
        // that came in.
        Assert.Same(c.gameImage!.Transform, c.currentImageObj);
    }

    [Fact]
    public void With_one_row_every_slide_shows_the_same_game()
    {
        using var game = new GameHarness();
        // With a single row both directions wrap back to index 0, so a slide runs but the name and
        // index stay as they were.
        var c = Open(game, Row(7, "Only"));
        foreach (var button in new[] { "ingamead_right", "ingamead_left", "ingamead_right" })
        {
            game.TapOn(game.Named(button));
            Slide(game);
            Assert.Equal((0, "Only"), (c.current, c.gameNameText!.Text));
        }
    }

    [Theory]
    [InlineData("ingamead_right")]
    [InlineData("ingamead_left")]
    public void A_sliding_picture_shows_only_inside_its_frame_never_over_the_arrows_or_the_panels_edge(string arrow)
    {
        using var game = new GameHarness();
        var c = Open(game, Three);
        var frame = game.Named("ingamead_window").GetComponent<UiRect>()!.ScreenRect;
        var arrows = new[] { "ingamead_left", "ingamead_right" }.Select(n => game.Named(n).GetComponent<UiRect>()!.ScreenRect).ToArray();
        // The tap is given to the host directly and the frames are stepped one by one below, so
        // the slide is watched from its first frame.
        game.Host.Tap(GameHarness.ScreenCentre(game.Named(arrow)));
        int framesSeen = 0;
        for (int i = 0; i < 40; i++)
        {
            game.Host.Step();
            foreach (var item in UiSystem.Current!.DrawList)
            {
                if (item.Graphic != c.gameImage && item.Graphic != c.nextGameImage) continue;
                // A picture's own rectangle may reach beyond the frame during a slide; what counts
                // is the part left after clipping.
                var shown = item.HasClip ? item.ScreenRect.Intersect(item.ClipRect) : item.ScreenRect;
                // Transparent or fully clipped pictures are skipped, as nothing of them is seen;
                // half a pixel allows for rounding.
                if (item.Color.A <= 0f || shown.Width <= 0.5f || shown.Height <= 0.5f) continue;
                framesSeen++;
                Assert.True(shown.X >= frame.X - 0.5f && shown.XMax <= frame.XMax + 0.5f, $"frame {i}: {shown} leaves {frame}");
                Assert.All(arrows, a => Assert.False(a.Overlaps(shown), $"frame {i}: {shown} over an arrow at {a}"));
            }
        }
        // Without this the loop would also pass if nothing had been drawn. The count is of
        // pictures, so a frame that shows both adds two.
        Assert.True(framesSeen >= 30, $"the pictures were drawn {framesSeen} times in 40 frames");
        Assert.Null(c.co); // the slide has ended
    }

    [Fact]
    public void With_no_rows_the_carousel_hides_and_does_nothing()
    {
        using var game = new GameHarness();
        var opener = new RecordingUrlOpener();
        UrlOpener.Opener = opener;
        var c = Open(game, Array.Empty<TData_GameAd>());
        Assert.False(c.GameObject.ActiveSelf);
        // The methods are called directly because the hidden carousel offers no buttons to tap.
        // With no rows, each has to return without starting a slide or opening a link.
        c.RightButton();
        c.LeftButton();
        c.GoButton();
        Assert.Null(c.co);
        Assert.Empty(opener.Opened);
        Assert.True(game.Menu.escapePanel!.ActiveSelf); // the quit panel itself works on
        Assert.Equal(0, game.Host.World.ErrorCount);
    }

    [Theory]
    [InlineData(50f, 1)]   // exactly 50 pixels: nothing
    [InlineData(-50f, 1)]
    [InlineData(51f, 0)]   // a drag to the right brings the previous game
    [InlineData(-51f, 2)]  // a drag to the left the next one
    public void A_swipe_on_the_picture_slides_only_beyond_50_pixels(float dx, int expected)
    {
        using var game = new GameHarness();
        var c = Open(game, Three);
        // Starting from the middle row gives each outcome its own index: 0 for previous, 1 for no
        // slide and 2 for next.
        c.current = 1;
        var start = GameHarness.ScreenCentre(game.Named("ingamead_touch"));
        long f = game.Host.NextFrame;
        // The finger is held for three frames: at the start, halfway and at the full distance. No
        // hold is scripted for the fourth frame, which is the release that decides the swipe.
        game.Host.Hold(f, start);
        game.Host.Hold(f + 1, start + new Vector2(dx / 2f, 0f));
        game.Host.Hold(f + 2, start + new Vector2(dx, 0f));
        game.Host.RunFrames(4);
        Slide(game);
        Assert.Equal(expected, c.current);
        Assert.False(c.imageClick);
    }

    [Fact]
    public void A_slide_swaps_the_picture_at_its_start_and_the_name_at_its_end_and_ignores_presses_meanwhile()
    {
        using var game = new GameHarness();
        var c = Open(game, Three);
        c.current = 0;
        // Taken before the press, because nextGameImage refers to the other image once the slide
        // has ended.
        var incoming = c.nextGameImage!;
        string before = c.gameNameText!.Text;
        c.RightButton();
        // The index moves on as soon as the slide starts, while the name waits for its end.
        Assert.Equal(1, c.current);
        Assert.Equal(Three[1].resource, incoming.Sprite!.Name); // the incoming picture at the start
        Assert.Equal(before, c.gameNameText.Text);
        c.RightButton(); // during the slide: no effect
        c.LeftButton();
        game.Host.RunSeconds(0.3f);
        Assert.Equal(1, c.current);
        Assert.Equal(before, c.gameNameText.Text);
        Slide(game);
        Assert.Equal("Two", c.gameNameText.Text);
        Assert.Same(incoming, c.gameImage);
        Assert.Null(c.co);
    }

    [Fact]
    public void The_rotation_counts_unscaled_time_from_the_end_of_the_last_slide()
    {
        using var game = new GameHarness();
        var c = Open(game, Three);
        c.lotationTime = 3f;
        c.lotationTimer = 0f;
        c.current = 0;
        // If the timer used scaled time, 2.9 s would count as 11.6 s and the carousel would have
        // turned long before the first check.
        Time.TimeScale = 4f; // the game speeds up; the carousel does not
        game.Host.RunSeconds(2.9f);
        Assert.Equal(0, c.current);
        game.Host.RunSeconds(0.2f);
        Assert.Equal(1, c.current);
        Slide(game);
        // About 3.45 s have now passed since the slide started but only about 2.8 s since it
        // ended, so a timer counted from the start would already have moved on to index 2.
        game.Host.RunSeconds(2.8f);
        Assert.Equal(1, c.current); // 3 s after the slide ended, not after it started
        game.Host.RunSeconds(0.3f);
        Assert.Equal(2, c.current);
    }

    [Fact]
    public void The_go_button_opens_the_shown_games_link()
    {
        using var game = new GameHarness();
        var opener = new RecordingUrlOpener();
        UrlOpener.Opener = opener;
        var c = Open(game, Three);
        // Index 2 holds the row with key 3, hence the link that ends in 3.
        c.current = 2;
        game.TapOn(game.Named("ingamead_go"));
        Assert.Equal(new[] { "https://games.example.org/3" }, opener.Opened);
    }

    [Fact]
    public void Hiding_the_panel_mid_slide_forgets_the_slide_and_the_next_one_moves_on_from_the_incoming_game()
    {
        using var game = new GameHarness();
        var c = Open(game, Three);
        c.current = 0;
        c.RightButton();
        game.Host.RunSeconds(0.1f);
        // Only 0.1 s into the slide, closing the panel deactivates the carousel and cuts the slide
        // off; the back key then opens the panel again.
        game.TapOn(game.Named("escape_cancel"));
        game.Host.Back();
        game.Host.Step();
        // A slide left in this field would make the carousel ignore later presses, as it does
        // while one is running.
        Assert.Null(c.co);
        // The index had already moved from 0 to 1 when the slide began, so the next press leads to
        // 2 and does not repeat game 1.
        Assert.Equal(1, c.current);
        c.RightButton();
        Slide(game);
        Assert.Equal(2, c.current);
    }
}
