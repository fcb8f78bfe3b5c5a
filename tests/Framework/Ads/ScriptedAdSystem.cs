using Isleforge.Framework.Ads;

namespace Isleforge.Tests.Framework.Ads;

/// <summary>
/// A backend on the controller base whose network is the test: it records the loads and displays asked of it, and
/// the test raises the network's events through the base's entry points.
/// </summary>
public sealed class ScriptedAdSystem : AdSystemBase, IAdSystem
{
    public string Id = "Scripted";
    public bool WantActive = true;
    public HashSet<EAdType> Supported = new(AdType.AD_TYPES);
    public readonly Dictionary<EAdType, bool> Loaded = AdType.AD_TYPES.ToDictionary(t => t, _ => false);
    public readonly Dictionary<EAdType, int> Loads = AdType.AD_TYPES.ToDictionary(t => t, _ => 0);
    public readonly Dictionary<EAdType, int> Displays = AdType.AD_TYPES.ToDictionary(t => t, _ => 0);

    /// <summary>How <see cref="Initialise"/> answers: at once, later (through <see cref="FinishInitialising"/>), or not at all.</summary>
    public enum EInit { AT_ONCE, LATER, REFUSE }

    public EInit InitMode = EInit.AT_ONCE;
    public int? Age;
    public bool? Consent;
    private Action? _initDone;

    public string _pAdSystemId => Id;
    public bool _pWantActive => WantActive;

    protected override void Awake()
    {
        base.Awake();
        _pInterstitialAdReady = () => Loaded[EAdType.INTERSTITIAL];
        _pPrepareInterstitialAd = _ => Loads[EAdType.INTERSTITIAL]++;
        _pShowInterstitialAd = _ => Display(EAdType.INTERSTITIAL);
        _pShowBannerAd = _ =>
        {
            Displays[EAdType.BANNER]++;
            OnBannerAdShown();
        };
        _pRewardVideoAdReady = () => Loaded[EAdType.REWARD_VIDEO];
        _pPrepareRewardVideoAd = _ => Loads[EAdType.REWARD_VIDEO]++;
        _pShowRewardVideoAd = _ => Display(EAdType.REWARD_VIDEO);
    }

    private void Display(EAdType type)
    {
        Displays[type]++;
        Loaded[type] = false;
    }

    /// <summary>Loads an advert of the type and reports it ready.</summary>
    public void Load(EAdType type)
    {
        Loaded[type] = true;
        if (type == EAdType.INTERSTITIAL) OnInterstitialAdReady();
        else if (type == EAdType.REWARD_VIDEO) OnRewardVideoAdReady();
        else OnBannerAdReady();
    }

    public void FinishInitialising() => _initDone?.Invoke();

    public bool Initialise(Action? onComplete)
    {
        switch (InitMode)
        {
            case EInit.AT_ONCE:
                onComplete?.Invoke();
                return true;
            case EInit.LATER:
                _initDone = onComplete;
                return true;
            default:
                return false;
        }
    }

    public void SetUserAge(int age) => Age = age;
    public void SetPersonalizedAdConsent(bool consent) => Consent = consent;
    public bool SupportsAdType(EAdType adType) => Supported.Contains(adType);
    public EAdState GetAdState(EAdType adType, string? placementID) => GetAdState(adType);
    public string? GetAdNetwork(EAdType adType) => Id + "Network";
    public void OnInterstitialError() => OnInterstitialAdError();
    public void OnRewardVideoError() => OnRewardVideoAdError();
}
