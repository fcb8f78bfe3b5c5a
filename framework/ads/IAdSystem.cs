namespace Isleforge.Framework.Ads;

/// <summary>
/// An advert backend as the facade sees it. For an accepted show (true): <c>onShown</c> runs when the advert reports
/// that it is on screen; <c>onContinue</c> runs once, when the full-screen advert closes or fails; a rewarded video's
/// <c>onComplete</c> runs when the reward is earned, before or after <c>onContinue</c>. A refused show (false) calls
/// nothing.
/// </summary>
public interface IAdSystem
{
    string _pAdSystemId { get; }

    /// <summary>Whether the backend takes part; read once at start-up.</summary>
    bool _pWantActive { get; }

    /// <summary>True: <paramref name="onComplete"/> will be called once the network is ready. False: it will not.</summary>
    bool Initialise(Action? onComplete);

    void SetUserAge(int age);

    void SetPersonalizedAdConsent(bool consent);

    bool SupportsAdType(EAdType adType);

    EAdState GetAdState(EAdType adType, string? placementID);

    string? GetAdNetwork(EAdType adType);

    bool PrepareInterstitial(string? placementID);

    bool PrepareBanner(string? placementID);

    bool PrepareRewardVideo(string? placementID);

    bool ShowInterstitial(string? placementID, Action? onShown, Action? onClick, Action? onContinue);

    bool ShowBanner(string? placementID, Action? onShown, Action? onClick);

    bool HideBanner();

    bool ShowRewardVideo(string? placementID, Action? onShown, Action? onClick, Action? onContinue, Action? onComplete);

    /// <summary>Forces the error path of the pending interstitial.</summary>
    void OnInterstitialError();

    /// <summary>Forces the error path of the pending rewarded video.</summary>
    void OnRewardVideoError();
}
