using Kestrune.Engine;
using Kestrune.Game.Platform;

namespace Kestrune.Platform;

/// <summary>
/// The desktop's ad network: "loading" an ad prepares one of the game's own promotions, after the settings' load
/// delay and with the settings' fill rate; showing it has the game put up the ad (<see cref="IServiceDisplay.ShowAd"/>). Loads, failures,
/// displays, hides and rewards are reported as the mediation SDK reports them, from the frame loop on the main thread.
/// Only the five ad units of the settings load, and only with the settings' SDK key.
/// </summary>
public sealed class HouseAdNetwork : IAdNetwork
{
    public const int ErrorNoFill = 3;
    public const int ErrorNotReady = 4;
    public const int ErrorDisplayFailed = 5;
    public const int ErrorNotInitialized = 6;
    public const int ErrorInvalidAdUnit = 10;
    public const int ErrorInvalidKey = 11;

    private enum State { Idle, Loading, Ready, Showing }

    private sealed class Unit
    {
        public required string Id;
        public State State;
        public bool Rewarded;
        public double Timer;
        public AdCreative? Creative;
    }

    private readonly AdsSettings _settings;
    private readonly Func<IReadOnlyList<AdCreative>> _creatives;
    private readonly IServiceDisplay _display;
    private readonly HashSet<string> _validUnits;
    private readonly List<Unit> _units = new();
    // Its own generator: drawing fills from the game's shared one would change the tracks a --seed reproduces.
    // The program seeds it from --seed too, so a run by seed picks the same ads.
    private readonly Random _random;
    private HouseAdTicker? _ticker;
    private string? _key;
    private bool _initPending;
    private bool _initialized;

    public HouseAdNetwork(AdsSettings settings, IServiceDisplay display, Func<IReadOnlyList<AdCreative>>? creatives = null, int? seed = null)
    {
        _display = display;
        _random = seed is { } s ? new Random(s) : new Random();
        _settings = settings;
        _creatives = creatives ?? (() => HouseAdCreatives.Builtin);
        _validUnits = AdsSettings.Placements.Select(settings.AdUnit).Where(AdsSettings.IsValidAdUnit).ToHashSet();
    }

    public event Action<string>? SdkInitialized;
    public AdFormatEvents RewardedEvents { get; } = new();
    public AdFormatEvents InterstitialEvents { get; } = new();

    /// <summary>The ad on screen, if any.</summary>
    public IAdView? Screen { get; private set; }

    public void SetSdkKey(string key) => _key = key;

    public void Initialize()
    {
        if (!AdsSettings.IsValidKey(_key) || _key != _settings.SdkKey)
            Log.Error("ads: the SDK key does not match a valid key in ads.json; no ad will load");
        _initPending = true;
        EnsureTicker();
    }

    private bool KeyAccepted => AdsSettings.IsValidKey(_key) && _key == _settings.SdkKey;

    private void EnsureTicker()
    {
        if (!_ticker.Alive()) _ticker = HouseAdTicker.Create(Tick);
    }

    public void LoadRewardedAd(string adUnitId) => Load(adUnitId, rewarded: true);
    public void LoadInterstitial(string adUnitId) => Load(adUnitId, rewarded: false);
    public bool IsRewardedAdReady(string adUnitId) => Find(adUnitId, rewarded: true)?.State == State.Ready;
    public bool IsInterstitialReady(string adUnitId) => Find(adUnitId, rewarded: false)?.State == State.Ready;
    public void ShowRewardedAd(string adUnitId) => Show(adUnitId, rewarded: true);
    public void ShowInterstitial(string adUnitId) => Show(adUnitId, rewarded: false);

    private AdFormatEvents Events(bool rewarded) => rewarded ? RewardedEvents : InterstitialEvents;

    private Unit? Find(string id, bool rewarded)
    {
        foreach (var u in _units)
            if (u.Id == id && u.Rewarded == rewarded) return u;
        return null;
    }

    private void Load(string id, bool rewarded)
    {
        var unit = Find(id, rewarded);
        if (unit is null)
        {
            unit = new Unit { Id = id, Rewarded = rewarded };
            _units.Add(unit);
        }
        // A load while one is under way or an ad waits changes nothing, as with a real network.
        if (unit.State is State.Loading or State.Ready or State.Showing) return;
        unit.State = State.Loading;
        unit.Timer = _settings.LoadDelaySeconds;
        EnsureTicker();
    }

    private void Tick(float dt)
    {
        if (_initPending)
        {
            _initPending = false;
            _initialized = true;
            SdkInitialized?.Invoke("{}");
        }
        // Handlers may ask for more loads while we report: walk by index over what is there now.
        int count = _units.Count;
        for (int i = 0; i < count; i++)
        {
            var u = _units[i];
            if (u.State != State.Loading) continue;
            u.Timer -= dt;
            if (u.Timer > 0) continue;
            int error = !_initialized ? ErrorNotInitialized
                : !KeyAccepted ? ErrorInvalidKey
                : !_validUnits.Contains(u.Id) ? ErrorInvalidAdUnit
                : _settings.FillRate < 1 && _random.NextDouble() >= _settings.FillRate ? ErrorNoFill
                : 0;
            if (error != 0)
            {
                u.State = State.Idle;
                Events(u.Rewarded).RaiseLoadFailed(u.Id, error);
                continue;
            }
            var creatives = _creatives();
            u.Creative = creatives.Count > 0 ? creatives[_random.Next(creatives.Count)] : HouseAdCreatives.Builtin[0];
            u.State = State.Ready;
            Events(u.Rewarded).RaiseLoaded(u.Id);
        }
    }

    private void Show(string id, bool rewarded)
    {
        var events = Events(rewarded);
        var unit = Find(id, rewarded);
        if (unit is not { State: State.Ready } || Screen is { IsOpen: true })
        {
            events.RaiseFailedToDisplay(id, ErrorNotReady);
            return;
        }
        if (_settings.DisplayFailureRate > 0 && _random.NextDouble() < _settings.DisplayFailureRate)
        {
            unit.State = State.Idle;
            events.RaiseFailedToDisplay(id, ErrorDisplayFailed);
            return;
        }
        unit.State = State.Showing;
        Screen = _display.ShowAd(unit.Creative!, rewarded,
            onClick: () => events.RaiseClicked(id),
            onReward: () => events.RaiseRewardReceived(id, 1, "bonus"),
            onClose: () =>
            {
                unit.State = State.Idle;
                Screen = null;
                events.RaiseHidden(id);
            });
        events.RaiseDisplayed(id);
    }
}
