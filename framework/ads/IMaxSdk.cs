using Isleforge.Engine;

namespace Isleforge.Framework.Ads;

/// <summary>
/// The mediation SDK as the mediation backend uses it: start-up with an account key, banners, interstitials and
/// rewarded adverts per ad unit, and the SDK's events. Every load and show is answered later by one of the events,
/// delivered on the main thread between frames; the ready queries answer at once.
/// </summary>
public interface IMaxSdk
{
    void SetSdkKey(string sdkKey);

    void InitializeSdk();

    /// <summary>The user's answer on personalised adverts; until it is given the network serves non-personalised adverts.</summary>
    void SetHasUserConsent(bool hasUserConsent);

    /// <summary>The user is a child: adverts are never personalised.</summary>
    void SetIsAgeRestrictedUser(bool isAgeRestrictedUser);

    void CreateBanner(string adUnitId, MaxBannerPosition bannerPosition);

    void SetBannerBackgroundColor(string adUnitId, Color color);

    void SetBannerPlacement(string adUnitId, string placement);

    void ShowBanner(string adUnitId);

    void HideBanner(string adUnitId);

    bool IsInterstitialReady(string adUnitId);

    void LoadInterstitial(string adUnitId);

    void ShowInterstitial(string adUnitId);

    void ShowInterstitial(string adUnitId, string placement);

    bool IsRewardedAdReady(string adUnitId);

    void LoadRewardedAd(string adUnitId);

    void ShowRewardedAd(string adUnitId);

    void ShowRewardedAd(string adUnitId, string placement);

    event Action? OnSdkInitializedEvent;

    event Action<string>? OnInterstitialLoadedEvent;
    event Action<string, int>? OnInterstitialLoadFailedEvent;
    event Action<string>? OnInterstitialDisplayedEvent;
    event Action<string, int>? OnInterstitialAdFailedToDisplayEvent;
    event Action<string>? OnInterstitialClickedEvent;
    event Action<string>? OnInterstitialHiddenEvent;

    event Action<string>? OnBannerAdLoadedEvent;
    event Action<string, int>? OnBannerAdLoadFailedEvent;
    event Action<string>? OnBannerAdClickedEvent;

    event Action<string>? OnRewardedAdLoadedEvent;
    event Action<string, int>? OnRewardedAdLoadFailedEvent;
    event Action<string, int>? OnRewardedAdFailedToDisplayEvent;
    event Action<string>? OnRewardedAdDisplayedEvent;
    event Action<string>? OnRewardedAdClickedEvent;
    event Action<string>? OnRewardedAdHiddenEvent;
    event Action<string, MaxReward>? OnRewardedAdReceivedRewardEvent;
}
