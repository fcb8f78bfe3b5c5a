using Isleforge.Engine;

namespace Isleforge.Framework.Ads;

/// <summary>
/// Our own advert network on the desktop, serving the mediation SDK's interface: it starts after a short delay,
/// answers loads after a latency with a fill rate, and shows our house adverts in the game window through the
/// <see cref="AdOverlay"/> (a banner in the bottom strip; interstitials and rewarded videos full screen). Events
/// arrive as the SDK's do: on the main thread, between frames. Its failures are configurable
/// (<see cref="LocalAdNetworkBehaviour"/>). The account key is kept, never shown or logged.
/// </summary>
public sealed class LocalAdNetwork : Component, IMaxSdk, IReportSource
{
    public const string LOG_TAG = "[LocalAdNetwork] ";

    /// <summary>
    /// This code and the next two go out with load-failed events: no advert found, a configured
    /// load failure, and a load asked for before start-up has finished.
    /// </summary>
    public const int ERROR_NO_FILL = 204;
    public const int ERROR_NETWORK = -1000;
    public const int ERROR_NOT_INITIALISED = -5601;
    /// <summary>
    /// Goes out when the slot to show holds no loaded advert; ERROR_DISPLAY covers another advert
    /// being open, a configured show failure and a refusal by the overlay.
    /// </summary>
    public const int ERROR_NOT_READY = -24;
    public const int ERROR_DISPLAY = -23;

    private enum EKind { INTERSTITIAL, REWARDED, BANNER }

    /// <summary>
    /// Loaded and Advert are separate on purpose: Advert stays set after Loaded is cleared, which
    /// is what lets a banner stay on screen while its refresh is loading or has failed.
    /// </summary>
    private sealed class Slot(string unit, EKind kind)
    {
        public readonly string Unit = unit;
        public readonly EKind Kind = kind;
        public bool Loaded, Loading;
        public HouseAdvert? Advert;
    }

    /// <summary>
    /// Read at each step, not copied when a request starts: a load in progress fails or fills by
    /// the values in force when it ends, though its latency was fixed when it began.
    /// </summary>
    public LocalAdNetworkBehaviour _behaviour = LocalAdNetworkBehaviour.Default;
    public float _initialiseSeconds = 0.3f;
    public float _interstitialCloseDelay = 3f;
    public float _rewardedVideoSeconds = 5f;
    /// <summary>
    /// Counted from the answer to the previous load. With a latency of 1 second, a filled banner is
    /// replaced about 31 seconds after it arrived, and a failed load is answered again after about
    /// 11.
    /// </summary>
    public float _bannerRefreshSeconds = 30f;
    public float _bannerRetrySeconds = 10f;

    /// <summary>The adverts served (the game's own art).</summary>
    // A banner asked for before it was created.
    private string? _bannerWanted;

    /// <summary>The adverts served (the game's own art).</summary>
    public List<HouseAdvert> _houseAdverts = new();

    /// <summary>Which of the adverts are still worth showing this player (none: all of them).</summary>
    public Func<HouseAdvert, bool>? _isOnOffer;

    /// <summary>Served when none of the adverts is on offer any more (none: no fill then).</summary>
    public HouseAdvert? _fallbackAdvert;

    /// <summary>The advert picked for this player, served when personalised adverts are allowed.</summary>
    public Func<HouseAdvert?>? _personalisedAdvert;

    private readonly Dictionary<string, Slot> _slots = new(StringComparer.Ordinal);
    /// <summary>
    /// Due times are on the clock that Now reads. The list is in order of scheduling, not of due
    /// time.
    /// </summary>
    private readonly List<(float due, Action run)> _scheduled = new();
    private RandomSource _random = new(1);
    private string? _sdkKey;
    private bool _initialising, _initialised;
    /// <summary>
    /// Null until the game reports a choice, and null counts as no consent.
    /// </summary>
    private bool? _hasUserConsent;
    private bool _isAgeRestricted;
    /// <summary>
    /// The full-screen advert that is showing or about to show. It is set in Show, before the
    /// overlay opens, and cleared in Closed or when the overlay refuses.
    /// </summary>
    private Slot? _open;
    private string? _bannerUnit;
    private Color _bannerColour = Color.Black;
    private bool _bannerVisible;
    private int _nextAdvert;
    private int _loads, _filled, _noFill, _loadErrors, _displayed, _displayFailures, _personalised;

    public bool _pIsInitialised => _initialised;

    public bool _pHasSdkKey => !string.IsNullOrEmpty(_sdkKey);

    /// <summary>Adverts are personalised only with the user's consent, and never for a child.</summary>
    public bool _pServesPersonalisedAdverts => _hasUserConsent == true && !_isAgeRestricted;

    public event Action? OnSdkInitializedEvent;
    public event Action<string>? OnInterstitialLoadedEvent;
    public event Action<string, int>? OnInterstitialLoadFailedEvent;
    public event Action<string>? OnInterstitialDisplayedEvent;
    public event Action<string, int>? OnInterstitialAdFailedToDisplayEvent;
    public event Action<string>? OnInterstitialClickedEvent;
    public event Action<string>? OnInterstitialHiddenEvent;
    public event Action<string>? OnBannerAdLoadedEvent;
    public event Action<string, int>? OnBannerAdLoadFailedEvent;
    public event Action<string>? OnBannerAdClickedEvent;
    public event Action<string>? OnRewardedAdLoadedEvent;
    public event Action<string, int>? OnRewardedAdLoadFailedEvent;
    public event Action<string, int>? OnRewardedAdFailedToDisplayEvent;
    public event Action<string>? OnRewardedAdDisplayedEvent;
    public event Action<string>? OnRewardedAdClickedEvent;
    public event Action<string>? OnRewardedAdHiddenEvent;
    public event Action<string, MaxReward>? OnRewardedAdReceivedRewardEvent;

    /// <summary>
    /// Ties the fill draws to the runtime's seed; unchecked lets a large seed wrap around instead
    /// of throwing. A seed of 2 gives 69.
    /// </summary>
    protected override void Awake() => _random = new RandomSource(unchecked(SceneObject.Runtime.Seed * 31 + 7));

    protected override void Update()
    {
        float now = Now;
        // The index moves only past entries that are not yet due, because removing an entry brings
        // the next one to the same index. Entries that are due run in the order they were
        // scheduled, even if a later one was due earlier.
        for (int i = 0; i < _scheduled.Count;)
        {
            if (_scheduled[i].due > now)
            {
                i++;
                continue;
            }
            var run = _scheduled[i].run;
            // Removed before it runs, so an action that throws is not repeated on the next frame.
            // Actions that it schedules go to the end of the list, where this same loop still
            // examines them against the time read at the start.
            _scheduled.RemoveAt(i);
            run();
        }
    }

    private static float Now => GameTime.RealtimeSinceStartup;

    private void Schedule(float seconds, Action run) => _scheduled.Add((Now + seconds, run));

    /// <summary>Events reach their subscribers as the SDK's do: at the start of the next frame, on the main thread.</summary>
    private void Deliver(Action raise) => SceneObject.Runtime.Post(raise);

    // ---- Start-up and privacy ----------------------------------------------------------------------------------

    public void SetSdkKey(string sdkKey)
    {
        _sdkKey = sdkKey;
        Log.AddSecret(sdkKey);
    }

    public void InitializeSdk()
    {
        // Neither flag is ever reset, so repeated calls do nothing and the initialised event is
        // raised once.
        if (_initialising || _initialised) return;
        // A missing key is only logged; start-up goes on regardless.
        if (!_pHasSdkKey) Log.Warning(LOG_TAG + "InitializeSdk: No SDK key was set");
        _initialising = true;
        Log.Info(LOG_TAG + "InitializeSdk: " + _behaviour);
        Schedule(_initialiseSeconds, () =>
        {
            // Set before the event is posted, so a subscriber can start loading from inside its
            // handler.
            _initialised = true;
            Deliver(() => OnSdkInitializedEvent?.Invoke());
        });
    }

    public void SetHasUserConsent(bool hasUserConsent) => _hasUserConsent = hasUserConsent;

    public void SetIsAgeRestrictedUser(bool isAgeRestrictedUser) => _isAgeRestricted = isAgeRestrictedUser;

    // ---- Loading -----------------------------------------------------------------------------------------------

    private Slot SlotFor(string unit, EKind kind)
    {
        // A unit id has one kind at a time. Asking for it as another kind replaces the slot and
        // drops its loaded advert, while actions already scheduled keep working on the old slot
        // object.
        if (!_slots.TryGetValue(unit, out var slot) || slot.Kind != kind) _slots[unit] = slot = new Slot(unit, kind);
        return slot;
    }

    public bool IsInterstitialReady(string adUnitId) => IsLoaded(adUnitId, EKind.INTERSTITIAL);

    public bool IsRewardedAdReady(string adUnitId) => IsLoaded(adUnitId, EKind.REWARDED);

    /// <summary>
    /// Looks the slot up without SlotFor, so a readiness query neither creates nor replaces one.
    /// </summary>
    private bool IsLoaded(string unit, EKind kind) => _slots.TryGetValue(unit, out var s) && s.Kind == kind && s.Loaded;

    public void LoadInterstitial(string adUnitId) => Load(SlotFor(adUnitId, EKind.INTERSTITIAL));

    public void LoadRewardedAd(string adUnitId) => Load(SlotFor(adUnitId, EKind.REWARDED));

    private void Load(Slot slot)
    {
        if (!_initialised)
        {
            Log.Warning(LOG_TAG + "Load before the SDK is initialised: " + slot.Unit);
            DeliverLoadFailed(slot, ERROR_NOT_INITIALISED);
            return;
        }
        // An advert already held is announced again without a new load, so the caller still gets
        // an answer and the load counter stays as it is.
        if (slot.Loaded)
        {
            DeliverLoaded(slot);
            return;
        }
        // No event of its own: the answer to the running load serves this request too.
        if (slot.Loading) return;
        slot.Loading = true;
        _loads++;
        Schedule(_behaviour.Latency, () => FinishLoad(slot));
    }

    private void FinishLoad(Slot slot)
    {
        slot.Loading = false;
        if (_behaviour.Has(LocalAdNetworkBehaviour.EFailure.LOAD))
        {
            _loadErrors++;
            DeliverLoadFailed(slot, ERROR_NETWORK);
            return;
        }
        float fill = _behaviour.Fill;
        var advert = fill >= 1f || (fill > 0f && _random.Value < fill) ? PickAdvert() : null;
        if (advert == null)
        {
            _noFill++;
            DeliverLoadFailed(slot, ERROR_NO_FILL);
            return;
        }
        _filled++;
        slot.Loaded = true;
        slot.Advert = advert;
        DeliverLoaded(slot);
    }

    /// <summary>The personalised pick, or the next advert in turn that is still on offer, or the fallback.</summary>
    private HouseAdvert? PickAdvert()
    {
        if (_pServesPersonalisedAdverts && _personalisedAdvert?.Invoke() is { } mine)
        {
            _personalised++;
            return mine;
        }
        for (int tried = 0; tried < _houseAdverts.Count; tried++)
        {
            var advert = _houseAdverts[_nextAdvert % _houseAdverts.Count];
            _nextAdvert++;
            if (_isOnOffer == null || _isOnOffer(advert)) return advert;
        }
        return _fallbackAdvert;
    }

    private void DeliverLoaded(Slot slot)
    {
        string unit = slot.Unit;
        switch (slot.Kind)
        {
            case EKind.INTERSTITIAL: Deliver(() => OnInterstitialLoadedEvent?.Invoke(unit)); break;
            case EKind.REWARDED: Deliver(() => OnRewardedAdLoadedEvent?.Invoke(unit)); break;
            default: Deliver(() => OnBannerAdLoadedEvent?.Invoke(unit)); break;
        }
    }

    private void DeliverLoadFailed(Slot slot, int code)
    {
        string unit = slot.Unit;
        switch (slot.Kind)
        {
            case EKind.INTERSTITIAL: Deliver(() => OnInterstitialLoadFailedEvent?.Invoke(unit, code)); break;
            case EKind.REWARDED: Deliver(() => OnRewardedAdLoadFailedEvent?.Invoke(unit, code)); break;
            default: Deliver(() => OnBannerAdLoadFailedEvent?.Invoke(unit, code)); break;
        }
    }

    // ---- Full-screen adverts -----------------------------------------------------------------------------------

    public void ShowInterstitial(string adUnitId) => Show(SlotFor(adUnitId, EKind.INTERSTITIAL));

    public void ShowInterstitial(string adUnitId, string placement) => ShowInterstitial(adUnitId);

    public void ShowRewardedAd(string adUnitId) => Show(SlotFor(adUnitId, EKind.REWARDED));

    public void ShowRewardedAd(string adUnitId, string placement) => ShowRewardedAd(adUnitId);

    private void Show(Slot slot)
    {
        // Refused here, a slot keeps its state: an advert that was loaded while another is open
        // can still be shown later.
        if (_open != null || !slot.Loaded)
        {
            DeliverDisplayFailed(slot, _open != null ? ERROR_DISPLAY : ERROR_NOT_READY);
            return;
        }
        // A shown advert is used up, whether or not its display works.
        slot.Loaded = false;
        // Taken now because the slot may be loaded again before or during the display, which would
        // replace slot.Advert.
        var advert = slot.Advert;
        if (_behaviour.Has(LocalAdNetworkBehaviour.EFailure.SHOW))
        {
            DeliverDisplayFailed(slot, ERROR_DISPLAY);
            return;
        }
        // Claimed before Display runs, so a second Show made in between is refused with
        // ERROR_DISPLAY.
        _open = slot;
        // The advert takes the screen on the network's next step, as a real one does after the call returns.
        Schedule(0f, () => Display(slot, advert));
    }

    private void Display(Slot slot, HouseAdvert? advert)
    {
        string unit = slot.Unit;
        bool rewarded = slot.Kind == EKind.REWARDED;
        // The overlay reports back through these callbacks. The reward is posted when the video
        // ends, before the close, unless a configured failure withholds it or leaves it to Closed.
        var request = new FullScreenAdRequest
        {
            Kind = rewarded ? EFullScreenAdKind.REWARDED_VIDEO : EFullScreenAdKind.INTERSTITIAL,
            Advert = advert,
            CloseDelaySeconds = _interstitialCloseDelay,
            VideoSeconds = _rewardedVideoSeconds,
            OnClick = () => Deliver(() =>
            {
                if (rewarded) OnRewardedAdClickedEvent?.Invoke(unit);
                else OnInterstitialClickedEvent?.Invoke(unit);
            }),
            OnVideoFinished = () =>
            {
                if (!_behaviour.Has(LocalAdNetworkBehaviour.EFailure.NO_REWARD) && !_behaviour.Has(LocalAdNetworkBehaviour.EFailure.REWARD_AFTER_CLOSE))
                    DeliverReward(unit);
            },
            OnClosed = finished => Closed(slot, finished),
        };
        if (!AdOverlay.Ensure().OpenFullScreen(request))
        {
            // Frees the screen for the next Show. The advert is already used up, so the unit has
            // to be loaded again.
            _open = null;
            DeliverDisplayFailed(slot, ERROR_DISPLAY);
            return;
        }
        _displayed++;
        Log.Info(LOG_TAG + "Showing " + unit + ": " + advert?.Title);
        if (rewarded) Deliver(() => OnRewardedAdDisplayedEvent?.Invoke(unit));
        else Deliver(() => OnInterstitialDisplayedEvent?.Invoke(unit));
    }

    private void Closed(Slot slot, bool videoFinished)
    {
        // Cleared before the never-closes check, so the network accepts another Show even when the
        // game is not told of the close. With never-closes and reward-after-close together, no
        // reward arrives either, because the return below skips it.
        _open = null;
        string unit = slot.Unit;
        if (_behaviour.Has(LocalAdNetworkBehaviour.EFailure.NEVER_CLOSES))
        {
            Log.Info(LOG_TAG + "Closed " + unit + " without reporting it (never-closes)");
            return;
        }
        if (slot.Kind == EKind.REWARDED)
        {
            Deliver(() => OnRewardedAdHiddenEvent?.Invoke(unit));
            // The late reward comes in the same batch of events as the close.
            if (videoFinished && _behaviour.Has(LocalAdNetworkBehaviour.EFailure.REWARD_AFTER_CLOSE) && !_behaviour.Has(LocalAdNetworkBehaviour.EFailure.NO_REWARD))
                DeliverReward(unit);
        }
        else Deliver(() => OnInterstitialHiddenEvent?.Invoke(unit));
    }

    private void DeliverReward(string unit) => Deliver(() => OnRewardedAdReceivedRewardEvent?.Invoke(unit, new MaxReward("coins", 1)));

    /// <summary>
    /// Reached only from Show and Display, which handle no banners, so whatever is not rewarded is
    /// an interstitial.
    /// </summary>
    private void DeliverDisplayFailed(Slot slot, int code)
    {
        _displayFailures++;
        string unit = slot.Unit;
        if (slot.Kind == EKind.REWARDED) Deliver(() => OnRewardedAdFailedToDisplayEvent?.Invoke(unit, code));
        else Deliver(() => OnInterstitialAdFailedToDisplayEvent?.Invoke(unit, code));
    }

    // ---- Banner ------------------------------------------------------------------------------------------------

    public void CreateBanner(string adUnitId, MaxBannerPosition bannerPosition)
    {
        if (bannerPosition is not (MaxBannerPosition.BottomCenter or MaxBannerPosition.BottomLeft or MaxBannerPosition.BottomRight))
            Log.Warning(LOG_TAG + "CreateBanner: Banners are drawn in the bottom strip; position " + bannerPosition + " is not offered");
        _bannerUnit = adUnitId;
        if (_bannerWanted == adUnitId) _bannerVisible = true;
        _bannerWanted = null;
        LoadBanner(SlotFor(adUnitId, EKind.BANNER));
    }

    private void LoadBanner(Slot slot)
    {
        if (slot.Loading || slot.Unit != _bannerUnit) return;
        slot.Loading = true;
        _loads++;
        Schedule(_behaviour.Latency, () =>
        {
            FinishLoad(slot);
            RefreshBannerView();
            // Banners refresh by themselves, and try again after a failed load.
            RefreshBannerLater(slot, slot.Loaded ? _bannerRefreshSeconds : _bannerRetrySeconds);
        });
    }

    /// <summary>The next advert in the strip after a while; not while the banner is held off the screen.</summary>
    private void RefreshBannerLater(Slot slot, float seconds) => Schedule(seconds, () =>
    {
        if (AdOverlay._pInstance is { _pIsBannerHeld: true })
        {
            RefreshBannerLater(slot, _bannerRetrySeconds);
            return;
        }
        slot.Loaded = false;
        LoadBanner(slot);
    });

    /// <summary>
    /// The colour reaches the overlay at the next RefreshBannerView, so one set before ShowBanner
    /// is used from the start.
    /// </summary>
    public void SetBannerBackgroundColor(string adUnitId, Color color) => _bannerColour = color;

    public void SetBannerPlacement(string adUnitId, string placement) { }

    public void ShowBanner(string adUnitId)
    {
        if (adUnitId != _bannerUnit)
        {
            // Asked for before the SDK created it (the first screen can come up before the start-up ends): it shows
            // once it is created, rather than never.
            Log.Warning(LOG_TAG + "ShowBanner: No banner was created for " + adUnitId + " yet; it shows once it is");
            _bannerWanted = adUnitId;
            return;
        }
        _bannerVisible = true;
        RefreshBannerView();
    }

    public void HideBanner(string adUnitId)
    {
        if (adUnitId == _bannerWanted) _bannerWanted = null;
        if (adUnitId != _bannerUnit) return;
        _bannerVisible = false;
        RefreshBannerView();
    }

    /// <summary>The banner shows while it is wanted and holds an advert; a refresh that fails keeps the last one.</summary>
    private void RefreshBannerView()
    {
        var overlay = AdOverlay.Ensure();
        var slot = _bannerUnit == null ? null : SlotFor(_bannerUnit, EKind.BANNER);
        if (!_bannerVisible || slot?.Advert == null)
        {
            overlay.HideBanner();
            return;
        }
        string unit = slot.Unit;
        overlay.ShowBanner(slot.Advert, _bannerColour, () => Deliver(() => OnBannerAdClickedEvent?.Invoke(unit)));
    }

    /// <summary>
    /// Every counted load ends as filled, noFill or loadErrors, so loads minus those three is the
    /// number still in progress. Loads refused before start-up, or answered from an advert already
    /// held, are not counted.
    /// </summary>
    public void AddToReport(IDictionary<string, object?> report) => report["adNetwork"] = new Dictionary<string, object?>
    {
        ["behaviour"] = _behaviour.ToString(),
        ["initialised"] = _initialised,
        ["loads"] = _loads,
        ["filled"] = _filled,
        ["noFill"] = _noFill,
        ["loadErrors"] = _loadErrors,
        ["displayed"] = _displayed,
        ["displayFailures"] = _displayFailures,
        ["personalised"] = _personalised,
    };
}
