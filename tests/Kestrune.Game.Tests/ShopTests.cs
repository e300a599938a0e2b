/*
 * Runs the skin shop inside a simulated game and checks what it stores, shows and mounts on the
 * ball. A test usually calls Launch, which puts the small skin table in place before the game is
 * built, then Open, then taps tabs and slots, and reads the outcome from the key-value store, from
 * UserData and from the Shop instance. Purchases are checked in the store as well as in memory,
 * since a relaunch sees only the store. The table override, the social platform, the log event and
 * the developer switch are static, so Dispose or a finally block puts them back.
 */
using System.Globalization;
using Kestrune.Engine;
using Kestrune.Game.Content;
using Kestrune.Game.Frontend;
using Kestrune.Game.Level;
using Kestrune.Game.Look;
using Kestrune.Game.Platform;
using Kestrune.Game.Run;
using Kestrune.Game.Services;
using Kestrune.Game.ShopAndTables;
using Kestrune.Testing;

namespace Kestrune.Game.Tests;

/// <summary>The skin shop, opened and pressed as a player would, on a small skin table of its own or the shipped one.</summary>
public sealed class ShopTests : IDisposable
{
    /// <summary>Star tab: keys 2 (free, first by show order), 1 (free), 3 (10 stars). Coin tab: 5 (30 coins), 4 (100 coins).
    /// Key 6 is of no tab.</summary>
    private const string SmallTable = """
        <?xml version="1.0" encoding="utf-8"?>
        <root><Datas>
          <Data><key>1</key><category>1</category><show_order>2</show_order><cost_type>0</cost_type><prefab>ball_classic</prefab><icon_resource>icon_ball_classic</icon_resource></Data>
          <Data><key>2</key><category>1</category><show_order>1</show_order><cost_type>0</cost_type><prefab>ball_football</prefab><icon_resource>icon_ball_football</icon_resource></Data>
          <Data><key>3</key><category>1</category><show_order>3</show_order><cost_type>1</cost_type><cost_qty>10</cost_qty><prefab>ball_planet</prefab><icon_resource>icon_ball_planet</icon_resource></Data>
          <Data><key>4</key><category>2</category><show_order>2</show_order><cost_type>2</cost_type><cost_qty>100</cost_qty><prefab>ball_ufo</prefab><icon_resource>icon_ball_ufo</icon_resource></Data>
          <Data><key>5</key><category>2</category><show_order>1</show_order><cost_type>2</cost_type><cost_qty>30</cost_qty><prefab>ball_nowhere</prefab><icon_resource>icon_nowhere</icon_resource></Data>
          <Data><key>6</key><category>3</category><show_order>1</show_order><cost_type>0</cost_type><prefab>ball_eye</prefab></Data>
        </Datas></root>
        """;

    /// <summary>
    /// Tells Dispose that the table resource was overridden. A test that registers a table without
    /// Launch has to set this itself, or its table stays registered after it.
    /// </summary>
    private bool _ownTable;

    /// <summary>
    /// With small false the game reads the shipped table. The prepare callback fills the store
    /// before the game starts, so first-launch decisions such as the default skin already see its
    /// values.
    /// </summary>
    private GameHarness Launch(bool small = true, Action<MemoryKeyValueStore>? prepare = null, IAdNetwork? ads = null)
    {
        if (small)
        {
            // Has to come before the harness is built: the slots exist as soon as the launch is
            // over, without the shop ever being opened.
            Resources.RegisterText("DataTable/skin_shop", SmallTable);
            _ownTable = true;
        }
        return new GameHarness(prepare: prepare, ads: ads);
    }

    /// <summary>
    /// Runs after each test case, as xunit builds a new instance for every one, and after the
    /// test's own "using" has ended the game.
    /// </summary>
    public void Dispose()
    {
        if (_ownTable) Resources.UnregisterText("DataTable/skin_shop");
        SocialManager.Platform = null;
    }

    private static Shop Shop => Shop.instance!;
    /// <summary>
    /// Searches the slots of both tabs, whichever is showing. Single throws when a key has no slot
    /// or two, so a lookup is also a check that the slot exists once.
    /// </summary>
    private static ShopSlot Slot(int key) => Shop.slots.Single(s => s.data!.key == key);
    /// <summary>
    /// KeyHas and KeyNew are format strings taking the skin key. The tests build the store keys
    /// from them to seed or read ownership and badge flags directly.
    /// </summary>
    private static string Has(int key) => string.Format(CultureInfo.InvariantCulture, UserData.KeyHas, key);
    private static string New(int key) => string.Format(CultureInfo.InvariantCulture, UserData.KeyNew, key);

    /// <summary>
    /// Settles first because the shop button starts out transparent and deaf to taps, and comes up
    /// only a moment after the scene. A tap sent too early would not reach it.
    /// </summary>
    private static void Open(GameHarness game)
    {
        game.Settle();
        game.TapOn(game.Named("Shop_btn"));
        Assert.True(Shop.GameObject.ActiveInHierarchy, "the shop did not open");
    }

    private static void Close(GameHarness game) => game.TapOn(game.Named("shop_close"));

    /// <summary>
    /// Joins the names of all direct children of the ball that start with "ball_". No skin gives an
    /// empty string and two skins give "a,b", so comparing with one name also proves that there is
    /// only one.
    /// </summary>
    private static string MountedSkin(GameHarness game) =>
        string.Join(",", game.Ball.Transform.Children.Select(c => c.GameObject.Name).Where(n => n.StartsWith("ball_", StringComparison.Ordinal)));

    /// <summary>Presses a slot's button as fast as a tap goes (down one frame, up the next), and the next tap may
    /// follow at once.</summary>
    private static void QuickPress(GameHarness game, int key)
    {
        game.TapOn(Slot(key).button!.GameObject);
        // Read straight after the tap with no frames run in between, so the selection has to be
        // stored by the time the tap ends.
        Assert.Equal(key, game.Store.GetInt(UserData.KeySelect, 0));
    }

    [Fact]
    public void The_ball_carries_one_skin_in_every_frame_of_a_first_launch_quick_presses_a_level_change_a_retry_and_a_relaunch()
    {
        // Launch is not used here, because this test needs a store that outlives the game and a
        // harness that has not yet gone through the boot.
        Resources.RegisterText("DataTable/skin_shop", SmallTable);
        _ownTable = true;
        // Shared by both games below, so the selection made in the first is what the relaunch
        // finds.
        var store = new MemoryKeyValueStore();
        // Enough for key 4 at 100 coins, so the press on the coin tab below is a real purchase.
        store.SetInt(UserData.KeyCoin, 200);
        var check = new FuzzInvariants(); // after every frame, a replaced model not yet torn down counting as well
        using (var game = new GameHarness(store: store, throughBoot: false))
        {
            // Hooked up before the boot is passed, so that the frames in which the first skin is
            // mounted are checked too.
            game.Host.AfterStep = f => check.Check(game.Host.World, f);
            game.PassBoot();
            // Key 2 is free and has the lowest show order, so a first launch picks it.
            Assert.Equal("ball_football(Clone)", MountedSkin(game));

            Open(game);
            QuickPress(game, 1);
            QuickPress(game, 2);
            QuickPress(game, 1);
            game.TapOn(game.Named("shop_tab_1"));
            QuickPress(game, 4); // bought, then at once another
            game.TapOn(game.Named("shop_tab_0"));
            // The presses end on key 2, which is why the football is expected after the closing,
            // the level change, the retry and the relaunch.
            QuickPress(game, 2);
            Close(game);
            Assert.Equal("ball_football(Clone)", MountedSkin(game));

            game.TapOn(game.Named("LevelSelect_btn"));
            game.TapOn(LevelSelectWindow.instance!.levelsParent!.GetChild(0).GameObject); // the track is rebuilt in place
            Assert.Equal("ball_football(Clone)", MountedSkin(game));

            game.LoseOnObstacle();
            game.Host.RunSeconds(0.3f);
            // Kept to recognise the reload: the retry is complete only when menu_ui_alter is a
            // different object and alive.
            var menu = game.Menu;
            game.TapOn(game.Named("Retry"));
            Assert.True(game.RunUntil(() => Menu_Ui.menu_ui_alter != menu && Menu_Ui.menu_ui_alter.Alive(), 10f), "the retry never reloaded the scene");
            Assert.Equal("ball_football(Clone)", MountedSkin(game));
        }
        Resources.RegisterText("DataTable/skin_shop", SmallTable); // the relaunch's world starts without it
        using (var game = new GameHarness(store: store, throughBoot: false))
        {
            // The same checker as in the first game, so the failures of both gather in one list.
            game.Host.AfterStep = f => check.Check(game.Host.World, f);
            game.PassBoot();
            game.Settle();
            Assert.Equal("ball_football(Clone)", MountedSkin(game));
        }
        // Looked at only after both games are over, so a single bad frame anywhere, even one later
        // put right, fails the test.
        Assert.Empty(check.Failures);
    }

    [Fact]
    public void First_launch_selects_and_mounts_the_first_free_skin_in_slot_order()
    {
        using var game = Launch();
        // Show order decides and not the key: keys 1 and 2 are both free, but 2 has show order 1
        // and 1 has show order 2.
        Assert.Equal(2, game.Store.GetInt(UserData.KeySelect, 0));
        Assert.Equal("ball_football(Clone)", MountedSkin(game));
        // Star tab first, then coin tab, each by show order: 2, 1, 3 and then 5, 4. Key 6 has
        // category 3 and gets no slot.
        Assert.Equal(new[] { 2, 1, 3, 5, 4 }, Shop.slots.Select(s => s.data!.key));
        // The first build already counts each slot once, as every later rebuild does.
        Assert.Equal("2 / 3", Shop.ballCountText!.Text);
        // Opening must leave the count alone: two free skins owned out of three on the star tab. A
        // count added up over rebuilds would read 4 / 6.
        Open(game);
        Assert.Equal("2 / 3", Shop.ballCountText!.Text);
        // The selected slot shows its mark in place of its button; the two are swapped and not
        // shown together.
        Assert.True(Slot(2).selectImage!.ActiveSelf);
        Assert.False(Slot(2).button!.GameObject.ActiveSelf);
        Assert.Same(Shop.ballAtlas!.GetSprite("icon_ball_football"), Shop.ballImage!.Sprite);
    }

    [Fact]
    public void A_star_skin_unlocks_by_itself_with_its_badges_spends_no_stars_and_closing_clears_the_badges()
    {
        // One star short of the price of key 3, so the first opening must leave it locked and
        // without a badge.
        using var game = Launch(prepare: s => s.SetInt(UserData.KeyStar, 9));
        Open(game);
        // Held across the closing and reopening below, so the test also relies on the slot object
        // being updated and not replaced.
        var slot = Slot(3);
        Assert.Equal("10", slot.qtyText!.Text);
        Assert.Same(GameAtlas.Get("icon_star"), slot.qtyTypeImage!.Sprite);
        Assert.False(slot.button!.IsInteractable);
        Assert.False(game.Menu.newIcon!.ActiveSelf);
        Close(game);

        // Exactly the price, which must be enough. The stars rise while the shop is closed, and
        // the next opening has to show the unlock.
        UserData.Star = 10;
        Open(game);
        Assert.Equal("SELECT", slot.qtyText.Text);
        Assert.True(slot.newIcon!.ActiveSelf);
        Assert.True(game.Menu.newIcon.ActiveSelf);
        // Owned and badge flags are both stored as 1, and the 10 stars are still there: they are a
        // threshold and not a payment.
        Assert.Equal((1, 1, 10), (game.Store.GetInt(Has(3), 0), game.Store.GetInt(New(3), 0), UserData.star));
        Assert.Equal("3 / 3", Shop.ballCountText!.Text);

        game.Host.Back(); // the back key closes the shop like its close button
        game.Host.RunFrames(2);
        Assert.False(Shop.GameObject.ActiveInHierarchy);
        // The shop uses up the back key; the menu's escape panel must not open from the same
        // press.
        Assert.False(game.Menu.escapePanel!.ActiveSelf);
        // The default of 1 makes a missing key fail, so the badge flag must really have been
        // written as 0.
        Assert.Equal(0, game.Store.GetInt(New(3), 1));
        Assert.False(slot.newIcon.ActiveSelf);
        Assert.False(game.Menu.newIcon.ActiveSelf);
        Assert.Empty(Shop.newSlots);
    }

    /// <summary>
    /// Balances just below, at and just above the price of 100. The bound is inclusive: 100 buys
    /// and leaves 0, 101 leaves 1, and 99 buys nothing and stays 99.
    /// </summary>
    [Theory]
    [InlineData(99, false, 99)]
    [InlineData(100, true, 0)]
    [InlineData(101, true, 1)]
    public void A_coin_skin_can_be_bought_once_the_balance_reaches_its_price(int coins, bool usable, int left)
    {
        using var game = Launch(prepare: s => s.SetInt(UserData.KeyCoin, coins));
        Open(game);
        game.TapOn(game.Named("shop_tab_1"));
        // Counts the coin tab alone, where keys 5 and 4 are both still unowned; the free skins of
        // the star tab do not enter.
        Assert.Equal("0 / 2", Shop.ballCountText!.Text);
        var slot = Slot(4);
        Assert.Same(GameAtlas.Get("icon_coin"), slot.qtyTypeImage!.Sprite);
        Assert.Equal(usable, slot.button!.IsInteractable);
        // Pressed in the 99 case as well, to prove that a button which is not interactable buys
        // nothing.
        game.TapOn(slot.button.GameObject);
        Assert.Equal(left, UserData.coin);
        // The default of -1 tells a stored balance of 0 from one that was never written.
        Assert.Equal(left, game.Store.GetInt(UserData.KeyCoin, -1));
        Assert.Equal(usable ? 1 : 0, game.Store.GetInt(Has(4), 0));
        // A purchase also selects the skin. Without one, the selection stays on key 2, the
        // first-launch default.
        Assert.Equal(usable ? 4 : 2, game.Store.GetInt(UserData.KeySelect, 0));
        Assert.Equal(usable ? "ball_ufo(Clone)" : "ball_football(Clone)", MountedSkin(game));
        Assert.Equal(usable ? "1 / 2" : "0 / 2", Shop.ballCountText.Text);
        Assert.Equal(0, game.Store.GetInt(New(4), 0)); // a bought skin gets no badge
    }

    /// <summary>Presses the middle of a slot's picture, as a player clicking the skin itself.</summary>
    private static void PressPicture(GameHarness game, int key) => game.TapOn(Slot(key).charImage!.GameObject);

    /// <summary>
    /// Each row gives the key, its tab, the coins on hand, where to press and the message expected,
    /// empty for none. Stars are never seeded, so key 3 is out of reach however many coins there
    /// are.
    /// </summary>
    [Theory]
    [InlineData(5, 1, 20, "picture", "not enough coins")] // 30 coins, 20 on hand
    [InlineData(5, 1, 20, "pill", "not enough coins")]
    [InlineData(5, 1, 40, "picture", "")] // bought at once, as the pill buys it
    [InlineData(3, 0, 40, "picture", "not enough stars")] // 10 stars, none on hand: star skins only unlock
    [InlineData(1, 0, 0, "picture", "")] // owned: selected for free
    public void The_slots_picture_does_what_its_price_pill_does_and_a_skin_too_dear_says_so(int key, int tab, int coins, string where, string said)
    {
        using var game = Launch(prepare: s => s.SetInt(UserData.KeyCoin, coins));
        Open(game);
        // The star tab is already showing after opening, so only the coin tab needs a press.
        if (tab == 1) game.TapOn(game.Named("shop_tab_1"));
        var pill = Slot(key).button!;
        // Read before the press, because a successful press selects the skin and changes the pill.
        bool usable = pill.IsInteractable;
        if (where == "picture") PressPicture(game, key);
        else game.TapOn(pill.GameObject);

        // A label that is not on screen counts as no message, whatever text it still holds.
        Assert.Equal(said, Shop.shortText!.GameObject.ActiveInHierarchy ? Shop.shortText.Text : "");
        Assert.Equal(usable ? key : 2, game.Store.GetInt(UserData.KeySelect, 0));
        // Only key 5 costs coins here: 40 becomes 10. The other rows keep their balance, including
        // the owned key 1, which is selected with 0 coins.
        Assert.Equal(usable && key == 5 ? coins - 30 : coins, UserData.coin);
        if (said != "")
        {
            // The message goes away by itself after ShortSeconds; the extra 0.2 s is a margin past
            // that moment.
            game.Host.RunSeconds(Shop.ShortSeconds + 0.2f);
            Assert.False(Shop.shortText.GameObject.ActiveInHierarchy);
        }
    }

    [Fact]
    public void The_selected_skins_picture_does_nothing()
    {
        // Plenty of coins, so an unchanged balance cannot be put down to a lack of money.
        using var game = Launch(prepare: s => s.SetInt(UserData.KeyCoin, 500));
        Open(game);
        PressPicture(game, 2);
        Assert.Equal((2, 500), (game.Store.GetInt(UserData.KeySelect, 0), UserData.coin));
        Assert.False(Shop.shortText!.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void Pressing_an_owned_skin_selects_it_for_free_and_a_missing_model_mounts_nothing()
    {
        // Key 5 costs 30 and is already owned. With 40 coins on hand, charging for it again would
        // be affordable and would show up as 10.
        using var game = Launch(prepare: s => { s.SetInt(UserData.KeyCoin, 40); s.SetInt(Has(5), 1); });
        Open(game);
        game.TapOn(Slot(1).button!.GameObject);
        Assert.Equal((1, 40), (game.Store.GetInt(UserData.KeySelect, 0), UserData.coin));
        Assert.Equal("ball_classic(Clone)", MountedSkin(game));
        // Selecting key 1 must also undo key 2: the mark moves over and the old slot gets its
        // button back.
        Assert.True(Slot(1).selectImage!.ActiveSelf);
        Assert.False(Slot(1).button!.GameObject.ActiveSelf);
        Assert.False(Slot(2).selectImage!.ActiveSelf);
        Assert.True(Slot(2).button!.GameObject.ActiveSelf);

        game.TapOn(game.Named("shop_tab_1"));
        game.TapOn(Slot(5).button!.GameObject); // owned; its model "ball_nowhere" does not exist
        Assert.Equal((5, 40), (game.Store.GetInt(UserData.KeySelect, 0), UserData.coin));
        // The selection is stored although no model can be loaded, and the previous skin is taken
        // off instead of staying on under the new selection.
        Assert.Equal("", MountedSkin(game));
        Assert.Null(Shop.ballSkin);
    }

    [Theory]
    [InlineData(99)]
    [InlineData(-1)]
    public void A_stored_selection_the_table_does_not_offer_mounts_nothing(int stored)
    {
        using var game = Launch(prepare: s => s.SetInt(UserData.KeySelect, stored));
        Assert.Equal("", MountedSkin(game));
        // The stored value is kept and not replaced by the first free skin, which is only picked
        // when nothing was selected before.
        Assert.Equal(stored, game.Store.GetInt(UserData.KeySelect, 0));
        // A ball without a skin must not keep a run from starting.
        game.StartRun();
        Assert.True(Menu_Ui.StartgameBool);
    }

    /// <summary>Star tab: key 1 (free). Coin tab: 2 (30 coins, a picture no atlas has), 3 (5 of a cost type no one knows).</summary>
    private const string OddTable = """
        <root><Datas>
          <Data><key>1</key><category>1</category><show_order>1</show_order><cost_type>0</cost_type><prefab>ball_classic</prefab><icon_resource>icon_ball_classic</icon_resource></Data>
          <Data><key>2</key><category>2</category><show_order>1</show_order><cost_type>2</cost_type><cost_qty>30</cost_qty><prefab>ball_ufo</prefab><icon_resource>icon_nowhere</icon_resource></Data>
          <Data><key>3</key><category>2</category><show_order>2</show_order><cost_type>7</cost_type><cost_qty>5</cost_qty><prefab>ball_eye</prefab><icon_resource>icon_ball_eye</icon_resource></Data>
        </Datas></root>
        """;

    /// <summary>What the shop draws as a bare rectangle in its slots: images without a sprite fill their rectangle
    /// with plain colour, a white square where a picture or an icon was meant to be.</summary>
    private static string[] BareRectanglesInSlots() =>
        UiSystem.Current!.DrawList
            .Where(d => d.Graphic is UiImage { Sprite: null } && d.Color.A > 0f && d.Graphic.GameObject.GetComponentInParent<ShopSlot>() is not null)
            .Select(d => d.Graphic.GameObject.Name)
            .ToArray();

    [Fact]
    public void A_missing_picture_shows_the_placeholder_an_unknown_cost_shows_no_icon_and_the_name_is_logged_once()
    {
        // Registered by hand, since Launch could only offer the small table or the shipped one.
        Resources.RegisterText("DataTable/skin_shop", OddTable);
        _ownTable = true;
        var lines = new List<string>();
        void Keep(LogLevel _, string line) => lines.Add(line);
        // Listening starts before the game is built, because the missing picture may already be
        // reported while the slots are first filled.
        Log.LineWritten += Keep;
        try
        {
            using var game = new GameHarness();
            Open(game);
            game.TapOn(game.Named("shop_tab_1"));
            // Checked with the coin tab showing, as the draw list holds what is being drawn and
            // the odd skins 2 and 3 are on that tab.
            Assert.Empty(BareRectanglesInSlots());
            Assert.Same(GameAtlas.Get(GameAtlas.Placeholder), Slot(2).charImage!.Sprite);
            Assert.Equal("5", Slot(3).qtyText!.Text); // the quantity without an icon
            // The icon object is switched off. Left on without a sprite, it would be drawn as a
            // plain rectangle.
            Assert.False(Slot(3).qtyTypeImage!.GameObject.ActiveInHierarchy);
            Close(game);
            // A second opening shows the same missing picture again, which gives a repeated log
            // line its chance to appear.
            Open(game);
            game.TapOn(game.Named("shop_tab_1"));
            Assert.Empty(BareRectanglesInSlots());
        }
        finally
        {
            Log.LineWritten -= Keep;
        }
        // Single fails on no line as well as on two, so the name must be reported, and reported
        // once over both openings.
        Assert.Single(lines, l => l.Contains("icon_nowhere", StringComparison.Ordinal));
    }

    [Fact]
    public void An_empty_table_gives_no_slots_no_default_and_zero_counts()
    {
        // Well-formed XML with no entries, so what is tested is an empty list and not a parse
        // failure.
        Resources.RegisterText("DataTable/skin_shop", "<root><Datas/></root>");
        _ownTable = true;
        using var game = new GameHarness();
        Open(game);
        Assert.Empty(Shop.slots);
        Assert.Equal("0 / 0", Shop.ballCountText!.Text);
        // With nothing to offer, no selection is written at all, not even a 0.
        Assert.False(game.Store.HasKey(UserData.KeySelect));
    }

    [Fact]
    public void With_the_developer_switch_every_skin_shows_owned_and_a_buy_never_goes_below_zero()
    {
        // Static, and set before the launch so that the first build of the slots sees it. The
        // finally block clears it, or later tests would find every skin owned.
        BootScene.TestSwitch = true;
        try
        {
            // Far below the 100 coins of key 4, so the purchase further down would take the
            // balance to -90 if it were not held at 0.
            using var game = Launch(prepare: s => s.SetInt(UserData.KeyCoin, 10));
            Open(game);
            Assert.All(Shop.slots, s => Assert.Equal("SELECT", s.qtyText!.Text));
            Assert.Equal("3 / 3", Shop.ballCountText!.Text);
            game.TapOn(Slot(3).button!.GameObject); // a star skin is never bought
            // Key 3 reads as owned under the switch, yet pressing it neither selects it nor stores
            // ownership; key 2 stays selected.
            Assert.Equal((2, 0), (game.Store.GetInt(UserData.KeySelect, 0), game.Store.GetInt(Has(3), 0)));
            game.TapOn(game.Named("shop_tab_1"));
            game.TapOn(Slot(4).button!.GameObject);
            Assert.Equal((0, 1, 4), (UserData.coin, game.Store.GetInt(Has(4), 0), game.Store.GetInt(UserData.KeySelect, 0)));
        }
        finally
        {
            BootScene.TestSwitch = false;
        }
    }

    /// <summary>
    /// Number of skins owned against the achievements expected, in rising order. Thresholds are
    /// inclusive and cumulative: 3 already reaches x_3, 4 reaches nothing more, and 10 reports x_3,
    /// x_5 and x_10 together.
    /// </summary>
    public static TheoryData<int, string[]> Collections => new()
    {
        { 4, new[] { GameServiceIds.achievement_ball_collection_x_3 } },
        { 3, new[] { GameServiceIds.achievement_ball_collection_x_3 } },
        { 10, new[] { GameServiceIds.achievement_ball_collection_x_3, GameServiceIds.achievement_ball_collection_x_5, GameServiceIds.achievement_ball_collection_x_10 } },
        { 25, new[] { GameServiceIds.achievement_ball_collection_x_3, GameServiceIds.achievement_ball_collection_x_5, GameServiceIds.achievement_ball_collection_x_10,
                      GameServiceIds.achievement_ball_collection_x_15, GameServiceIds.achievement_ball_collection_x_20 } },
    };

    [Theory]
    [MemberData(nameof(Collections))]
    public void Every_rebuild_reports_each_collection_threshold_reached(int owned, string[] expected)
    {
        var social = new FakeSocialPlatform();
        using var game = Launch(small: false, prepare: s =>
        {
            // The shipped table: keys 1, 2 and 13 are free; own more in key order.
            int[] free = { 1, 2, 13 };
            // The three free skins count as owned without a flag, so only owned - 3 flags are
            // written. For 4 that is key 3 alone; for 10 it is keys 3 to 9.
            for (int k = 3, extra = owned - 3; extra > 0 && k <= 25; k++)
            {
                // Key 13 is passed over without using up an extra. For 25 the 22 extras then land
                // on keys 3 to 25 except 13, which is exactly all that are left.
                if (free.Contains(k)) continue;
                s.SetInt(Has(k), 1);
                extra--;
            }
        });
        // Attached after the launch, so the recorded list starts with the first opening and holds
        // nothing from the first build.
        SocialManager.Platform = social;
        Open(game);
        Assert.Equal(expected, social.Achievements.Select(a => a.Id));
        Assert.All(social.Achievements, a => Assert.Equal(100.0, a.Progress));
        Close(game);
        Open(game);
        // Nothing remembers what was reported before: the second opening sends the whole set
        // again, and the list is the expected one twice over.
        Assert.Equal(expected.Concat(expected), social.Achievements.Select(a => a.Id));
    }

    [Fact]
    public void The_free_coins_button_cools_down_for_a_minute_on_the_wall_clock_across_a_reopen()
    {
        var now = new DateTime(2031, 3, 4, 5, 6, 7, DateTimeKind.Utc);
        var ads = new FakeAdNetwork();
        using var game = Launch(ads: ads);
        // The lambda reads the variable each time, so assigning to now moves the wall clock.
        // RunSeconds moves only game time, and the two are advanced separately below.
        Time.SetUtcSource(() => now);
        Open(game);
        var button = Shop.adsCoinButton!;
        Assert.True(button.IsInteractable);
        Assert.Equal("COIN X 30", Shop.coinButtonText!.Text);

        game.TapOn(button.GameObject);
        Assert.Equal(30, UserData.coin);
        Assert.Equal(new[] { AdsManager.shopgold }, ads.Shown);
        // The moment of the reward is kept as wall-clock ticks, and the remaining time is worked
        // out from it.
        Assert.Equal(now.Ticks, Shop.tick);
        Assert.Equal("free coins in 1:00", Shop.coinButtonText.Text);
        Assert.False(button.IsInteractable);

        foreach (var expected in new[] { "free coins in 0:59", "free coins in 0:58" })
        {
            now = now.AddSeconds(1);
            // Frames have to run after each clock change, as the label is brought up to date while
            // the game runs.
            game.Host.RunSeconds(1f);
            Assert.Equal(expected, Shop.coinButtonText.Text);
        }
        now = now.AddSeconds(9); // 11 s since the reward
        // Ten seconds have gone from the label in one second of game time, so the countdown
        // follows the wall clock and does not count frames: 60 - 11 = 49.
        game.Host.RunSeconds(1f);
        Assert.Equal("free coins in 0:49", Shop.coinButtonText.Text);
        Close(game);
        now = now.AddSeconds(19); // 30 s since the reward
        // The shop was closed for these 19 s and the wait went on regardless: 60 - 30 = 30.
        Open(game);
        Assert.Equal("free coins in 0:30", Shop.coinButtonText.Text);
        Assert.False(button.IsInteractable);
        now = now.AddSeconds(30); // exactly a minute: not more than one yet
        game.Host.RunSeconds(1f);
        Assert.Equal("free coins in 0:00", Shop.coinButtonText.Text);
        Assert.False(button.IsInteractable);
        // 60.5 s since the reward is past the minute, so the button returns; at exactly 60 s it
        // still read 0:00 and refused.
        now = now.AddSeconds(0.5);
        game.Host.RunSeconds(1f);
        Assert.Equal("COIN X 30", Shop.coinButtonText.Text);
        Assert.True(button.IsInteractable);
        game.TapOn(button.GameObject);
        Assert.Equal(60, UserData.coin);
    }

    [Theory]
    [InlineData(-3 * 3600.0)] // set back by hours
    [InlineData(-1.0)]
    public void A_clock_set_back_after_a_reward_waits_one_minute_again_not_the_hours_it_went_back(double shift)
    {
        var now = new DateTime(2031, 3, 4, 5, 6, 7, DateTimeKind.Utc);
        using var game = Launch(ads: new FakeAdNetwork());
        Time.SetUtcSource(() => now);
        Open(game);
        var button = Shop.adsCoinButton!;
        game.TapOn(button.GameObject);
        Assert.Equal(30, UserData.coin);

        now = now.AddSeconds(shift);
        game.Host.RunSeconds(1f);
        // The elapsed time is negative now. Taken as it stands, three hours back would mean a wait
        // of over three hours; a fresh minute starts instead.
        Assert.Equal("free coins in 1:00", Shop.coinButtonText!.Text);
        Assert.False(button.IsInteractable);
        // Measured from the clock as it was set back. In the -1 s case this is only 59.5 s after
        // the reward itself, so the button can return only if the wait was restarted from the
        // earlier time.
        now = now.AddSeconds(60.5);
        game.Host.RunSeconds(1.1f);
        Assert.True(button.IsInteractable);
    }

    [Fact]
    public void While_the_shop_is_open_a_key_tap_does_not_start_a_run()
    {
        using var game = Launch();
        Open(game);
        game.Host.KeyTap();
        game.Host.RunFrames(3);
        Assert.False(Menu_Ui.StartgameBool);
        Close(game);
        // The same key tap with the shop closed does start a run, which shows that the first tap
        // was held back by the shop and was not just without effect.
        game.Host.KeyTap();
        game.Host.RunFrames(3);
        Assert.True(Menu_Ui.StartgameBool);
    }

    [Fact]
    public void The_shop_and_level_buttons_come_up_a_moment_after_the_scene()
    {
        using var game = Launch();
        // Looked up without settling, to catch both buttons while they are still invisible and let
        // taps through.
        var frames = new[] { game.Named("Shop_btn"), game.Named("LevelSelect_btn") };
        Assert.All(frames, f => Assert.Equal("frame", f.Tag));
        Assert.All(frames, f => Assert.Equal((0f, false), (f.GetComponent<CanvasGroup>()!.Alpha, f.GetComponent<CanvasGroup>()!.BlocksRaycasts)));
        // The delay plus a small margin, after which both must be fully visible and take taps.
        game.RunGameSeconds(Menu_Ui.FramesDelay + 0.05);
        Assert.All(frames, f => Assert.Equal((1f, true), (f.GetComponent<CanvasGroup>()!.Alpha, f.GetComponent<CanvasGroup>()!.BlocksRaycasts)));
    }

    [Theory]
    [InlineData(3, "Model", typeof(football_rotate))]
    [InlineData(5, "Model", typeof(ragbi_rotate))]
    [InlineData(6, "Model", typeof(space_body_rotate))]
    [InlineData(7, "Rolling", typeof(droid))]
    [InlineData(8, "Propeller", typeof(PropellerRotate))]
    public void A_mounted_skin_turns_its_part_during_a_run(int key, string part, Type rotator)
    {
        // The shipped table is needed, as the small one does not offer most of these skins. The
        // skin is owned and selected before the launch, so it is mounted without opening the shop.
        using var game = Launch(small: false, prepare: s =>
        {
            s.SetInt(Has(key), 1);
            s.SetInt(UserData.KeySelect, key);
        });
        var skin = Shop.ballSkin!;
        Assert.Contains(skin.GetComponentsInChildren<Behaviour>(true), b => b.GetType() == rotator);
        // The part may be the root of the model itself, so that is tried before its descendants.
        var turned = skin.Transform.Name == part ? skin.Transform : skin.GetComponentsInChildren<Transform>(true).First(t => t.GameObject.Name == part);
        game.StartRun();
        // Taken after the run has started, so only turning during the ten frames of the run
        // counts.
        var before = turned.LocalRotation;
        game.Host.RunFrames(10);
        Assert.NotEqual(before, turned.LocalRotation);
    }
}
