using Isleforge.Engine;

namespace Isleforge.Framework.Ads;

/// <summary>
/// The backend for the engine maker's advert service, kept for its configuration; it takes no part in this build.
/// Nothing is ever ready, and a show is refused without calling back.
/// </summary>
public sealed class AdSystem_EngineAds : Component, IAdSystem
{
    public string _androidGameId = "";
    public string _iOSGameId = "";
    public bool _testMode;

    public string _pAdSystemId => "EngineAds";
    public bool _pWantActive => false;
    public bool Initialise(Action? onComplete) => false;
    public void SetUserAge(int age) { }
    public void SetPersonalizedAdConsent(bool consent) { }
    public bool SupportsAdType(EAdType adType) => false;
    public EAdState GetAdState(EAdType adType, string? placementID) => EAdState.NOT_READY;
    public string? GetAdNetwork(EAdType adType) => null;
    public bool PrepareInterstitial(string? placementID) => false;
    public bool PrepareBanner(string? placementID) => false;
    public bool PrepareRewardVideo(string? placementID) => false;

    /// <summary>Refused: false, and nothing is called (a refused show calls nothing).</summary>
    public bool ShowInterstitial(string? placementID, Action? onShown, Action? onClick, Action? onContinue) => false;

    public bool ShowBanner(string? placementID, Action? onShown, Action? onClick) => false;
    public bool HideBanner() => false;

    /// <summary>Refused: false, and nothing is called.</summary>
    public bool ShowRewardVideo(string? placementID, Action? onShown, Action? onClick, Action? onContinue, Action? onComplete) => false;

    public void OnInterstitialError() { }
    public void OnRewardVideoError() { }
}
