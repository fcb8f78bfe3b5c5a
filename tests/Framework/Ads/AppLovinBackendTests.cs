/*
 * Runs the AppLovin mediation backend against a simulated local ad network and checks unit
 * selection, advert events, banner state and the masking of the account key in the log. xUnit
 * builds a new instance for each test, so the constructor and Dispose bracket one test with its
 * own log sink and headless host. A test first calls Start, which builds the scene and initialises
 * the facade; the facade, backend and network fields are null until then. It then shows an advert,
 * steps frames and reads the outcome from the facade, the overlay and the captured log lines.
 */
using Isleforge.Engine;
using Isleforge.Framework.Ads;
using Isleforge.Tests.Support;
using Xunit;

namespace Isleforge.Tests.Framework.Ads;

public sealed class AppLovinBackendTests : IDisposable
{
    private const string Package = "com.example.island";
    private const string Key = "k3y-that-must-never-show";
    private readonly ListLogSink _log = new();
    private readonly HeadlessHost _host;
    private AdFacade _facade = null!;
    private AdSystem_AppLovin _backend = null!;
    private LocalAdNetwork _network = null!;

    public AppLovinBackendTests()
    {
        // The facade holds static state, such as its shown event, which outlives a test instance,
        // so it is reset before the new host is created.
        AdFacade.ResetStatics();
        Log.AddSink(_log);
        _host = TestHost.Create();
    }

    public void Dispose()
    {
        // Sinks are registered on the static Log, so one left behind would go on collecting lines
        // from later tests.
        Log.RemoveSink(_log);
        _host.Dispose();
    }

    private static AdUnit Row(ETargetPlatform platform, string package, EAdType type, string unit) =>
        new() { _platform = platform, _bundleID = package, _adType = type, _adUnitId = unit };

    /// <summary>The facade with the mediation backend over the local network, started and with its adverts loaded.</summary>
    private void Start(List<AdUnit> units, string behaviour = "latency=0.1")
    {
        // A behaviour string that does not parse fails the test here, before any scene is built.
        Assert.True(LocalAdNetworkBehaviour.TryParse(behaviour, out var b, out _));
        _host.Load("Ads", _ =>
        {
            var root = new SceneObject("Ads");
            _facade = root.AddComponent<AdFacade>();
            _facade._prepareInterstitialOnInit = _facade._prepareRewardVideoOnInit = true;
            _network = new SceneObject("Network", root.Transform).AddComponent<LocalAdNetwork>();
            _network._behaviour = b;
            _network._houseAdverts = new List<HouseAdvert> { new("Test", "An advert", null, Color.Gray) };
            _backend = new SceneObject("AppLovin", root.Transform).AddComponent<AdSystem_AppLovin>();
            _backend._sdk = _network;
            _backend._sdkKey = Key;
            _backend._packageIdentifier = Package;
            _backend._adUnits = units;
            new SceneObject("Overlay", root.Transform).AddComponent<AdOverlay>();
        });
        // Initialisation is asked for once the scene is loaded and the backend has its key,
        // package and units. The 40 frames leave room for the 0.1 second latency before the facade
        // must report itself initialised.
        _facade.OnStartInitialising();
        _host.StepFrames(40);
        Assert.True(_facade._pIsInitialized);
    }

    /// <summary>
    /// Gives each advert type one matching row, with an id such as "unit-BANNER" that the log
    /// assertions below look for.
    /// </summary>
    private static List<AdUnit> AllTypes() => AdType.AD_TYPES.Select(t => Row(ETargetPlatform.STANDALONE, Package, t, "unit-" + t)).ToList();

    [Fact]
    public void AdUnits_OnlyRowsForThisPlatformAndPackageCount_TheFirstWins_AndATypeWithoutOneIsUnsupported()
    {
        // The first row fails on platform and the second on package; "first" and "second" both
        // match, and the earlier one is kept. The banner has a row for another platform and the
        // reward video has none, so both end up unsupported.
        Start(new List<AdUnit>
        {
            Row(ETargetPlatform.IOS, Package, EAdType.INTERSTITIAL, "ios"),
            Row(ETargetPlatform.STANDALONE, "com.other", EAdType.INTERSTITIAL, "other-package"),
            Row(ETargetPlatform.STANDALONE, Package, EAdType.INTERSTITIAL, "first"),
            Row(ETargetPlatform.STANDALONE, Package, EAdType.INTERSTITIAL, "second"),
            Row(ETargetPlatform.ANDROID, Package, EAdType.BANNER, "phone-banner"),
        });
        Assert.Equal("first", _backend.GetAdUnitId(EAdType.INTERSTITIAL));
        Assert.True(_facade._pSupportsInterstitial);
        Assert.False(_facade._pSupportsBanner);
        Assert.False(_facade._pSupportsRewardVideo);
        // No banner row, no banner created: showing one is refused before it reaches the network.
        Assert.False(_facade.ShowBanner(null, null));
        Assert.False(AdOverlay._pInstance!._pIsBannerVisible);
    }

    [Fact]
    public void TheInterstitialsShownEvent_RunsItsShownCallbacks_AndTheFacadeRaisesItsShownEvent()
    {
        Start(AllTypes());
        var shownTypes = new List<EAdType>();
        AdFacade._OnAdTypeShown += shownTypes.Add;
        int shown = 0, continues = 0;
        Assert.True(_facade.ShowInterstitial(onShown: () => shown++, onClick: null, onContinue: () => continues++));
        // The shown callback and the facade's event are checked after two frames, not straight
        // after the show call.
        _host.StepFrames(2);
        Assert.True(_facade._pInterstitialShowing);
        Assert.Equal(1, shown);
        Assert.Equal(new[] { EAdType.INTERSTITIAL }, shownTypes);
        Assert.Contains(_log.Lines, l => l.message == "[AdSystem_AppLovin] OnInterstitialDisplayedEvent: unit-INTERSTITIAL");

        _host.StepFrames(200);
        // The continuation belongs to the end of the advert, so it is counted after the overlay
        // has closed and two more frames have run.
        Assert.True(AdOverlay._pInstance!.Close());
        _host.StepFrames(2);
        Assert.Equal(1, continues);
        Assert.Contains(_log.Lines, l => l.message == "[AdSystem_AppLovin] OnInterstitialDismissedEvent: unit-INTERSTITIAL");
    }

    [Fact]
    public void TheBanner_IsReadyAtAllTimes_OnScreenTheMomentItIsShown_AndBackToReadyWhenItsLoadFails()
    {
        // With fill=0 the network finds no advert, yet the banner must still count as ready and be
        // showable.
        Start(AllTypes(), "fill=0,latency=0.1");
        Assert.True(_facade._pBannerReady);
        Assert.True(_facade.ShowBanner(null, null));
        Assert.True(_facade._pBannerShowing);
        // The network tries again ten seconds after its first load found nothing: no fill again, and the banner is
        // no longer on screen.
        _host.StepFrames(620);
        Assert.Contains(_log.Lines, l => l.message == "[AdSystem_AppLovin] OnBannerAdLoadFailedEvent: unit-BANNER, 204");
        Assert.False(_facade._pBannerShowing);
        Assert.True(_facade._pBannerReady);
    }

    [Fact]
    public void TheAccountKey_NeverAppearsInTheLog()
    {
        Start(AllTypes());
        Log.Info("A line that mentions " + Key + " by mistake");
        Assert.DoesNotContain(_log.Lines, l => l.message.Contains(Key, StringComparison.Ordinal));
        Assert.Contains(_log.Lines, l => l.message == "A line that mentions [secret] by mistake");
        // Shows that the key did reach the network, so its absence from the log is not simply
        // because it was never passed on.
        Assert.True(_network._pHasSdkKey);
    }
}
