namespace Isleforge.Framework.Ads;

/// <summary>
/// The development backend: fakes all three advert types through <see cref="FakeAdsInEditor"/>, so that the
/// advert flow can be tried without any network. It takes part only when a developer switches it on.
/// </summary>
public sealed class AdSystem_FakeInEditor : AdSystemBase, IAdSystem
{
    /// <summary>Take part (a developer option); off in a normal build.</summary>
    public bool _useForDevelopment;

    public string _pAdSystemId => "FakeInEditor";

    public bool _pWantActive => _useForDevelopment;

    private static FakeAdsInEditor? Fake => FakeAdsInEditor._pInstance;

    protected override void Awake()
    {
        base.Awake();
        _pInterstitialAdReady = () => Fake?._pInterstitialReady ?? false;
        _pPrepareInterstitialAd = _ => Fake?.PrepareInterstitial(OnInterstitialAdReady);
        _pShowInterstitialAd = _ => Fake?.ShowInterstitial(OnInterstitialAdShown, null, OnInterstitialAdClosed);

        _pBannerAdReady = () => Fake?._pBannerReady ?? false;
        _pPrepareBannerAd = _ => Fake?.PrepareBanner(OnBannerAdReady);
        _pShowBannerAd = _ => Fake?.ShowBanner(OnBannerAdShown, OnBannerAdClicked);
        _pHideBannerAd = () => Fake?.HideBanner();

        _pRewardVideoAdReady = () => Fake?._pRewardVideoReady ?? false;
        _pPrepareRewardVideoAd = _ => Fake?.PrepareRewardVideo(OnRewardVideoAdReady);
        _pShowRewardVideoAd = _ => Fake?.ShowRewardVideo(OnRewardVideoAdShown, null, OnRewardVideoAdClosed, OnRewardVideoAdCompleted);
    }

    /// <summary>Nothing to start: the caller need not wait.</summary>
    public bool Initialise(Action? onComplete) => false;

    public void SetUserAge(int age) { }

    public void SetPersonalizedAdConsent(bool consent) { }

    public bool SupportsAdType(EAdType adType) => _useForDevelopment && adType != EAdType.NULL;

    public EAdState GetAdState(EAdType adType, string? placementID) => GetAdState(adType);

    public string? GetAdNetwork(EAdType adType) => "FakeAdsInEditor";

    public void OnInterstitialError() => OnInterstitialAdError();

    public void OnRewardVideoError() => OnRewardVideoAdError();
}
