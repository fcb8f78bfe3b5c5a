namespace Isleforge.Game;

/// <summary>
/// What the game's advert policy asks of the framework's advert facade. The facade plugs in through
/// <see cref="ProjectAdFacade._pFacade"/>; with none the policy completes every request at once.
/// </summary>
public interface IAdFacade
{
    bool _pSupportsRewardVideo { get; }
    bool _pRewardVideoReady { get; }
    void PrepareRewardVideo(string? placement);

    /// <summary>True when the facade took the request and will call <paramref name="onContinue"/> later.</summary>
    bool ShowRewardVideo(Action<bool>? onContinue);

    bool _pSupportsInterstitial { get; }
    bool _pInterstitialReady { get; }
    void PrepareInterstitial(string? placement);

    /// <summary>The paced request; true when the facade will call <paramref name="onContinue"/> once the advert closes.</summary>
    bool ShowInterstitial(Action? onContinue);

    bool _pSupportsBanner { get; }
    bool _pBannerShowing { get; }
    bool _pBannerReady { get; }
    bool ShowBanner(string? placement, Action? onShown, Action? onClick);
    void HideBanner();
}
