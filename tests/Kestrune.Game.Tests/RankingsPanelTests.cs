/*
 * Opens the rankings from the front screen and checks which of two objects appears: the panel with
 * its rows, or the notice when no ranking is loaded. The panel takes its data from static fields
 * of SocialManager, so a test fills them through Loaded, or sets the platform alone, before it
 * calls Open. Open taps the button and returns the row components, and Own reads the labels of the
 * player's own block.
 */
using Kestrune.Engine;
using Kestrune.Game.Frontend;
using Kestrune.Game.Platform;
using Kestrune.Game.Services;

namespace Kestrune.Game.Tests;

/// <summary>The rankings panel as the front screen's button opens it, filled from the ranking data it finds.</summary>
public sealed class RankingsPanelTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each case, so each case runs in its own harness, which
    /// Dispose ends.
    /// </summary>
    private readonly GameHarness _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Scores fall as ranks rise: entry 1 has 99 and entry 10 has 90. The ids "u1", "u2" and so on
    /// match those made by Profiles.
    /// </summary>
    private static List<ScoreEntry> Entries(int n) =>
        Enumerable.Range(1, n).Select(i => new ScoreEntry(i, 100 - i, "u" + i)).ToList();

    private static List<PlayerProfile?> Profiles(int n) =>
        Enumerable.Range(1, n).Select(i => (PlayerProfile?)new PlayerProfile("u" + i, "Player " + i)).ToList();

    private readonly FakeSocialPlatform _social = new() { UserName = "Ada" };

    private void Loaded(List<ScoreEntry> scores, List<PlayerProfile?> profiles, ScoreEntry mine)
    {
        SocialManager.leaderscores = scores;
        SocialManager.rankIds = profiles;
        SocialManager.myRank = mine;
        SocialManager.rankLoad = true;
        SocialManager.Platform = _social;
    }

    private GameObject Panel => _game.Named(RankingsPanel.PanelName);
    private GameObject Notice => _game.Named(RankingsPanel.NoticeName);

    /// <summary>
    /// The rows are read from the list's children one frame after the tap, in child order, so
    /// comparing them also checks the order on screen.
    /// </summary>
    private List<RankSlot> Open()
    {
        _game.Settle();
        _game.TapOn(_game.Named(RankingsPanel.ButtonName));
        _game.Host.RunFrames(1);
        return _game.Named(RankingsPanel.ListName).Transform.Children.Select(c => c.GameObject.GetComponent<RankSlot>()!).ToList();
    }

    private string Own(string name) => _game.Named(name).GetComponent<UiText>()!.Text;

    [Theory]
    [InlineData(true, "No ranking yet.\nClear a level to get on the board.")]
    [InlineData(false, "No ranking yet.\nSign in and clear a level.")]
    public void The_notice_asks_to_sign_in_only_a_player_who_is_signed_out(bool signedIn, string expected)
    {
        SocialManager.rankLoad = false; // signed in without a score on the board yet, or signed out
        SocialManager.Platform = new FakeSocialPlatform { IsAuthenticated = signedIn };
        Open();
        Assert.True(Notice.ActiveSelf);
        Assert.Equal(expected, _game.Named("rank_fail_text").GetComponent<UiText>()!.Text);

        // The next press reads the services again: a sign-in since then changes what it says.
        _game.TapOn(_game.Named("rank_fail_ok"));
        SocialManager.Platform = new FakeSocialPlatform { IsAuthenticated = !signedIn };
        _game.TapOn(_game.Named(RankingsPanel.ButtonName));
        Assert.True(Notice.ActiveSelf);
        Assert.NotEqual(expected, _game.Named("rank_fail_text").GetComponent<UiText>()!.Text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_no_ranking_the_panel_hides_and_shows_its_notice_only_when_it_has_one(bool withNotice)
    {
        var panel = Panel.GetComponent<RankUiSet>()!;
        // Clearing the field drops the panel's reference while the notice object stays in the
        // scene, so Notice can still be looked up and must be found inactive.
        if (!withNotice) panel.failTextObj = null;
        var rows = Open();
        Assert.Empty(rows);
        Assert.False(Panel.ActiveSelf);
        Assert.Equal(withNotice, Notice.ActiveSelf);
        Assert.False(Menu_Ui.StartgameBool); // the tap went to the button, not to the run

        // A second press shows the notice again; the panel stays hidden for this load of the scene.
        if (!withNotice) return;
        _game.TapOn(_game.Named("rank_fail_ok"));
        Assert.False(Notice.ActiveSelf);
        _game.TapOn(_game.Named(RankingsPanel.ButtonName));
        Assert.True(Notice.ActiveSelf);
        Assert.False(Panel.ActiveSelf);
    }

    [Fact]
    public void Ten_entries_with_ten_profiles_list_ten_rows_in_board_order_then_the_own_block()
    {
        // The own entry has the id "u3", but its block must show "Ada", the platform's user name,
        // and not "Player 3" from the profiles.
        Loaded(Entries(10), Profiles(10), new ScoreEntry(3, 97, "u3"));
        var rows = Open();
        Assert.True(Panel.ActiveSelf);
        Assert.Equal(Enumerable.Range(1, 10).Select(i => (i.ToString(), (100 - i).ToString(), "Player " + i)),
            rows.Select(r => (r.rank!.Text, r.score!.Text, r.nick!.Text)));
        Assert.Equal(("3", "97", "Ada"), (Own("myRnakText"), Own("myScoreText"), Own("myNickText")));
    }

    [Fact]
    public void Ten_entries_with_four_profiles_list_four_rows_and_still_fill_the_own_block()
    {
        // Rows need both an entry and a profile, so ten entries with four profiles stop at four.
        // Rank 8 lies outside those rows, which shows that the own block does not depend on them.
        Loaded(Entries(10), Profiles(4), new ScoreEntry(8, 92, "u8"));
        var rows = Open();
        Assert.Equal(new[] { "Player 1", "Player 2", "Player 3", "Player 4" }, rows.Select(r => r.nick!.Text));
        Assert.Equal(("8", "92", "Ada"), (Own("myRnakText"), Own("myScoreText"), Own("myNickText")));
    }

    [Fact]
    public void A_score_beyond_32_bits_is_shown_in_full()
    {
        // 2147483648 + 12345 = 2147495993, above the largest int (2147483647); a narrowing to 32
        // bits anywhere on the way to the label would change the digits.
        long big = (1L << 31) + 12345;
        Loaded(new() { new ScoreEntry(1, big, "u1") }, Profiles(1), new ScoreEntry(1, big, "u1"));
        var rows = Open();
        Assert.Equal("2147495993", rows.Single().score!.Text);
        Assert.Equal("2147495993", Own("myScoreText"));
    }

    /// <summary>
    /// The expected total is 1 for the boards and 100 for the achievements, so a single comparison
    /// tells which screen opened and that it opened once.
    /// </summary>
    [Theory]
    [InlineData(true, "rank_boards", 1)]
    [InlineData(true, "rank_achievements", 100)]
    [InlineData(false, "rank_fail_boards", 1)]
    public void The_panel_and_its_notice_open_the_standard_screens(bool loaded, string button, int opened)
    {
        // Without loaded scores the press brings up the notice, where "rank_fail_boards" sits. The
        // platform must still be _social, since its counter is read at the end.
        if (loaded) Loaded(Entries(1), Profiles(1), new ScoreEntry(1, 99, "u1"));
        else SocialManager.Platform = _social;
        Open();
        _game.TapOn(_game.Named(button));
        Assert.Equal(opened, _social.ScreensOpened);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_open_panel_owns_the_keys_and_closes_on_the_back_or_the_tap_key(bool back)
    {
        Loaded(Entries(3), Profiles(3), new ScoreEntry(1, 99, "u1"));
        Open();
        Assert.True(Panel.ActiveSelf);
        // Both keys also mean something on the front screen behind the panel, so the closing must
        // use the key up; the last two checks look for it leaking through.
        if (back) _game.Host.Back();
        else _game.Host.KeyTap();
        _game.Host.RunFrames(3);
        Assert.False(Panel.ActiveSelf);
        Assert.False(Menu_Ui.StartgameBool); // the key closed the panel and did not start the run
        Assert.False(_game.Named("escapePanel").ActiveSelf); // nor did the back key ask to quit
    }
}
