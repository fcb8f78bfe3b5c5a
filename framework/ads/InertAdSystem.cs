namespace Isleforge.Framework.Ads;

/// <summary>
/// The shell of a backend that takes no part in this build: it supports nothing, starts nothing and ignores the
/// user's age and consent. A facade that finds one switches it off at start-up.
/// </summary>
public abstract class InertAdSystem : AdSystemBase, IAdSystem
{
    public abstract string _pAdSystemId { get; }

    public bool _pWantActive => false;

    public bool Initialise(Action? onComplete) => false;

    public virtual void SetUserAge(int age) { }

    public void SetPersonalizedAdConsent(bool consent) { }

    public bool SupportsAdType(EAdType adType) => false;

    public EAdState GetAdState(EAdType adType, string? placementID) => GetAdState(adType);

    public string? GetAdNetwork(EAdType adType) => null;

    public void OnInterstitialError() => OnInterstitialAdError();

    public void OnRewardVideoError() => OnRewardVideoAdError();
}
