using System.Globalization;
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Game.Look;
using Kestrune.Game.Platform;
using static Kestrune.Game.Look.UiBuilder;

namespace Kestrune.Game.Services;

/// <summary>
/// A house ad on screen, over everything else and taking every touch: one of the game's promotions with an "AD"
/// mark. An interstitial's close button appears after <see cref="InterstitialCloseDelay"/> seconds; a rewarded
/// ad counts down <see cref="RewardSeconds"/> seconds and then grants the reward, and its close button is there
/// from the start (closing early forfeits the reward). While it shows it owns the keys; the back key closes the ad
/// whenever its close button shows.
/// Times are real seconds.
/// </summary>
public sealed class HouseAdScreen : Behaviour, IAdView
{
    public const float InterstitialCloseDelay = 3f;
    public const float RewardSeconds = 5f;
    public const int SortOrder = 100;

    public bool Rewarded { get; private set; }
    public bool RewardGranted { get; private set; }
    public float Elapsed { get; private set; }
    public GameObject? CloseButton { get; private set; }
    public bool IsOpen => !_closed && this.Alive();

    private UiText? _countdown;
    private Action? _onReward;
    private Action? _onClose;
    private Action? _onClick;
    private bool _closed;

    public static HouseAdScreen Open(AdCreative creative, bool rewarded, Action onClick, Action onReward, Action onClose)
    {
        var root = new GameObject("HouseAd") { Layer = 5 };
        root.AddComponent<Canvas>().SortOrder = SortOrder;
        Flow(root);
        SceneManager.DontDestroyOnLoad(root);
        var screen = root.AddComponent<HouseAdScreen>();
        screen.Rewarded = rewarded;
        screen._onReward = onReward;
        screen._onClose = onClose;
        screen._onClick = onClick;
        screen.Build(root.Transform, creative);
        return screen;
    }

    private void Build(Transform root, AdCreative creative)
    {
        var white = ColorF.White;
        Dim("ad_backdrop", root, new ColorF(0.03f, 0.035f, 0.06f, 0.94f)); // takes every touch: nothing below is reached
        // The ad's parts lie on a screen layer, as every screen's do: enlarged, that layer is the column that scrolls,
        // and a ringed card is brought into sight in it (on the canvas itself it had no rectangle to scroll within).
        var layer = Layer("ad_screen", root).Transform;
        var card = Flow(Node("ad_card", layer, Centre, new Vector2(0f, 60f), new Vector2(920f, 1280f)));
        var face = Image(card, GameAtlas.Get("panel"), new ColorF(0.1f, 0.11f, 0.16f, 1f));
        var button = card.AddComponent<UiButton>();
        button.TargetGraphic = face;
        button.OnClick.AddListener(() => _onClick?.Invoke());

        var band = Node("ad_band", card.Transform, Top, new Vector2(0f, -40f), new Vector2(840f, 560f));
        Image(band, GameAtlas.Get("panel"), creative.Accent, raycastTarget: false);
        var ball = Node("ad_ball", band.Transform, Centre, Vector2.Zero, new Vector2(300f, 300f));
        Image(ball, GameAtlas.Get("circle"), white, raycastTarget: false);
        var headline = Label("ad_headline", card.Transform, Centre, new Vector2(0f, -100f), new Vector2(840f, 140f), creative.Headline, 72f, white);
        headline.Bold = true;
        headline.Wrap = true;
        var body = Label("ad_body", card.Transform, Centre, new Vector2(0f, -300f), new Vector2(800f, 240f), creative.Body, 44f,
            new ColorF(1f, 1f, 1f, 0.8f));
        body.Wrap = true;
        var cta = Node("ad_cta", card.Transform, Bottom, new Vector2(0f, 90f), new Vector2(560f, 130f));
        Image(cta, GameAtlas.Get("button"), creative.Accent, raycastTarget: false);
        Text(Fill("ad_cta_text", cta.Transform), creative.CallToAction, 52f, GameLook.Ink).Bold = true;

        var mark = Node("ad_mark", layer, TopLeft, new Vector2(40f, -40f), new Vector2(110f, 64f));
        Image(mark, GameAtlas.Get("button"), new ColorF(1f, 1f, 1f, 0.85f), raycastTarget: false);
        Text(Fill("ad_mark_text", mark.Transform), "AD", 38f, GameLook.Ink).Bold = true;

        if (Rewarded)
        {
            _countdown = Label("ad_countdown", layer, Bottom, new Vector2(0f, 120f), new Vector2(900f, 90f), CountdownText(RewardSeconds), 50f, white);
        }
        var close = Button(IAdNetwork.CloseButtonName, layer, TopRight, new Vector2(-40f, -40f), new Vector2(120f, 120f),
            GameAtlas.Get("circle"), new ColorF(1f, 1f, 1f, 0.9f), "✕", 60f, GameLook.Ink, Close);
        CloseButton = close.GameObject;
        CloseButton.SetActive(Rewarded);
        // The ad owns the keys while it shows: the back key presses ✕ once it is offered, nothing reaches the game.
        var panel = root.GameObject.AddComponent<UiPanel>();
        panel.CancelButton = close;
        panel.ClosesOnBack = false;
    }

    private static string CountdownText(float left) =>
        string.Format(CultureInfo.InvariantCulture, "Reward in {0} s", (int)MathF.Ceiling(left));

    protected override void OnFrame()
    {
        if (_closed) return;
        Elapsed += Time.UnscaledDeltaTime;
        if (!Rewarded)
        {
            if (Elapsed >= InterstitialCloseDelay && CloseButton.Alive() && !CloseButton.ActiveSelf) CloseButton.SetActive(true);
        }
        else if (!RewardGranted)
        {
            if (Elapsed >= RewardSeconds)
            {
                RewardGranted = true;
                if (_countdown.Alive()) _countdown.Text = "Reward earned: close to continue";
                _onReward?.Invoke();
            }
            else if (_countdown.Alive()) _countdown.Text = CountdownText(RewardSeconds - Elapsed);
        }
    }

    /// <summary>Closes the ad (its close button, or the back key once the button shows).</summary>
    public void Close()
    {
        if (_closed) return;
        _closed = true;
        Destroy(GameObject);
        _onClose?.Invoke();
    }
}
