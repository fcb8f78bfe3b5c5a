using Isleforge.Engine;

namespace Isleforge.Framework.Ads;

/// <summary>
/// Serves all three advert types through the mediation SDK: picks the SDK's ad unit for each type from the ad unit
/// table, starts the SDK with the account key, plugs the SDK's load, ready, show and hide operations into the three
/// controllers and forwards the SDK's events to them while the backend is active. The account key is never logged.
/// </summary>
public sealed class AdSystem_AppLovin : AdSystemBase, IAdSystem
{
    public new const string LOG_TAG = "[AdSystem_AppLovin] ";

    /// <summary>The account key passed to the SDK at start (configuration; never logged).</summary>
    public string _sdkKey = "";

    /// <summary>The ad unit table; the first row matching the build's platform, the package and the type wins.</summary>
    public List<AdUnit> _adUnits = new();

    public MaxBannerPosition _bannerPos = MaxBannerPosition.BottomCenter;

    public Color _bannerColour = Color.Black;

    /// <summary>The SDK this backend talks to.</summary>
    public IMaxSdk? _sdk;

    /// <summary>The application's package identifier, matched exactly against the table's rows.</summary>
    public string _packageIdentifier = "";

    /// <summary>The platform of this build: the table's rows for other platforms are never used.</summary>
    public ETargetPlatform _buildPlatform = ETargetPlatform.STANDALONE;

    /// <summary>Takes part at start-up (a developer switch turns it off in favour of the development fake).</summary>
    public bool _wantActive = true;

    private IMaxSdk? _subscribedSdk;

    public string _pAdSystemId => "AppLovin";

    public bool _pWantActive => _wantActive;

    /// <summary>The ad unit for a type, looked up afresh on every use; none when no row matches.</summary>
    public string? GetAdUnitId(EAdType adType)
    {
        foreach (var row in _adUnits)
            if (row._platform == _buildPlatform && string.Equals(row._bundleID, _packageIdentifier, StringComparison.Ordinal) && row._adType == adType)
                return row._adUnitId;
        return null;
    }

    private string Unit(EAdType adType) => GetAdUnitId(adType) ?? "";

    protected override void Awake()
    {
        base.Awake();
        _pInterstitialAdReady = () => _sdk?.IsInterstitialReady(Unit(EAdType.INTERSTITIAL)) ?? false;
        _pPrepareInterstitialAd = _ => _sdk?.LoadInterstitial(Unit(EAdType.INTERSTITIAL));
        _pShowInterstitialAd = placement =>
        {
            if (string.IsNullOrEmpty(placement)) _sdk?.ShowInterstitial(Unit(EAdType.INTERSTITIAL));
            else _sdk?.ShowInterstitial(Unit(EAdType.INTERSTITIAL), placement);
        };

        // The banner counts as ready at all times, and is on screen the moment it is shown.
        _pShowBannerAd = placement =>
        {
            string unit = Unit(EAdType.BANNER);
            if (!string.IsNullOrEmpty(placement)) _sdk?.SetBannerPlacement(unit, placement);
            _sdk?.ShowBanner(unit);
            OnBannerAdShown();
        };
        _pHideBannerAd = () => _sdk?.HideBanner(Unit(EAdType.BANNER));

        _pRewardVideoAdReady = () => _sdk?.IsRewardedAdReady(Unit(EAdType.REWARD_VIDEO)) ?? false;
        _pPrepareRewardVideoAd = _ => _sdk?.LoadRewardedAd(Unit(EAdType.REWARD_VIDEO));
        _pShowRewardVideoAd = placement =>
        {
            if (string.IsNullOrEmpty(placement)) _sdk?.ShowRewardedAd(Unit(EAdType.REWARD_VIDEO));
            else _sdk?.ShowRewardedAd(Unit(EAdType.REWARD_VIDEO), placement);
        };
    }

    protected override void OnEnable() => Subscribe(true);

    protected override void OnDisable() => Subscribe(false);

    // ---- IAdSystem ---------------------------------------------------------------------------------------------

    public bool Initialise(Action? onComplete)
    {
        Log.Info(LOG_TAG + "Init");
        if (_sdk == null)
        {
            Log.Error(LOG_TAG + "Init: No SDK to start");
            return false;
        }
        // An SDK given after the backend became active still has its events handled.
        if (IsActiveAndEnabled) Subscribe(true);
        _sdk.OnSdkInitializedEvent += () =>
        {
            OnSdkInitialized();
            onComplete?.Invoke();
        };
        Log.AddSecret(_sdkKey);
        _sdk.SetSdkKey(_sdkKey);
        _sdk.InitializeSdk();
        return true;
    }

    private void OnSdkInitialized()
    {
        Log.Info(LOG_TAG + "OnSdkInitializedEvent");
        string? unit = GetAdUnitId(EAdType.BANNER);
        if (string.IsNullOrEmpty(unit) || _sdk == null) return;
        _sdk.CreateBanner(unit, _bannerPos);
        _sdk.SetBannerBackgroundColor(unit, _bannerColour);
    }

    public void SetUserAge(int age) => _sdk?.SetIsAgeRestrictedUser(age <= AdFacade.CHILD_AGE_MAX_ROW);

    public void SetPersonalizedAdConsent(bool consent) => _sdk?.SetHasUserConsent(consent);

    public bool SupportsAdType(EAdType adType) =>
        adType is EAdType.INTERSTITIAL or EAdType.BANNER or EAdType.REWARD_VIDEO && !string.IsNullOrEmpty(GetAdUnitId(adType));

    public EAdState GetAdState(EAdType adType, string? placementID) => GetAdState(adType);

    public string? GetAdNetwork(EAdType adType) => null;

    public void OnInterstitialError() => OnInterstitialAdError();

    public void OnRewardVideoError() => OnRewardVideoAdError();

    // ---- SDK events --------------------------------------------------------------------------------------------

    private void Subscribe(bool on)
    {
        var sdk = on ? _sdk : _subscribedSdk;
        if (sdk == null || (on && _subscribedSdk != null)) return;
        if (on)
        {
            sdk.OnInterstitialLoadedEvent += InterstitialLoaded;
            sdk.OnInterstitialLoadFailedEvent += InterstitialLoadFailed;
            sdk.OnInterstitialDisplayedEvent += InterstitialDisplayed;
            sdk.OnInterstitialAdFailedToDisplayEvent += InterstitialFailedToDisplay;
            sdk.OnInterstitialClickedEvent += InterstitialClicked;
            sdk.OnInterstitialHiddenEvent += InterstitialHidden;
            sdk.OnBannerAdLoadedEvent += BannerLoaded;
            sdk.OnBannerAdLoadFailedEvent += BannerLoadFailed;
            sdk.OnBannerAdClickedEvent += BannerClicked;
            sdk.OnRewardedAdLoadedEvent += RewardedLoaded;
            sdk.OnRewardedAdLoadFailedEvent += RewardedLoadFailed;
            sdk.OnRewardedAdFailedToDisplayEvent += RewardedFailedToDisplay;
            sdk.OnRewardedAdDisplayedEvent += RewardedDisplayed;
            sdk.OnRewardedAdClickedEvent += RewardedClicked;
            sdk.OnRewardedAdHiddenEvent += RewardedHidden;
            sdk.OnRewardedAdReceivedRewardEvent += RewardedReward;
            _subscribedSdk = sdk;
        }
        else
        {
            sdk.OnInterstitialLoadedEvent -= InterstitialLoaded;
            sdk.OnInterstitialLoadFailedEvent -= InterstitialLoadFailed;
            sdk.OnInterstitialDisplayedEvent -= InterstitialDisplayed;
            sdk.OnInterstitialAdFailedToDisplayEvent -= InterstitialFailedToDisplay;
            sdk.OnInterstitialClickedEvent -= InterstitialClicked;
            sdk.OnInterstitialHiddenEvent -= InterstitialHidden;
            sdk.OnBannerAdLoadedEvent -= BannerLoaded;
            sdk.OnBannerAdLoadFailedEvent -= BannerLoadFailed;
            sdk.OnBannerAdClickedEvent -= BannerClicked;
            sdk.OnRewardedAdLoadedEvent -= RewardedLoaded;
            sdk.OnRewardedAdLoadFailedEvent -= RewardedLoadFailed;
            sdk.OnRewardedAdFailedToDisplayEvent -= RewardedFailedToDisplay;
            sdk.OnRewardedAdDisplayedEvent -= RewardedDisplayed;
            sdk.OnRewardedAdClickedEvent -= RewardedClicked;
            sdk.OnRewardedAdHiddenEvent -= RewardedHidden;
            sdk.OnRewardedAdReceivedRewardEvent -= RewardedReward;
            _subscribedSdk = null;
        }
    }

    private void InterstitialLoaded(string unit) => Handle("OnInterstitialLoadedEvent: " + unit, OnInterstitialAdReady);
    private void InterstitialLoadFailed(string unit, int code) => Handle("OnInterstitialFailedEvent: " + unit + ", " + code, OnInterstitialAdError);
    private void InterstitialDisplayed(string unit) => Handle("OnInterstitialDisplayedEvent: " + unit, OnInterstitialAdShown);
    private void InterstitialFailedToDisplay(string unit, int code) => Handle("InterstitialFailedToDisplayEvent: " + unit + ", " + code, OnInterstitialAdError);
    private void InterstitialClicked(string unit) => Handle("OnInterstitialClickedEvent: " + unit, OnInterstitialAdClicked);
    private void InterstitialHidden(string unit) => Handle("OnInterstitialDismissedEvent: " + unit, OnInterstitialAdClosed);
    private void BannerLoaded(string unit) => Handle("OnBannerAdLoadedEvent: " + unit, OnBannerAdReady);
    private void BannerLoadFailed(string unit, int code) => Handle("OnBannerAdLoadFailedEvent: " + unit + ", " + code, OnBannerAdError);
    private void BannerClicked(string unit) => Handle("OnBannerAdClickedEvent: " + unit, OnBannerAdClicked);
    private void RewardedLoaded(string unit) => Handle("OnRewardedAdLoadedEvent: " + unit, OnRewardVideoAdReady);
    private void RewardedLoadFailed(string unit, int code) => Handle("OnRewardedAdFailedEvent: " + unit + ", " + code, OnRewardVideoAdError);
    private void RewardedFailedToDisplay(string unit, int code) => Handle("OnRewardedAdFailedToDisplayEvent: " + unit + ", " + code, OnRewardVideoAdError);
    private void RewardedDisplayed(string unit) => Handle("OnRewardedAdDisplayedEvent: " + unit, OnRewardVideoAdShown);
    private void RewardedClicked(string unit) => Handle("OnRewardedAdClickedEvent: " + unit, OnRewardVideoAdClicked);
    private void RewardedHidden(string unit) => Handle("OnRewardedAdDismissedEvent: " + unit, OnRewardVideoAdClosed);
    private void RewardedReward(string unit, MaxReward reward) => Handle("OnRewardedAdReceivedRewardEvent: " + unit + ", " + reward, OnRewardVideoAdCompleted);

    private static void Handle(string text, Action entryPoint)
    {
        Log.Info(LOG_TAG + text);
        entryPoint();
    }
}
