using System.Collections;
using System.Globalization;
using Kestrune.Engine;
using Kestrune.Game.Frontend;
using Kestrune.Game.Look;
using Kestrune.Game.Platform;
using Kestrune.Game.Run;
using Kestrune.Game.Services;

namespace Kestrune.Game.ShopAndTables;

/// <summary>
/// The ball-skin shop panel: two tabs of slots built once per scene load from the skin table (star skins that
/// unlock by themselves, coin skins that are bought), the balances, the owned/total count of the shown tab, the
/// new-skin badges and the free-coins button. The selected skin is mounted on the player's ball.
/// A buy needs at least the price in coins and never leaves a negative balance.
/// </summary>
public sealed class Shop : Behaviour
{
    /// <summary>UTC time of the last free-coins reward, in ticks; 0 at process start, not persisted.</summary>
    public static long tick;

    public static Shop? instance;

    public SpriteAtlas? ballAtlas;
    public List<ShopSlot> slots = new();
    public List<ShopSlot> newSlots = new();
    public Transform? satrTab;
    public Transform? coinTab;
    public GameObject? slotPrefab;
    public GameObject[] Tabs = Array.Empty<GameObject>();
    public UiImage[] tabImages = Array.Empty<UiImage>();
    public Transform? ball;
    public GameObject? ballSkin;
    public int[] maxBallCounts = new int[2];
    public int[] ballCounts = new int[2];
    public UiText? ballCountText;
    public int currentTab;
    public UiText? starText, coinText;
    public UiImage? ballImage;
    public UiButton? adsCoinButton;
    public UiText? coinButtonText;

    /// <summary>Sizes of the caption: "COIN X 30", and the longer count-down that has to fit between its icons.</summary>
    public float coinCaptionSize = 56f;
    public float coolDownCaptionSize = 40f;

    /// <summary>The panel's word on a press that buys nothing ("not enough coins"), shown for <see cref="ShortSeconds"/>.</summary>
    public UiText? shortText;
    public const float ShortSeconds = 1.6f;

    /// <summary>Seconds between two free-coins rewards, and the coins one gives.</summary>
    public const int CoinDelaySeconds = 60;
    public const int RewardCoins = 30;

    private static readonly int[] CollectionThresholds = { 3, 5, 10, 15, 20 };
    private static readonly string[] CollectionAchievements =
    {
        GameServiceIds.achievement_ball_collection_x_3, GameServiceIds.achievement_ball_collection_x_5,
        GameServiceIds.achievement_ball_collection_x_10, GameServiceIds.achievement_ball_collection_x_15,
        GameServiceIds.achievement_ball_collection_x_20,
    };

    private bool _built;
    private bool _rebuilding;
    private bool _rebuildAgain;

    /// <summary>Registers the shop, builds its slots, mounts the stored skin and shows the star tab. The menu calls
    /// it when it wakes, so the skin is on the ball even if the panel is never opened.</summary>
    public void Init()
    {
        instance = this;
        // On a first launch the build itself chooses the first free skin, and its slot mounts it; the selection is
        // mounted here only when it was stored before, so the ball gets one copy and none is made to be replaced.
        bool chosenBefore = Store.HasKey(UserData.KeySelect);
        BuildSlots();
        ResetUi();
        if (chosenBefore) ChangeSkin();
        Tab(0);
    }

    private void BuildSlots()
    {
        if (_built) return;
        _built = true;
        var star = new List<TData_Shop>();
        var coin = new List<TData_Shop>();
        foreach (var row in TableDataMgr._Shop.mArrayData)
        {
            if (row.category == 1) star.Add(row);
            else if (row.category == 2) coin.Add(row);
        }
        star.Sort(CompareData);
        coin.Sort(CompareData);
        Spawn(star, satrTab);
        Spawn(coin, coinTab);
    }

    private void Spawn(List<TData_Shop> rows, Transform? parent)
    {
        if (!slotPrefab.Alive()) return;
        foreach (var row in rows)
        {
            var copy = Instantiate(slotPrefab, parent);
            var slot = copy.GetComponent<ShopSlot>()!;
            slot.data = row;
            copy.SetActive(true);
            // The template's button belongs to no slot: each copy's press goes to its own slot.
            if (slot.button.Alive())
            {
                slot.button.OnClick.AddListener(slot.OnClick);
                slot.button.OnRefused.AddListener(slot.SayShort);
            }
            if (slot.pictureButton.Alive()) slot.pictureButton.OnClick.AddListener(slot.OnPictureClick);
            slots.Add(slot);
        }
    }

    public int CompareData(TData_Shop x, TData_Shop y) => x.show_order.CompareTo(y.show_order);

    /// <summary>Removes from <paramref name="list"/> the first row whose show order is <paramref name="order"/> and returns it.</summary>
    public TData_Shop? PopShowOrderData(List<TData_Shop> list, int order)
    {
        int i = list.FindIndex(r => r.show_order == order);
        if (i < 0) return null;
        var row = list[i];
        list.RemoveAt(i);
        return row;
    }

    public void BallCountUp(int tab, bool has)
    {
        if (tab < 0 || tab >= maxBallCounts.Length) return;
        maxBallCounts[tab]++;
        if (has) ballCounts[tab]++;
    }

    /// <summary>Refreshes every slot, the balances, the count, the free-coins button, the achievements and the
    /// menu's badge. A refresh asked for while one runs (a slot choosing the default skin) runs once the first
    /// ends, so every slot is counted once.</summary>
    public void ResetUi()
    {
        if (_rebuilding)
        {
            _rebuildAgain = true;
            return;
        }
        _rebuilding = true;
        try
        {
            do
            {
                _rebuildAgain = false;
                RebuildOnce();
            }
            while (_rebuildAgain);
        }
        finally
        {
            _rebuilding = false;
        }
    }

    private void RebuildOnce()
    {
        maxBallCounts[0] = maxBallCounts[1] = 0;
        ballCounts[0] = ballCounts[1] = 0;
        foreach (var slot in slots)
            if (slot.Alive()) slot.Init();
        if (coinText.Alive()) coinText.Text = UserData.coin.ToString(CultureInfo.InvariantCulture);
        if (starText.Alive()) starText.Text = UserData.star.ToString(CultureInfo.InvariantCulture);
        ShowCount(currentTab);
        if (GameObject.ActiveInHierarchy)
        {
            StopRoutine(nameof(ShopCoinDelay));
            StartRoutine(ShopCoinDelay(), nameof(ShopCoinDelay));
        }
        BallCollectAchieave();
        var menu = Menu_Ui.menu_ui_alter;
        if (menu.Alive() && menu.newIcon.Alive()) menu.newIcon.SetActive(newSlots.Count > 0);
    }

    private void ShowCount(int tab)
    {
        if (ballCountText.Alive() && tab >= 0 && tab < ballCounts.Length)
            ballCountText.Text = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", ballCounts[tab], maxBallCounts[tab]);
    }

    public void Tab(int num)
    {
        currentTab = num;
        var atlas = Menu_Ui.menu_ui_alter?.uiAtlas ?? GameAtlas.Ui;
        for (int i = 0; i < Tabs.Length; i++)
        {
            if (Tabs[i].Alive()) Tabs[i].SetActive(i == num);
            if (i < tabImages.Length && tabImages[i].Alive())
            {
                var face = atlas.GetSprite(i == num ? "store_menu_select" : "store_menu_nonselect");
                tabImages[i].Sprite = face;
                // The chosen tab's golden face takes the dark caption; the others, faint on the dark box, keep white.
                var caption = face is not null && face.Color.A >= 0.5f ? UiBuilder.CaptionOn(face.Color) : ColorF.White;
                foreach (var text in tabImages[i].GameObject.GetComponentsInChildren<UiText>(true)) text.Color = caption;
            }
        }
        ShowCount(num);
    }

    /// <summary>Mounts the stored selection's model on the ball; a key missing from the table, or a model that
    /// does not exist, mounts nothing.</summary>
    public void ChangeSkin()
    {
        int key = Store.GetInt(UserData.KeySelect, 0);
        if (ballSkin.Alive()) Destroy(ballSkin);
        ballSkin = null;
        var table = TableDataMgr._Shop.mDicData;
        if (table is null || !table.TryGetValue(key, out var row) || string.IsNullOrEmpty(row.prefab)) return;
        var template = Resources.LoadTemplate(string.Format(CultureInfo.InvariantCulture, SkinModels.PathFormat, row.prefab));
        if (template is null || !ball.Alive()) return;
        ballSkin = Instantiate(template, ball);
        ballSkin.Transform.LocalPosition = System.Numerics.Vector3.Zero;
    }

    /// <summary>Says for a moment (in real time, as the panel runs on the front screen) why a press bought nothing.</summary>
    public void SayShort(string words)
    {
        if (!shortText.Alive()) return;
        shortText.Text = words;
        shortText.GameObject.SetActive(true);
        StopRoutine(nameof(HideShort));
        if (GameObject.ActiveInHierarchy) StartRoutine(HideShort(), nameof(HideShort));
    }

    private IEnumerator HideShort()
    {
        yield return new WaitRealSeconds(ShortSeconds);
        if (shortText.Alive()) shortText.GameObject.SetActive(false);
    }

    /// <summary>Clears the new-skin badges; run whenever the panel is hidden.</summary>
    public void RemoveNews()
    {
        foreach (var slot in newSlots)
            if (slot.Alive()) slot.RemoveNew();
        newSlots.Clear();
        var menu = Menu_Ui.menu_ui_alter;
        if (menu.Alive() && menu.newIcon.Alive()) menu.newIcon.SetActive(false);
    }

    protected override void OnEnabled()
    {
        if (instance == this) ResetUi();
    }

    protected override void OnDisabled()
    {
        if (instance == this && !IsDestroyed) RemoveNews();
        if (shortText.Alive()) shortText.GameObject.SetActive(false);
    }

    public void ShopGoldButton()
    {
        if (AdsManager.instance.Alive()) AdsManager.instance.ShowRewarded(ShopCoinReward, AdsManager.shopgold);
    }

    public void ShopCoinReward()
    {
        UserData.Coin = UserData.coin + RewardCoins;
        tick = Time.UtcNow.Ticks;
        if (this.Alive()) ResetUi();
    }

    /// <summary>Drives the free-coins button on the wall clock: usable once more than 60 s have passed since the
    /// last reward, else the seconds left, refreshed every real second. A clock set back before the last reward
    /// starts the minute afresh.</summary>
    public IEnumerator ShopCoinDelay()
    {
        while (true)
        {
            double span = (Time.UtcNow.Ticks - tick) / (double)TimeSpan.TicksPerSecond;
            if (span < 0)
            {
                // The clock was set back since the reward: count from now, as if the reward was just given, so the
                // button waits one minute again instead of the hours the clock went back.
                tick = Time.UtcNow.Ticks;
                span = 0;
            }
            bool ready = span > CoinDelaySeconds;
            if (adsCoinButton.Alive()) adsCoinButton.Interactable = ready;
            if (coinButtonText.Alive())
            {
                coinButtonText.Text = ready ? "COIN X 30" : CoolDownCaption(CoinDelaySeconds - span);
                coinButtonText.FontSize = ready ? coinCaptionSize : coolDownCaptionSize;
            }
            // Ends once the button is usable again (at exactly 60 s it is not yet, so it looks once more).
            if (ready) yield break;
            yield return new WaitRealSeconds(1f);
        }
    }

    /// <summary>"free coins in 0:51": the seconds left, rounded to the nearest whole one, as minutes and seconds.</summary>
    public static string CoolDownCaption(double secondsLeft)
    {
        int left = (int)Math.Round(Math.Max(0.0, secondsLeft), MidpointRounding.AwayFromZero);
        return string.Format(CultureInfo.InvariantCulture, "free coins in {0}:{1:00}", left / 60, left % 60);
    }

    /// <summary>Reports every collection achievement the owned count reaches, on every rebuild.</summary>
    public void BallCollectAchieave()
    {
        int owned = ballCounts[0] + ballCounts[1];
        var social = SocialManager.instance;
        for (int i = 0; i < CollectionThresholds.Length; i++)
        {
            if (owned < CollectionThresholds[i]) break;
            if (social.Alive()) social.Achievement(CollectionAchievements[i], 100.0);
        }
    }
}
