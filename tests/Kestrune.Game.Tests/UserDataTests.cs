/*
 * Drives the static UserData directly and checks its fields, the store and the review panel.
 * Because that state is shared by the whole process, a test first resets it or starts a
 * GameHarness, which loads it from a store. Values are then read both from UserData and from the
 * store, to show that a change reached both.
 */
using Kestrune.Engine;
using Kestrune.Game.Run;

namespace Kestrune.Game.Tests;

/// <summary>The progress store's rules: easing after deaths, the review prompt, coin balance and total.</summary>
public class UserDataTests
{
    /// <summary>
    /// The count stops at 3, and from the fourth death on the pace is multiplied by 0.98 instead:
    /// four deaths give 0.98, five give 0.98 * 0.98 = 0.9604.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1.0f)]
    [InlineData(3, 3, 1.0f)]
    [InlineData(4, 3, 0.98f)]
    [InlineData(5, 3, 0.9604f)]
    public void Deaths_count_to_three_then_each_lowers_the_pace_by_two_percent(int deaths, int counted, float lowSpeed)
    {
        UserData.ResetForNewProcess();
        for (int i = 0; i < deaths; i++) UserData.Lower();
        Assert.Equal(counted, UserData.dethCount);
        Assert.Equal(lowSpeed, UserData.lowSpeed, 5);
        UserData.LowerReset();
        Assert.Equal(0, UserData.dethCount);
        Assert.Equal(1.0f, UserData.lowSpeed);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(2, true)] // only 1 means answered
    [InlineData(1, false)]
    public void The_review_prompt_opens_from_the_fifth_counted_run_end(int? stored, bool prompts)
    {
        // A null case leaves the key unwritten, which differs from storing some other number.
        using var game = new GameHarness(prepare: s => { if (stored is { } v) s.SetInt(UserData.KeyReview, v); });
        var panel = game.Menu.reviewPanel!;
        for (int i = 1; i <= 4; i++)
        {
            UserData.ReviewCount();
            Assert.False(panel.ActiveSelf, $"prompt after {i} run ends");
        }
        UserData.ReviewCount();
        Assert.Equal(prompts, panel.ActiveSelf);
        // Hiding the panel directly gives no answer and leaves the count alone, so the very next
        // run end opens it again.
        panel.SetActive(false);
        UserData.ReviewCount();
        Assert.Equal(prompts, panel.ActiveSelf);
    }

    [Fact]
    public void Review_buttons_later_restarts_the_count_and_no_thanks_ends_it()
    {
        using var game = new GameHarness();
        game.Settle();
        var panel = game.Menu.reviewPanel!;
        for (int i = 0; i < 5; i++) UserData.ReviewCount();
        Assert.True(panel.ActiveSelf);
        game.TapOn(game.Named("review_later"));
        Assert.False(panel.ActiveSelf);
        // Four run ends stay below the threshold after "later"; the fifth reaches it, which shows
        // that counting began again from zero.
        for (int i = 0; i < 4; i++) UserData.ReviewCount();
        Assert.False(panel.ActiveSelf);
        UserData.ReviewCount();
        Assert.True(panel.ActiveSelf);

        game.TapOn(game.Named("review_cancel"));
        Assert.False(panel.ActiveSelf);
        Assert.Equal(1, game.Store.GetInt(UserData.KeyReview, 0));
        // Six calls go past the threshold of five, so the stored 1 is what keeps the panel shut.
        for (int i = 0; i < 6; i++) UserData.ReviewCount();
        Assert.False(panel.ActiveSelf);
    }

    /// <summary>
    /// The balance goes 20, 23, 13, 15, while the total takes only the gains, 3 + 2 = 5. The
    /// default of -1 exposes a key that was not written.
    /// </summary>
    [Fact]
    public void Gains_add_to_the_coin_total_and_spending_does_not()
    {
        using var game = new GameHarness(prepare: s => s.SetInt(UserData.KeyCoin, 20));
        UserData.Coin = UserData.coin + 3;
        UserData.Coin = UserData.coin - 10;
        UserData.Coin = UserData.coin + 2;
        Assert.Equal(15, UserData.coin);
        Assert.Equal(5, UserData.coinStack);
        Assert.Equal(15, game.Store.GetInt(UserData.KeyCoin, -1));
        Assert.Equal(5, game.Store.GetInt(UserData.KeyCoinStack, -1));
    }

    [Fact]
    public void The_coin_total_carries_over_between_launches()
    {
        // Both harnesses use this one store, and the first is disposed before the second starts,
        // as with two launches.
        var store = new MemoryKeyValueStore();
        store.SetInt(UserData.KeyCoinStack, 7);
        using (new GameHarness(store: store))
        {
            Assert.Equal(7, UserData.coinStack);
            UserData.Coin = UserData.coin + 1;
        }
        using var second = new GameHarness(store: store);
        Assert.Equal(8, UserData.coinStack);
        Assert.Equal(1, UserData.coin);
    }
}
