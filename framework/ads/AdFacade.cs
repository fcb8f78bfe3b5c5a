using Isleforge.Engine;

namespace Isleforge.Framework.Ads;

/// <summary>
/// The framework's one entry point for adverts. At start-up it finds the backends below it, starts them, and from
/// then on serves every advert type through the first backend that supports it. It refuses a second full-screen
/// advert while one is on screen, holds the user's age and consent to personalised adverts (stored, and passed to
/// the backends), paces interstitials and turns a rewarded video's events into one reward decision
/// (AdFacade.Pacing.cs). Before start-up has found the backends every advert type counts as unsupported.
/// Adds an "ads" section to the run report.
/// </summary>
public sealed partial class AdFacade : Component, InitialisationProxy.ITarget, IReportSource
{
    public const string LOG_TAG = "[AdFacade] ";
    public const string SAVE_KEY_USER_AGE = "AF_UA";
    public const string SAVE_KEY_PERSONALIZED_AD_CONSENT = "AF_PAC";

    /// <summary>The highest age that counts as a child; a user is adult from 16.</summary>
    public const int CHILD_AGE_MAX_ROW = 15;

    public bool _prepareInterstitialOnInit;
    public bool _prepareBannerOnInit;
    public bool _prepareRewardVideoOnInit;

    /// <summary>Decide a rewarded video's reward by viewing time instead of by the backend's reward event.</summary>
    public bool _useRewardVideoTimer;

    /// <summary>With <see cref="_useRewardVideoTimer"/>: the least real seconds from the show request to the end that earn the reward.</summary>
    public float _rewardVideoTimeMinSeconds;

    /// <summary>Load the next interstitial or rewarded video as soon as one has ended, so that one is ready for the next request.</summary>
    public bool _prepareAgainAfterShow;

    /// <summary>Real seconds start-up waits for the backends to report before it goes on without them (0 or less: for ever).</summary>
    public float _initialiseTimeoutSecs = 10f;

    /// <summary>The facade's object (with the backends below it) survives scene loads.</summary>
    public bool _persistAcrossScenes;

    private static AdFacade? _instance;
    private static int? _userAge;
    private static bool? _hasPersonalizedAdsConsent;

    private List<IAdSystem>? _activeSystems;
    private EAdType _cachedAdType = EAdType.NULL;
    private IAdSystem? _cachedAdSystem;
    private bool _isShowingFullScreenAd;
    private EAdType _fullScreenAdType;
    private bool _fullScreenAdForcedError;
    private InitialisationState _initState = InitialisationState.WAITING_TO_START;
    private float _initStartTime;
    private Action? _pendingInitComplete;
    private readonly Dictionary<EAdType, AdTypeStats> _stats = AdType.AD_TYPES.ToDictionary(t => t, _ => new AdTypeStats());

    public static AdFacade? _pInstance => _instance;

    /// <summary>An interstitial or a rewarded video reported that it is on screen.</summary>
    public static event Action<EAdType>? _OnAdTypeShown;

    // ---- Queries -----------------------------------------------------------------------------------------------

    public bool _pSupportsInterstitial => Choose(EAdType.INTERSTITIAL) != null;
    public bool _pSupportsBanner => Choose(EAdType.BANNER) != null;
    public bool _pSupportsRewardVideo => Choose(EAdType.REWARD_VIDEO) != null;

    public bool _pInterstitialReady => Choose(EAdType.INTERSTITIAL)?.IsInterstitialReady(null) ?? false;
    public bool _pBannerReady => Choose(EAdType.BANNER)?.IsBannerReady(null) ?? false;
    public bool _pRewardVideoReady => Choose(EAdType.REWARD_VIDEO)?.IsRewardVideoReady(null) ?? false;

    public bool _pInterstitialShowing => Choose(EAdType.INTERSTITIAL)?.IsInterstitialShowing(null) ?? false;
    public bool _pBannerShowing => Choose(EAdType.BANNER)?.IsBannerShowing(null) ?? false;
    public bool _pRewardVideoShowing => Choose(EAdType.REWARD_VIDEO)?.IsRewardVideoShowing(null) ?? false;

    public bool _pIsShowingFullScreenAd => _isShowingFullScreenAd;

    public string? _pInterstitialNetwork => Choose(EAdType.INTERSTITIAL)?.GetInterstitialAdNetwork();
    public string? _pBannerNetwork => Choose(EAdType.BANNER)?.GetBannerAdNetwork();
    public string? _pRewardVideoNetwork => Choose(EAdType.REWARD_VIDEO)?.GetRewardVideoAdNetwork();

    /// <summary>The backends taking part, once start-up has found them.</summary>
    public IReadOnlyList<IAdSystem> _pActiveSystems => (IReadOnlyList<IAdSystem>?)_activeSystems ?? Array.Empty<IAdSystem>();

    public AdTypeStats GetStats(EAdType adType) => _stats[adType];

    // ---- Age and consent ---------------------------------------------------------------------------------------

    public static bool _pHasUserAge => _userAge.HasValue;

    /// <summary>The user's age, −1 when none is held; setting a negative age forgets it.</summary>
    public static int _pUserAge
    {
        get => _userAge ?? -1;
        set
        {
            _userAge = value < 0 ? null : value;
            if (_userAge is { } age) StoredSettings.SetInt(SAVE_KEY_USER_AGE, age);
            else StoredSettings.DeleteKey(SAVE_KEY_USER_AGE);
            StoredSettings.Save();
            if (_instance != null && _userAge is { } a)
                foreach (var s in _instance._pActiveSystems) s.SetUserAge(a);
        }
    }

    public static bool _pHasPersonalizedAdConsentAnswer => _hasPersonalizedAdsConsent.HasValue;

    /// <summary>The user's answer on personalised adverts; false while not asked.</summary>
    public static bool _pHasPersonalizedAdConsent
    {
        get => _hasPersonalizedAdsConsent ?? false;
        set => SetConsent(value);
    }

    public static bool _pIsPlayerAdultAge => _userAge is { } age && age > CHILD_AGE_MAX_ROW;

    public static bool _pShouldAskAdPermission => _pIsPlayerAdultAge;

    public static void SetAge(int age)
    {
        Log.Info(LOG_TAG + "SetAge: " + age);
        _pUserAge = age;
        if (!_pIsPlayerAdultAge) SetAdPermission(false);
    }

    public static void SetAdPermission(bool hasPermission)
    {
        Log.Info(LOG_TAG + "SetAdPermission: " + (hasPermission ? "True" : "False"));
        _pHasPersonalizedAdConsent = hasPermission;
    }

    /// <summary>Forgets the answer (stored too): the next start asks again.</summary>
    public static void ClearAdPermission() => SetConsent(null);

    private static void SetConsent(bool? value)
    {
        _hasPersonalizedAdsConsent = value;
        if (value is { } v) StoredSettings.SetInt(SAVE_KEY_PERSONALIZED_AD_CONSENT, v ? 1 : 0);
        else StoredSettings.DeleteKey(SAVE_KEY_PERSONALIZED_AD_CONSENT);
        StoredSettings.Save();
        if (_instance != null && value is { } c)
            foreach (var s in _instance._pActiveSystems) s.SetPersonalizedAdConsent(c);
    }

    /// <summary>Reads the stored age and consent (start-up does this).</summary>
    public static void LoadAgeAndConsent()
    {
        _userAge = StoredSettings.HasKey(SAVE_KEY_USER_AGE) ? StoredSettings.GetInt(SAVE_KEY_USER_AGE) : null;
        _hasPersonalizedAdsConsent = StoredSettings.HasKey(SAVE_KEY_PERSONALIZED_AD_CONSENT)
            ? StoredSettings.GetInt(SAVE_KEY_PERSONALIZED_AD_CONSENT) != 0
            : null;
    }

    // ---- Life --------------------------------------------------------------------------------------------------

    protected override void Awake()
    {
        if (_instance != null && _instance != this && !_instance.IsDestroyed)
        {
            Log.Error(LOG_TAG + "Instance already exists");
            SceneObject.Destroy(SceneObject);
            return;
        }
        _instance = this;
        if (_persistAcrossScenes) SceneObject.DontDestroyOnLoad(SceneObject);
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public InitialisationState _pInitialisationState
    {
        get => _initState;
        set => _initState = value;
    }

    public void OnStartInitialising()
    {
        _initState = InitialisationState.INITIALISING;
        _initStartTime = GameTime.RealtimeSinceStartup;
        Init(() => _initState = InitialisationState.FINISHED);
    }

    public InitialisationState OnUpdateInitialising()
    {
        // A backend that never reports must not keep adverts off for the whole run.
        if (_initState == InitialisationState.INITIALISING && _pendingInitComplete != null && _initialiseTimeoutSecs > 0f
            && GameTime.RealtimeSinceStartup - _initStartTime > _initialiseTimeoutSecs)
        {
            Log.Warning(LOG_TAG + "Init: The ad systems did not all report within " + _initialiseTimeoutSecs + " seconds; going on without waiting");
            FinishInit();
        }
        return _initState;
    }

    public void Init(Action? onComplete)
    {
        Log.Info(LOG_TAG + "Init");
        LoadAgeAndConsent();
        FindActiveSystems();
        foreach (var s in _activeSystems!)
        {
            if (_userAge is { } age) s.SetUserAge(age);
            if (_hasPersonalizedAdsConsent is { } consent) s.SetPersonalizedAdConsent(consent);
        }
        // Every backend starts at once; the finish step runs when the last has reported.
        _pendingInitComplete = onComplete ?? (() => { });
        var counter = new JobCounter(FinishInit);
        counter.BeginJob();
        foreach (var s in _activeSystems!.ToArray())
        {
            counter.BeginJob();
            if (!s.Initialise(counter.EndJob)) counter.EndJob();
        }
        counter.EndJob();
    }

    private void FinishInit()
    {
        var onComplete = _pendingInitComplete;
        if (onComplete == null) return;
        _pendingInitComplete = null;
        StartPacing();
        if (_prepareInterstitialOnInit) PrepareInterstitial(null);
        if (_prepareBannerOnInit) PrepareBanner(null);
        if (_prepareRewardVideoOnInit) PrepareRewardVideo(null);
        onComplete();
    }

    private void FindActiveSystems()
    {
        Log.Info(LOG_TAG + "FindActiveSystems");
        _activeSystems = new List<IAdSystem>();
        _cachedAdType = EAdType.NULL;
        _cachedAdSystem = null;
        foreach (var s in SceneObject.GetComponentsInChildren<IAdSystem>())
        {
            if (s._pWantActive) _activeSystems.Add(s);
            else if (s is Component c && c.SceneObject != SceneObject) c.SceneObject.SetActive(false);
        }
        Log.Info(LOG_TAG + "Active system count: " + _activeSystems.Count);
    }

    /// <summary>The first active backend that supports the type, with a one-entry cache of the last choice.</summary>
    public IAdSystem? ChooseSystemForAdType(EAdType adType, bool clearCache)
    {
        if (!clearCache && adType == _cachedAdType && _cachedAdSystem != null) return _cachedAdSystem;
        IAdSystem? found = null;
        if (_activeSystems != null)
            foreach (var s in _activeSystems)
                if (s.SupportsAdType(adType))
                {
                    found = s;
                    break;
                }
        _cachedAdType = adType;
        _cachedAdSystem = found;
        return found;
    }

    private IAdSystem? Choose(EAdType adType) => ChooseSystemForAdType(adType, false);

    // ---- Prepare -----------------------------------------------------------------------------------------------

    private void Prepare(EAdType adType)
    {
        if (adType == EAdType.INTERSTITIAL) PrepareInterstitial(null);
        else if (adType == EAdType.REWARD_VIDEO) PrepareRewardVideo(null);
    }

    public void PrepareInterstitial(string? placementID)
    {
        Log.Info(LOG_TAG + "PrepareInterstitial: " + placementID);
        Prepare(EAdType.INTERSTITIAL, placementID, (s, p) => s.PrepareInterstitial(p));
    }

    public void PrepareBanner(string? placementID)
    {
        Log.Info(LOG_TAG + "PrepareBanner: " + placementID);
        Prepare(EAdType.BANNER, placementID, (s, p) => s.PrepareBanner(p));
    }

    public void PrepareRewardVideo(string? placementID)
    {
        Log.Info(LOG_TAG + "PrepareRewardVideo: " + placementID);
        Prepare(EAdType.REWARD_VIDEO, placementID, (s, p) => s.PrepareRewardVideo(p));
    }

    private void Prepare(EAdType adType, string? placementID, Func<IAdSystem, string?, bool> prepare)
    {
        var system = Choose(adType);
        if (system == null)
        {
            Log.Error(LOG_TAG + "PrepareAd: Ad type '" + adType + "' is not supported");
            return;
        }
        _stats[adType].Prepares++;
        if (prepare(system, placementID)) return;
        // A banner already asked for or on screen has nothing left to prepare (start-up prepares it after the first
        // screen may have shown it); the backend refuses, but that is no failure.
        if (adType == EAdType.BANNER && system.GetAdState(adType, placementID) is EAdState.SHOW_REQUESTED or EAdState.SHOWING)
        {
            Log.Info(LOG_TAG + "PrepareBanner: the banner is already showing");
            return;
        }
        Log.Error(LOG_TAG + "There was a problem preparing ad of type '" + adType + "'");
    }

    // ---- Show --------------------------------------------------------------------------------------------------

    /// <summary>Shows an interstitial without pacing; the paced forms are <c>ShowInterstitial(onContinue)</c> and its kin.</summary>
    public bool ShowInterstitial(Action? onShown, Action? onClick, Action? onContinue) => ShowInterstitial(null, onShown, onClick, onContinue);

    public bool ShowInterstitial(string? placementID, Action? onShown, Action? onClick, Action? onContinue)
    {
        Log.Info(LOG_TAG + "ShowInterstitial: " + placementID);
        if (_isShowingFullScreenAd)
        {
            Log.Error(LOG_TAG + "ShowInterstitial: Cannot show interstitial ad while showing another full-screen ad");
            return false;
        }
        return ShowAd(EAdType.INTERSTITIAL, placementID, onShown, onClick, onContinue, null, countReward: false);
    }

    public bool ShowBanner(Action? onShown, Action? onClick) => ShowBanner(null, onShown, onClick);

    public bool ShowBanner(string? placementID, Action? onShown, Action? onClick)
    {
        Log.Info(LOG_TAG + "ShowBanner: " + placementID);
        return ShowAd(EAdType.BANNER, placementID, onShown, onClick, null, null, countReward: false);
    }

    /// <summary>The plain rewarded show: <paramref name="onComplete"/> runs when the reward is earned, <paramref name="onContinue"/> when the advert is over.</summary>
    public bool ShowRewardVideo(Action? onShown, Action? onClick, Action? onContinue, Action? onComplete) =>
        ShowRewardVideo(null, onShown, onClick, onContinue, onComplete);

    public bool ShowRewardVideo(string? placementID, Action? onShown, Action? onClick, Action? onContinue, Action? onComplete) =>
        ShowRewardVideo(placementID, onShown, onClick, onContinue, onComplete, countReward: true);

    private bool ShowRewardVideo(string? placementID, Action? onShown, Action? onClick, Action? onContinue, Action? onComplete, bool countReward)
    {
        Log.Info(LOG_TAG + "ShowRewardVideo: " + placementID);
        if (_isShowingFullScreenAd)
        {
            Log.Error(LOG_TAG + "ShowRewardVideo: Cannot show reward video ad while showing another full-screen ad");
            return false;
        }
        return ShowAd(EAdType.REWARD_VIDEO, placementID, onShown, onClick, onContinue, onComplete, countReward);
    }

    private bool ShowAd(EAdType adType, string? placementID, Action? onShown, Action? onClick, Action? onContinue, Action? onComplete, bool countReward)
    {
        var system = Choose(adType);
        if (system == null)
        {
            Log.Error(LOG_TAG + "ShowAd: Ad type '" + adType + "' is not supported");
            return false;
        }
        var stats = _stats[adType];
        stats.Requests++;
        bool shown = false;
        void CountShown()
        {
            if (shown) return;
            shown = true;
            stats.Shows++;
        }

        bool accepted;
        switch (adType)
        {
            case EAdType.REWARD_VIDEO:
            case EAdType.INTERSTITIAL:
            {
                if (adType == EAdType.REWARD_VIDEO)
                {
                    if (countReward && onComplete != null) onComplete = Then(() => stats.Rewards++, onComplete);
                    if (_useRewardVideoTimer) (onContinue, onComplete) = TimedReward(onContinue, onComplete);
                }
                var caller = onShown;
                onShown = () =>
                {
                    CountShown();
                    AdvertReachedTheScreen();
                    caller?.Invoke();
                    _OnAdTypeShown?.Invoke(adType);
                };
                BeginFullScreenAd(adType);
                // The end of the advert runs once, however the backend reports it; the caller's continuation runs
                // while the full-screen flag is still set.
                bool ended = false;
                var callerContinue = onContinue;
                onContinue = () =>
                {
                    if (ended)
                    {
                        Log.Warning(LOG_TAG + "ShowAd: The end of the " + adType + " ad was reported again; ignored");
                        return;
                    }
                    ended = true;
                    bool failed = !shown || _fullScreenAdForcedError;
                    if (failed) stats.Failures++;
                    else stats.Completions++;
                    callerContinue?.Invoke();
                    EndFullScreenAd();
                    if (_prepareAgainAfterShow) Prepare(adType);
                };
                accepted = adType == EAdType.REWARD_VIDEO
                    ? system.ShowRewardVideo(placementID, onShown, onClick, onContinue, onComplete)
                    : system.ShowInterstitial(placementID, onShown, onClick, onContinue);
                if (accepted) return true;
                ended = true;
                EndFullScreenAd();
                break;
            }
            case EAdType.BANNER:
            {
                var caller = onShown;
                accepted = system.ShowBanner(placementID, () =>
                {
                    CountShown();
                    caller?.Invoke();
                }, onClick);
                if (accepted) return true;
                break;
            }
            default:
                Log.Error(LOG_TAG + "Unexpected ad type '" + adType + "'");
                break;
        }
        stats.Failures++;
        Log.Error(LOG_TAG + "There was a problem showing ad of type '" + adType + "'");
        return false;
    }

    private static Action Then(Action first, Action? second) => () =>
    {
        first();
        second?.Invoke();
    };

    /// <summary>The reward decided by viewing time: checked when the advert ends, before the continuation; the backend's reward event is ignored.</summary>
    private (Action? onContinue, Action? onComplete) TimedReward(Action? onContinue, Action? onComplete)
    {
        float showTime = GameTime.RealtimeSinceStartup;
        return (() =>
        {
            if (onComplete != null && _rewardVideoTimeMinSeconds <= GameTime.RealtimeSinceStartup - showTime) onComplete();
            onContinue?.Invoke();
        }, null);
    }

    private void BeginFullScreenAd(EAdType adType)
    {
        Log.Info(LOG_TAG + "OnBeginFullScreenAd");
        _isShowingFullScreenAd = true;
        _fullScreenAdType = adType;
        _fullScreenAdForcedError = false;
        StartWaitingForAdvertEnd();
    }

    private void EndFullScreenAd()
    {
        Log.Info(LOG_TAG + "OnEndFullScreenAd");
        _isShowingFullScreenAd = false;
        _fullScreenAdType = EAdType.NULL;
        _fullScreenAdForcedError = false;
    }

    public void HideBanner()
    {
        Log.Info(LOG_TAG + "HideBanner");
        var system = Choose(EAdType.BANNER);
        if (system == null)
        {
            Log.Error(LOG_TAG + "HideBanner : Ad type '" + EAdType.BANNER + "' is not supported");
            return;
        }
        system.HideBanner();
    }

    public void NotifyInterstitialError() => NotifyError(EAdType.INTERSTITIAL, nameof(NotifyInterstitialError));

    public void NotifyRewardVideoError() => NotifyError(EAdType.REWARD_VIDEO, nameof(NotifyRewardVideoError));

    private void NotifyError(EAdType adType, string name)
    {
        if (!_isShowingFullScreenAd)
        {
            Log.Error(LOG_TAG + name + ": Not showing full-screen ad");
            return;
        }
        var system = Choose(adType);
        if (system == null)
        {
            Log.Error(LOG_TAG + "Ad type '" + adType + "' is not supported");
            return;
        }
        // The backend's error path calls the pending continuation, which clears the flag.
        _fullScreenAdForcedError = true;
        if (adType == EAdType.INTERSTITIAL) system.OnInterstitialError();
        else system.OnRewardVideoError();
    }

    // ---- Report ------------------------------------------------------------------------------------------------

    public void AddToReport(IDictionary<string, object?> report) => report["ads"] = new Dictionary<string, object?>
    {
        ["initialised"] = _isInitialized,
        ["systems"] = _pActiveSystems.Select(s => s._pAdSystemId).ToArray(),
        ["interstitial"] = _stats[EAdType.INTERSTITIAL].ToReport(withRewards: false, fullScreen: true),
        ["rewardVideo"] = _stats[EAdType.REWARD_VIDEO].ToReport(withRewards: true, fullScreen: true),
        ["banner"] = _stats[EAdType.BANNER].ToReport(withRewards: false, fullScreen: false),
        ["interstitialsBlockedByPacing"] = _interstitialsBlocked,
        ["interstitialsRequestedUninitialised"] = _interstitialsUninitialised,
        ["missingEndsHandled"] = _missingEndsHandled,
        ["bannerShowing"] = _pBannerShowing,
        ["userAge"] = _pHasUserAge ? _pUserAge : null,
        ["personalisedAdConsent"] = _hasPersonalizedAdsConsent,
    };

    /// <summary>Forgets the static age and consent (tests start from an empty store).</summary>
    internal static void ResetStatics()
    {
        _userAge = null;
        _hasPersonalizedAdsConsent = null;
        _OnAdTypeShown = null;
    }
}
