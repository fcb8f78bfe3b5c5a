using Isleforge.Engine;
using Isleforge.Framework.Ads;

namespace Isleforge.Game;

/// <summary>
/// The game's advert policy between the screens and the advert facade: an interstitial is requested on one eligible
/// call in three (the count survives restarts), a request for an advert that cannot be shown completes at once (a
/// rewarded one with the reward), and the bottom banner takes a fixed share of the screen. Every request completes
/// exactly once, whatever the facade does.
/// </summary>
public static class ProjectAdFacade
{
    public const string LOG_TAG = "[ProjectAdFacade] ";
    public const string INTERSTITIAL_CALL_PREF = "IntersitialCallCounter";
    public const int CALLS_PER_INTERSTITIAL = 3;

    /// <summary>Eligible interstitial calls since the last one that requested an advert (0 to 2), stored.</summary>
    public static int _pInterstialCallCounter
    {
        get => StoredSettings.GetInt(INTERSTITIAL_CALL_PREF);
        set => StoredSettings.SetInt(INTERSTITIAL_CALL_PREF, value);
    }

    public static void ShowRewardVideoAd(Action<bool>? onComplete)
    {
        Log.Info(LOG_TAG + "ShowRewardVideoAd");
        // The facade may answer before it returns false, or release the request later: only the first answer counts.
        bool answered = false;
        void Once(bool success)
        {
            if (answered) return;
            answered = true;
            onComplete?.Invoke(success);
        }

        var facade = AdFacade._pInstance;
        if (facade == null) Log.Warning(LOG_TAG + "ShowRewardVideoAd: No AdFacade instance");
        else if (!facade._pSupportsRewardVideo) Log.Warning(LOG_TAG + "ShowRewardVideoAd: Reward ads not supported");
        else if (!facade._pRewardVideoReady)
        {
            Log.Warning(LOG_TAG + "ShowRewardVideoAd: No reward ad ready");
            facade.PrepareRewardVideo(null);
        }
        else
        {
            if (facade.ShowRewardVideo(success =>
            {
                if (!answered) ProjectAnalytics.AdvertShown(EAdType.REWARD_VIDEO.ToString(), success);
                Once(success);
            })) return;
            Log.Error(LOG_TAG + "ShowRewardVideoAd: Something went wrong");
            Once(false);
            return;
        }
        // Adverts missing, unsupported or not ready: the player gets the reward without watching.
        Once(true);
    }

    public static void ShowInterstitial(Action? onComplete)
    {
        Log.Info(LOG_TAG + "ShowInterstitial");
        bool answered = false;
        void Once()
        {
            if (answered) return;
            answered = true;
            onComplete?.Invoke();
        }

        var facade = AdFacade._pInstance;
        if (facade == null) Log.Warning(LOG_TAG + "ShowInterstitial: No AdFacade instance");
        else if (!facade._pSupportsInterstitial) Log.Warning(LOG_TAG + "ShowInterstitial: Interstitial ads not supported");
        else if (!facade._pInterstitialReady)
        {
            // Not an eligible call: the counter stays.
            Log.Warning(LOG_TAG + "ShowInterstitial: No interstitial ad ready");
            facade.PrepareInterstitial(null);
        }
        else
        {
            int c = _pInterstialCallCounter;
            if (c < CALLS_PER_INTERSTITIAL - 1) _pInterstialCallCounter = c + 1;
            else
            {
                _pInterstialCallCounter = 0;
                if (facade.ShowInterstitial(() =>
                {
                    if (!answered) ProjectAnalytics.AdvertShown(EAdType.INTERSTITIAL.ToString(), false);
                    Once();
                })) return;
                // The pacing answers a blocked request itself before it says false: that is no fault.
                if (!answered) Log.Error(LOG_TAG + "ShowInterstitial: Something went wrong");
            }
        }
        Once();
    }

    public static void ShowBanner()
    {
        Log.Info(LOG_TAG + "ShowBanner");
        var facade = AdFacade._pInstance;
        if (facade == null)
        {
            Log.Warning(LOG_TAG + "ShowBanner: No AdFacade instance");
            return;
        }
        if (!facade._pSupportsBanner)
        {
            Log.Warning(LOG_TAG + "ShowBanner: Banner ads not supported");
            return;
        }
        if (facade._pBannerShowing) return;
        if (!facade._pBannerReady) Log.Warning(LOG_TAG + "ShowBanner: No banner ad ready");
        facade.ShowBanner(null, () => ProjectAnalytics.AdvertShown(EAdType.BANNER.ToString(), false), null);
    }

    public static void HideBanner()
    {
        Log.Info(LOG_TAG + "HideBanner");
        var facade = AdFacade._pInstance;
        if (facade == null)
        {
            Log.Warning(LOG_TAG + "HideBanner: No AdFacade instance");
            return;
        }
        if (facade._pBannerShowing) facade.HideBanner();
    }

    /// <summary>
    /// Whether a bottom banner is on screen, as the facade says (or as set, for a banner shown some other way). The
    /// interface keeps a strip clear for the banner only while this holds.
    /// </summary>
    public static bool _pIsBannerShowing
    {
        get => _bannerShowing || (AdFacade._pInstance?._pBannerShowing ?? false);
        set => _bannerShowing = value;
    }

    private static bool _bannerShowing;

    /// <summary>
    /// The bottom banner's height as a share of the window's width, whether or not one shows: the desktop form of
    /// <see cref="BannerStrip"/> (90 of 1280 at the reference size, at most an eighth of the window's height).
    /// </summary>
    public static float GetBottomBannerProportionOfWidth() =>
        Screen.Width > 0 ? BannerStrip.StripHeight(Screen.Width, Screen.Height) / Screen.Width : 0f;
}
