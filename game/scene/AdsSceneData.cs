using Isleforge.Engine;
using Isleforge.Framework;
using Isleforge.Framework.Ads;

namespace Isleforge.Game;

/// <summary>
/// Authors the adverts: the facade with its pacing values and the backends below it (the mediation backend, the
/// development fake, the inert ones), our local advert network that serves the mediation backend on the desktop with
/// the game's house adverts, the fake's component, the in-window overlay, and the start-up job that starts the
/// facade. Everything survives scene loads, so it can live in the boot scene and serve the island.
/// </summary>
public static class AdsSceneData
{
    /// <summary>The application's package identifier, which the ad unit table's rows name.</summary>
    public const string PACKAGE_IDENTIFIER = "com.isleforge.game";

    /// <summary>
    /// No interstitial in a session's first minute, none within two minutes of the last one or one minute of a
    /// rewarded video, half a minute's grace on coming back; five minutes away make a new session.
    /// </summary>
    public static readonly InterstitialTimerParams Pacing = new()
    {
        _mainDelay = 120f,
        _postRewardVideoDelay = 60f,
        _postStartSessionUpDelay = 60f,
        _postResumeSessionDelay = 30f,
        _newSessionThreshold = 300f,
    };

    /// <param name="startup">The start-up facade's object, whose child the job becomes; none puts it at the root.</param>
    public static AdFacade Build(AdsOptions? options = null, Transform? startup = null)
    {
        options ??= AdsOptions.Default;
        var root = new SceneObject("Adverts");
        var facade = root.AddComponent<AdFacade>();
        facade._persistAcrossScenes = true;
        facade._prepareInterstitialOnInit = facade._prepareBannerOnInit = facade._prepareRewardVideoOnInit = true;
        facade._prepareAgainAfterShow = true;
        facade.SetInterstitialTimerParams(Pacing);
        facade._fallbackOnContinueTimeSecs = 2f;
        facade._showTimeoutSecs = 10f;
        facade._initialiseTimeoutSecs = 4f;

        var network = new SceneObject("LocalAdNetwork", root.Transform).AddComponent<LocalAdNetwork>();
        network._behaviour = options.Network;
        network._houseAdverts = HouseAdverts.All();
        // Only what the player can still buy; the game itself once everything is bought.
        network._isOnOffer = HouseAdverts.IsOnOffer;
        network._fallbackAdvert = HouseAdverts.Game;
        network._personalisedAdvert = HouseAdverts.ForThisPlayer;

        var appLovin = new SceneObject("AppLovin", root.Transform).AddComponent<AdSystem_AppLovin>();
        appLovin._wantActive = !options.UseFake;
        appLovin._sdk = network;
        appLovin._sdkKey = AdNetworkSettings.ReadSdkKey();
        appLovin._packageIdentifier = PACKAGE_IDENTIFIER;
        appLovin._buildPlatform = ETargetPlatform.STANDALONE;
        appLovin._adUnits = AdNetworkSettings.ReadAdUnits(PACKAGE_IDENTIFIER);
        appLovin._bannerPos = MaxBannerPosition.BottomCenter;
        appLovin._bannerColour = new Color(0.06f, 0.08f, 0.14f, 0.96f);

        new SceneObject("FakeInEditor", root.Transform).AddComponent<AdSystem_FakeInEditor>()._useForDevelopment = options.UseFake;
        new SceneObject("AdinCube", root.Transform).AddComponent<AdSystem_Adincube>();
        new SceneObject("IronSource", root.Transform).AddComponent<AdSystem_IronSource>();
        new SceneObject("EngineAds", root.Transform).AddComponent<AdSystem_EngineAds>();

        new SceneObject("FakeAdsInEditor", root.Transform).AddComponent<FakeAdsInEditor>();
        new SceneObject("AdOverlay", root.Transform).AddComponent<AdOverlay>();

        var job = new SceneObject("Adverts", startup).AddComponent<InitialisationProxy>();
        job._targetScript = facade;
        return facade;
    }
}
