/*
 * Answers whether an advert type is ready or showing, and which network serves it, by asking any
 * IAdSystem with the type filled in. Nothing is cached, so each answer is the backend's state at
 * the time of the call.
 */
namespace Isleforge.Framework.Ads;

/// <summary>The facade's questions to a backend, by type.</summary>
public static class AdSystemExtensions
{
    public static bool IsInterstitialReady(this IAdSystem adSystem, string? placementID) => IsAdReady(adSystem, EAdType.INTERSTITIAL, placementID);
    public static bool IsBannerReady(this IAdSystem adSystem, string? placementID) => IsAdReady(adSystem, EAdType.BANNER, placementID);
    public static bool IsRewardVideoReady(this IAdSystem adSystem, string? placementID) => IsAdReady(adSystem, EAdType.REWARD_VIDEO, placementID);

    public static bool IsInterstitialShowing(this IAdSystem adSystem, string? placementID) => IsAdShowing(adSystem, EAdType.INTERSTITIAL, placementID);
    public static bool IsBannerShowing(this IAdSystem adSystem, string? placementID) => IsAdShowing(adSystem, EAdType.BANNER, placementID);
    public static bool IsRewardVideoShowing(this IAdSystem adSystem, string? placementID) => IsAdShowing(adSystem, EAdType.REWARD_VIDEO, placementID);

    /// <summary>
    /// Null is a possible answer: AdSystem_AppLovin returns it for each type.
    /// </summary>
    public static string? GetInterstitialAdNetwork(this IAdSystem adSystem) => adSystem.GetAdNetwork(EAdType.INTERSTITIAL);
    public static string? GetBannerAdNetwork(this IAdSystem adSystem) => adSystem.GetAdNetwork(EAdType.BANNER);
    public static string? GetRewardVideoAdNetwork(this IAdSystem adSystem) => adSystem.GetAdNetwork(EAdType.REWARD_VIDEO);

    /// <summary>
    /// Only READY counts. An advert in SHOW_REQUESTED is neither ready nor showing, so both
    /// questions answer false for it.
    /// </summary>
    private static bool IsAdReady(IAdSystem adSystem, EAdType adType, string? placementID) =>
        adSystem.GetAdState(adType, placementID) == EAdState.READY;

    /// <summary>
    /// The placement is passed on, but a backend may ignore it, as AdSystem_AppLovin does.
    /// </summary>
    private static bool IsAdShowing(IAdSystem adSystem, EAdType adType, string? placementID) =>
        adSystem.GetAdState(adType, placementID) == EAdState.SHOWING;
}
