/*
 * Routes calls between an advert backend and one controller per advert type. Requests go down: a
 * prepare or show call is logged, finds its controller by type, and the controller holds the
 * delegates a derived class plugged in to reach its network. Events come back up: the derived
 * class calls an entry point, which logs and passes the event to the same controller. Awake must
 * run first, since the setters, entry points and operations all go through the controllers it
 * creates.
 */
using Isleforge.Engine;

namespace Isleforge.Framework.Ads;

/// <summary>
/// The base of backends built on controllers: one controller per advert type, plug-in setters through which the
/// backend connects its network's operations, event entry points that turn the network's events into the
/// controllers' events, and the contract operations for the backend to forward to. A full-screen show's continuation
/// waits for both the closed and the error event; either clears the other, so it runs once per display.
/// </summary>
public abstract class AdSystemBase : Component
{
    /// <summary>
    /// Lines logged here keep this tag even when a derived class hides it with its own. A loaded
    /// interstitial in AdSystem_AppLovin therefore logs twice: OnInterstitialLoadedEvent under its
    /// tag, then OnInterstitialAdReady under this one.
    /// </summary>
    public const string LOG_TAG = "[AdSystemBase] ";

    protected InterstitialAdController _interstitialAdController = null!;
    protected BannerAdController _bannerAdController = null!;
    protected RewardVideoAdController _rewardVideoAdController = null!;
    /// <summary>
    /// The same objects as the three fields above, keyed for operations that take a type. A type
    /// with no entry, such as EAdType.NULL, throws KeyNotFoundException on lookup.
    /// </summary>
    protected Dictionary<EAdType, AdControllerBase> _adControllers = null!;

    internal InterstitialAdController _pInterstitialController => _interstitialAdController;
    internal BannerAdController _pBannerController => _bannerAdController;
    internal RewardVideoAdController _pRewardVideoController => _rewardVideoAdController;

    /// <summary>Creation: the three controllers. A backend's creation runs this first, then installs its plug-ins.</summary>
    protected override void Awake()
    {
        // The plug-in setters write straight into these objects, so a derived Awake that used them
        // before base.Awake would hit null fields. Running this again would drop the installed
        // delegates with the old controllers.
        _interstitialAdController = new InterstitialAdController();
        _bannerAdController = new BannerAdController();
        _rewardVideoAdController = new RewardVideoAdController();
        _adControllers = new Dictionary<EAdType, AdControllerBase>
        {
            [EAdType.INTERSTITIAL] = _interstitialAdController,
            [EAdType.BANNER] = _bannerAdController,
            [EAdType.REWARD_VIDEO] = _rewardVideoAdController,
        };
    }

    // ---- Plug-ins ----------------------------------------------------------------------------------------------

    protected Func<bool>? _pInterstitialAdReady { set => _interstitialAdController._pAdReady = value; }
    protected Action<string?>? _pPrepareInterstitialAd { set => _interstitialAdController._pPrepareAd = value; }
    protected Action<string?>? _pShowInterstitialAd { set => _interstitialAdController._pShowAd = value; }

    /// <summary>
    /// A backend may leave a slot unset: AdSystem_AppLovin installs no ready check and no prepare
    /// operation for the banner, only show and hide.
    /// </summary>
    protected Func<bool>? _pBannerAdReady { set => _bannerAdController._pAdReady = value; }
    protected Action<string?>? _pPrepareBannerAd { set => _bannerAdController._pPrepareAd = value; }
    protected Action<string?>? _pShowBannerAd { set => _bannerAdController._pShowAd = value; }
    protected Action? _pHideBannerAd { set => _bannerAdController._pHideBanner = value; }

    protected Func<bool>? _pRewardVideoAdReady { set => _rewardVideoAdController._pAdReady = value; }
    protected Action<string?>? _pPrepareRewardVideoAd { set => _rewardVideoAdController._pPrepareAd = value; }
    protected Action<string?>? _pShowRewardVideoAd { set => _rewardVideoAdController._pShowAd = value; }

    // ---- Event entry points ------------------------------------------------------------------------------------

    public void OnInterstitialAdReady() => Entry(nameof(OnInterstitialAdReady), _interstitialAdController.OnReady);
    public void OnInterstitialAdShown() => Entry(nameof(OnInterstitialAdShown), _interstitialAdController.OnShown);
    public void OnInterstitialAdClicked() => Entry(nameof(OnInterstitialAdClicked), _interstitialAdController.OnClicked);
    public void OnInterstitialAdClosed() => Entry(nameof(OnInterstitialAdClosed), _interstitialAdController.OnClosed);
    /// <summary>
    /// A failed load and a failed display can both arrive here; AdSystem_AppLovin sends both.
    /// </summary>
    public void OnInterstitialAdError() => Entry(nameof(OnInterstitialAdError), _interstitialAdController.OnError);

    public void OnBannerAdReady() => Entry(nameof(OnBannerAdReady), _bannerAdController.OnReady);
    public void OnBannerAdShown() => Entry(nameof(OnBannerAdShown), _bannerAdController.OnShown);
    public void OnBannerAdClicked() => Entry(nameof(OnBannerAdClicked), _bannerAdController.OnClicked);
    public void OnBannerAdError() => Entry(nameof(OnBannerAdError), _bannerAdController.OnError);

    public void OnRewardVideoAdReady() => Entry(nameof(OnRewardVideoAdReady), _rewardVideoAdController.OnReady);
    public void OnRewardVideoAdShown() => Entry(nameof(OnRewardVideoAdShown), _rewardVideoAdController.OnShown);
    public void OnRewardVideoAdClicked() => Entry(nameof(OnRewardVideoAdClicked), _rewardVideoAdController.OnClicked);
    public void OnRewardVideoAdClosed() => Entry(nameof(OnRewardVideoAdClosed), _rewardVideoAdController.OnClosed);
    public void OnRewardVideoAdCompleted() => Entry(nameof(OnRewardVideoAdCompleted), _rewardVideoAdController.OnCompleted);
    public void OnRewardVideoAdError() => Entry(nameof(OnRewardVideoAdError), _rewardVideoAdController.OnError);

    private static void Entry(string name, Action controllerOperation)
    {
        Log.Info(LOG_TAG + name);
        controllerOperation();
    }

    // ---- Contract operations -----------------------------------------------------------------------------------

    /// <summary>The type's state, read through the controller (so loaded and lost adverts are noticed).</summary>
    public EAdState GetAdState(EAdType adType) => _adControllers[adType]._pState;

    public bool PrepareInterstitial(string? placementID) => PrepareAd(EAdType.INTERSTITIAL, placementID);

    public bool PrepareBanner(string? placementID) => PrepareAd(EAdType.BANNER, placementID);

    public bool PrepareRewardVideo(string? placementID) => PrepareAd(EAdType.REWARD_VIDEO, placementID);

    public bool ShowInterstitial(string? placementID, Action? onShown, Action? onClick, Action? onContinue)
    {
        // Queued before ShowAd, because a network may raise events inside the show call itself, as
        // the AppLovin banner does with its shown event. The same delegate also goes to ShowAd as
        // the error continuation, so a failed display still lets the caller go on.
        _interstitialAdController._pOnNextClosed.Add(onContinue);
        return ShowAd(EAdType.INTERSTITIAL, placementID, onShown, onClick, onContinue);
    }

    /// <summary>
    /// Passes no error continuation, so onShown and onClick are the only callbacks a banner's
    /// caller can give.
    /// </summary>
    public bool ShowBanner(string? placementID, Action? onShown, Action? onClick) =>
        ShowAd(EAdType.BANNER, placementID, onShown, onClick, null);

    public bool HideBanner() => _bannerAdController.HideBanner();

    public bool ShowRewardVideo(string? placementID, Action? onShown, Action? onClick, Action? onContinue, Action? onComplete)
    {
        _rewardVideoAdController._pOnNextClosed.Add(onContinue);
        // Goes to the completed list alone and is not part of the error continuation, so a failed
        // show resumes the caller through onContinue without granting the reward.
        _rewardVideoAdController._pOnNextCompleted.Add(onComplete);
        return ShowAd(EAdType.REWARD_VIDEO, placementID, onShown, onClick, onContinue);
    }

    /// <summary>
    /// Passes null for the two remaining arguments, so a caller follows the load through the
    /// returned bool and GetAdState.
    /// </summary>
    private bool PrepareAd(EAdType adType, string? placementID)
    {
        Log.Info(LOG_TAG + "PrepareAd: " + adType + ", " + placementID);
        return _adControllers[adType].PrepareAd(placementID, null, null);
    }

    /// <summary>
    /// A null placementID logs as nothing after the comma and is handed on as it is;
    /// AdSystem_AppLovin's full-screen shows then leave the placement out.
    /// </summary>
    private bool ShowAd(EAdType adType, string? placementID, Action? onShown, Action? onClick, Action? onError)
    {
        Log.Info(LOG_TAG + "ShowAd: " + adType + ", " + placementID);
        return _adControllers[adType].ShowAd(placementID, onShown, onClick, onError);
    }
}
