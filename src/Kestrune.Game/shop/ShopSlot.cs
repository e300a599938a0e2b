using System.Globalization;
using Kestrune.Engine;
using Kestrune.Game.Frontend;
using Kestrune.Game.Look;
using Kestrune.Game.Run;

namespace Kestrune.Game.ShopAndTables;

/// <summary>One skin's slot in the shop: its picture, its price or "SELECT", the selected marker and the new-skin badge.</summary>
public sealed class ShopSlot : Behaviour
{
    public TData_Shop? data;
    public UiImage? charImage;
    public UiText? qtyText;
    public UiImage? qtyTypeImage;
    public UiButton? button;
    public GameObject? selectImage;
    public UiImage? backImage;
    public ColorF selectButtonColor = GameLook.Positive;
    public UiImage? buttonImage;
    public GameObject? newIcon;

    /// <summary>The slot's picture (the whole slot but its price pill) as a button: it does what the pill does.</summary>
    public UiButton? pictureButton;

    private static readonly ColorF Black = new(0f, 0f, 0f, 1f);

    private int Key => data?.key ?? 0;
    private static string HasKey(int k) => string.Format(CultureInfo.InvariantCulture, UserData.KeyHas, k);
    private static string NewKey(int k) => string.Format(CultureInfo.InvariantCulture, UserData.KeyNew, k);
    private bool Has => Store.GetInt(HasKey(Key), 0) == 1;

    private static SpriteAtlas UiAtlas => Menu_Ui.menu_ui_alter?.uiAtlas ?? GameAtlas.Ui;

    /// <summary>Refreshes the slot from its row and the store; unlocks a star skin whose threshold the star balance
    /// has reached (spending no stars), and selects the first free skin when nothing is selected yet.</summary>
    public void Init()
    {
        var shop = Shop.instance;
        if (data is null || !shop.Alive()) return;
        int k = data.key;
        int s = Store.GetInt(UserData.KeySelect, 0);

        var picture = Picture(shop, data);
        if (charImage.Alive()) charImage.Sprite = picture;
        if (button.Alive()) button.GameObject.SetActive(k != s);
        if (selectImage.Alive()) selectImage.SetActive(k == s);
        if (k == s && shop.ballImage.Alive()) shop.ballImage.Sprite = picture;

        if (data.cost_type == 1 && !Has && UserData.star >= data.cost_qty)
        {
            Store.SetInt(HasKey(k), 1);
            Store.SetInt(NewKey(k), 1);
        }

        if (Store.GetInt(NewKey(k), 0) == 1)
        {
            if (newIcon.Alive()) newIcon.SetActive(true);
            if (!shop.newSlots.Contains(this)) shop.newSlots.Add(this);
        }
        else if (newIcon.Alive())
        {
            newIcon.SetActive(false);
        }

        bool owned = data.cost_type == 0 || Has || UserData.test;
        if (!owned)
        {
            SetBack("store_itembg_noget");
            if (qtyText.Alive()) qtyText.Color = Black;
            if (buttonImage.Alive()) buttonImage.Color = ColorF.White;
            shop.BallCountUp(data.category - 1, false);
            QtySet();
            return;
        }
        if (data.cost_type == 0 && !Store.HasKey(UserData.KeySelect)) SelectCharactor();
        SetBack("store_itembg_get");
        if (qtyTypeImage.Alive()) qtyTypeImage.GameObject.SetActive(false);
        if (qtyText.Alive())
        {
            qtyText.Text = "SELECT";
            qtyText.Color = UiBuilder.CaptionOn(selectButtonColor);
        }
        if (button.Alive()) button.Interactable = true;
        if (buttonImage.Alive()) buttonImage.Color = selectButtonColor;
        shop.BallCountUp(data.category - 1, true);
    }

    private static readonly WorldLocal<HashSet<string>?> ReportedMissing = new(null);

    /// <summary>The skin's picture. A name the atlas lacks shows the placeholder rather than a bare square, and is
    /// logged the first time this run of the game meets it (every rebuild asks again).</summary>
    private static Sprite Picture(Shop shop, TData_Shop row)
    {
        string name = row.icon_resource ?? "";
        if (shop.ballAtlas?.GetSprite(name) is { } sprite) return sprite;
        var reported = ReportedMissing.Value ??= new HashSet<string>(StringComparer.Ordinal);
        if (reported.Add(name)) Log.Info($"shop: no picture \"{name}\" for skin {row.key}; it shows the placeholder");
        return GameAtlas.Get(GameAtlas.Placeholder);
    }

    private void SetBack(string sprite)
    {
        if (backImage.Alive()) backImage.Sprite = UiAtlas.GetSprite(sprite);
    }

    /// <summary>The price with its currency icon; the button is usable once the balance reaches the price.</summary>
    public void QtySet()
    {
        if (data is null) return;
        if (qtyTypeImage.Alive()) qtyTypeImage.GameObject.SetActive(true);
        switch (data.cost_type)
        {
            case 2:
                if (qtyTypeImage.Alive()) qtyTypeImage.Sprite = UiAtlas.GetSprite("icon_coin");
                if (button.Alive()) button.Interactable = UserData.coin >= data.cost_qty;
                break;
            case 1:
                if (qtyTypeImage.Alive()) qtyTypeImage.Sprite = UiAtlas.GetSprite("icon_star");
                if (button.Alive()) button.Interactable = UserData.star >= data.cost_qty;
                break;
            default:
                // No icon for a currency the game does not know (an image without a sprite would be a bare square).
                if (qtyTypeImage.Alive())
                {
                    qtyTypeImage.Sprite = null;
                    qtyTypeImage.GameObject.SetActive(false);
                }
                break;
        }
        if (qtyText.Alive()) qtyText.Text = data.cost_qty.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A press on the skin's picture: the pill's press when the pill can be pressed, the reason why not
    /// when it cannot, nothing on the selected skin (it has no pill).</summary>
    public void OnPictureClick()
    {
        if (!button.Alive() || !button.GameObject.ActiveInHierarchy) return;
        if (button.IsInteractable) button.Click();
        else if (!button.Interactable) SayShort();
    }

    /// <summary>Says why a press on a skin that is not owned buys nothing: the balance is short of its price.</summary>
    public void SayShort()
    {
        if (data is null || !Shop.instance.Alive()) return;
        string? words = data.cost_type switch
        {
            2 => "not enough coins",
            1 => "not enough stars",
            _ => null,
        };
        if (words is not null) Shop.instance.SayShort(words);
    }

    public void OnClick()
    {
        if (data is null) return;
        if (data.cost_type != 0 && !Has) BuyCharactor();
        else SelectCharactor();
    }

    /// <summary>Buys a coin skin at its price (never below 0 coins: the developer switch lets any balance press),
    /// owns and selects it. Other cost types cannot be bought.</summary>
    public void BuyCharactor()
    {
        if (data is not { cost_type: 2 }) return;
        UserData.Coin = Math.Max(0, UserData.coin - data.cost_qty);
        Store.SetInt(HasKey(data.key), 1);
        Store.SetInt(UserData.KeySelect, data.key);
        // The slot shows the skin as owned once the purchase is on disk (waiting on the shop, which outlives its slots).
        SavedProgress.Then(Shop.instance.Alive() ? Shop.instance : this, SelectCharactor);
    }

    public void SelectCharactor()
    {
        if (data is null) return;
        Store.SetInt(UserData.KeySelect, data.key);
        var shop = Shop.instance;
        if (!shop.Alive()) return;
        shop.ChangeSkin();
        shop.ResetUi();
    }

    public void RemoveNew()
    {
        if (data is not null) Store.SetInt(NewKey(data.key), 0);
        if (newIcon.Alive()) newIcon.SetActive(false);
    }
}
