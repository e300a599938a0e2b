/*
 * Lays out the ball-skin shop as a tree of UI nodes and hands the parts to a Shop component, which
 * drives them from then on. Build makes the window, both tab pages and the free-coins button, then
 * has BuildSlotPrototype make the one slot that gets copied. Both grids come out empty: Shop.Init
 * has to run afterwards to copy the prototype into them, once per star or coin row of the skin
 * table. Stars come first and coins second throughout, since Shop finds tabs and counts by that
 * index.
 */
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Game.Frontend;
using Kestrune.Game.Level;
using Kestrune.Game.Look;
using static Kestrune.Game.Look.UiBuilder;

namespace Kestrune.Game.ShopAndTables;

/// <summary>The shop panel of the scene "Game": balances, the selected skin's large picture, two tabs of scrolling
/// slot grids with their owned/total count, the free-coins button and the close button. It starts hidden.</summary>
public static class ShopUi
{
    private static readonly ColorF White = ColorF.White;

    /// <summary>Grid cell of one slot and the columns of a tab page.</summary>
    public static readonly Vector2 SlotSize = new(290f, 340f);
    /// <summary>
    /// Three cells and two gaps take 3 * 290 + 2 * 18 = 906 of the page's 960 units; a fourth
    /// column would need 1214 and overflow it.
    /// </summary>
    public const int Columns = 3;

    public static Shop Build(Transform root, Menu_Ui menu, Transform ball)
    {
        // The models come before anything can mount one: Shop.ChangeSkin leaves the ball bare when
        // it finds no template.
        SkinModels.EnsureMade();
        SkinRotators.Attach(SkinModels.All);
        // The shop's own close button and title are named "shop_close" and "shop_title".
        var (panel, b, stars, coins) = GameUi.BalanceWindow("shop", root, new Vector2(1010f, 1780f), "SKINS", menu.BackToMMenu);
        panel.Name = "Shop";
        var shop = panel.AddComponent<Shop>();
        shop.ballAtlas = SkinPictures.Atlas;
        shop.ball = ball;
        shop.starText = stars;
        shop.coinText = coins;

        var stage = Node("shop_stage", b, Top, new Vector2(0f, -400f), new Vector2(320f, 320f));
        Image(stage, GameAtlas.Get("circle"), new ColorF(1f, 1f, 1f, 0.08f), raycastTarget: false);
        // Has no sprite yet: ShopSlot.Init fills it in from the slot whose key is the stored
        // selection.
        shop.ballImage = Image(Node("ballImage", stage.Transform, Centre, Vector2.Zero, new Vector2(270f, 270f)), null, White, raycastTarget: false);
        shop.ballImage.PreserveAspect = true;

        // The order must match the skin category less one (star 1, coin 2), which Shop uses to
        // index its counts.
        string[] captions = { "STARS", "COINS" };
        shop.tabImages = new UiImage[2];
        shop.Tabs = new GameObject[2];
        var containers = new Transform[2];
        for (int i = 0; i < 2; i++)
        {
            // A copy for the press handler: the lambda would otherwise share the loop variable,
            // which is 2 after the loop, and either press would hide both pages.
            int tab = i;
            var header = Button("shop_tab_" + i, b, Top, new Vector2(-230f + 460f * i, -690f), new Vector2(440f, 110f),
                GameAtlas.Get("store_menu_nonselect"), White, captions[i], 54f, White, () => shop.Tab(tab));
            shop.tabImages[i] = header.GetComponent<UiImage>()!;

            // The page starts at the tabs' lower edge: a first row of slots under a tab would be half hidden by it.
            var page = Node(i == 0 ? "satrTab_page" : "coinTab_page", b, Top, new Vector2(0f, -800f), new Vector2(960f, 740f), pivot: Top);
            Image(page, null, new ColorF(0f, 0f, 0f, 0.12f));
            // Starts with no height; FitHeight sizes it to its rows, which gives the scroll view
            // its length.
            var content = Node(i == 0 ? "satrTab" : "coinTab", page.Transform, Top, Vector2.Zero, new Vector2(960f, 0f), pivot: Top);
            var grid = content.AddComponent<GridLayout>();
            grid.CellSize = SlotSize;
            grid.Spacing = new Vector2(18f, 18f);
            grid.Columns = Columns;
            grid.Padding = new Vector2(0f, 18f);
            grid.CenterHorizontally = true;
            grid.FitHeight = true;
            var scroll = page.AddComponent<ScrollView>();
            scroll.Content = content.GetComponent<UiRect>();
            shop.Tabs[i] = page;
            containers[i] = content.Transform;
        }
        shop.satrTab = containers[0];
        shop.coinTab = containers[1];
        shop.ballCountText = Label("ballCountText", b, Top, new Vector2(330f, -400f), new Vector2(260f, 70f), "0 / 0", 52f, new ColorF(1f, 1f, 1f, 0.85f));
        shop.ballCountText.Bold = true;
        shop.shortText = Label("shop_short", b, Top, new Vector2(0f, -598f), new Vector2(900f, 70f), "", 48f, new ColorF(1f, 0.62f, 0.45f, 1f));
        shop.shortText.Bold = true;
        shop.shortText.GameObject.SetActive(false);

        // Takes no caption of its own, because the count-down rewrites the separate text below,
        // both words and size.
        shop.adsCoinButton = Button("adsCoinButton", b, Bottom, new Vector2(0f, 80f), new Vector2(600f, 130f), GameAtlas.Get("button"),
            GameLook.Accent, null, 0f, White, shop.ShopGoldButton);
        var coinIcon = Node("adsCoin_icon", shop.adsCoinButton.Transform, Left, new Vector2(60f, 0f), new Vector2(70f, 70f));
        Image(coinIcon, GameAtlas.Get("icon_coin"), White, raycastTarget: false);
        Text(Node("adsCoin_play", shop.adsCoinButton.Transform, Right, new Vector2(-60f, 0f), new Vector2(70f, 70f)), "▶", 50f, GameLook.Ink).RaycastTarget = false;
        // Text and size repeat Shop's ready state ("COIN X 30", coinCaptionSize 56), so a change
        // here alone is lost at the next refresh.
        shop.coinButtonText = Text(Fill("coinButtonText", shop.adsCoinButton.Transform), "COIN X 30", 56f, GameLook.Ink);
        shop.coinButtonText.Bold = true;

        // Must be set before Shop.Init: without a prototype Spawn returns quietly, and the slots
        // are not built on a later call either.
        shop.slotPrefab = BuildSlotPrototype(panel.Transform);
        // Init works on the hidden panel too: ResetUi then skips the count-down, and OnEnabled
        // starts it when the panel opens.
        panel.SetActive(false);
        return shop;
    }

    /// <summary>The slot every copy is made from; it stays hidden under the panel and is never laid out.</summary>
    private static GameObject BuildSlotPrototype(Transform parent)
    {
        var go = Node("ShopSlot", parent, Centre, Vector2.Zero, SlotSize);
        var slot = go.AddComponent<ShopSlot>();
        slot.backImage = Image(go, GameAtlas.Get("store_itembg_noget"), White, raycastTarget: true);
        // The whole slot is pressable through its background; the pictures above it take no
        // raycasts, so they don't block the press.
        slot.pictureButton = go.AddComponent<UiButton>();
        slot.pictureButton.TargetGraphic = slot.backImage;
        var t = go.Transform;
        slot.selectImage = Node("selectImage", t, Centre, new Vector2(0f, 50f), new Vector2(230f, 230f));
        Image(slot.selectImage, GameAtlas.Get("select_mark"), White, raycastTarget: false);
        slot.charImage = Image(Node("charImage", t, Centre, new Vector2(0f, 50f), new Vector2(190f, 190f)), null, White, raycastTarget: false);
        slot.charImage.PreserveAspect = true;
        slot.newIcon = Node("newIcon", t, TopLeft, new Vector2(8f, -8f), new Vector2(112f, 56f));
        Image(slot.newIcon, GameAtlas.Get("badge_new"), White, raycastTarget: false);

        var button = Button("slot_button", t, Bottom, new Vector2(0f, 18f), new Vector2(250f, 82f), GameAtlas.Get("button"), White, null, 0f, White, () => { });
        // Drops the empty handler, so that a copy's pill has only the listeners Spawn adds for its
        // own slot.
        button.OnClick.RemoveAllListeners();
        slot.button = button;
        slot.buttonImage = button.GetComponent<UiImage>();
        slot.qtyTypeImage = Image(Node("qtyTypeImage", button.Transform, Left, new Vector2(24f, 0f), new Vector2(52f, 52f), pivot: Left), null, White, raycastTarget: false);
        slot.qtyText = Text(Node("qtyText", button.Transform, Centre, new Vector2(24f, 0f), new Vector2(180f, 70f)), "0", 44f, ColorF.Black);
        slot.qtyText.Bold = true;
        slot.selectButtonColor = GameLook.Positive;
        // Copies are made from an inactive object, so Spawn can set a slot's row before switching
        // it on.
        go.SetActive(false);
        return go;
    }
}
