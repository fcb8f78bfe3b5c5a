/*
 * Drives AdFacade against scripted backends and checks which of them it uses, when start-up ends,
 * and which callbacks and counts each advert produces. AdsFixture builds the facade and its
 * backends, and its tune callback adjusts both before start-up. After that the tests play the
 * advert network themselves: they mark adverts as loaded and raise the backend's shown, closed,
 * error and completed events, while StepSeconds moves time on. Age and consent are static on
 * AdFacade and kept in the settings store, so they are set and read through the class, not the
 * instance.
 */
using Isleforge.Engine;
using Isleforge.Framework;
using Isleforge.Framework.Ads;
using Xunit;

namespace Isleforge.Tests.Framework.Ads;

public sealed class AdFacadeTests
{
    [Fact]
    public void Backends_ThoseThatDoNotWantToTakePartAreSwitchedOff_AndTheFirstFoundServesEachType()
    {
        // Backend 0 bows out and backend 1 serves banners alone. Banners therefore go to 1, the
        // first active backend that supports them, while the other two types fall through to 2.
        using var f = new AdsFixture(systems: 3, tune: (_, s) =>
        {
            s[0].WantActive = false;
            s[1].Supported = new HashSet<EAdType> { EAdType.BANNER };
        });
        Assert.True(f.Logged(LogLevel.Info, "[AdFacade] Active system count: 2"));
        Assert.False(f.Systems[0].SceneObject.ActiveSelf);
        Assert.Equal(InitialisationState.FINISHED, f.Facade._pInitialisationState);

        Assert.Equal("Scripted1Network", f.Facade._pBannerNetwork);
        Assert.Equal("Scripted2Network", f.Facade._pInterstitialNetwork);
        Assert.Equal("Scripted2Network", f.Facade._pRewardVideoNetwork);
        f.Facade.PrepareInterstitial(null);
        // The load count proves that the request reached the chosen backend, not just that its
        // name is reported.
        Assert.Equal(1, f.Systems[2].Loads[EAdType.INTERSTITIAL]);
        Assert.Equal(0, f.Systems[0].Loads[EAdType.INTERSTITIAL]);
    }

    [Fact]
    public void NoBackendTakesPart_StartUpFinishesAtOnce_AndEveryTypeIsUnsupported()
    {
        using var f = new AdsFixture(tune: (_, s) => s[0].WantActive = false);
        Assert.True(f.Logged(LogLevel.Info, "[AdFacade] Active system count: 0"));
        // With nobody to wait for, initialisation counts as finished, so callers waiting for it
        // are not held up.
        Assert.True(f.Facade._pIsInitialized);
        Assert.False(f.Facade._pSupportsInterstitial || f.Facade._pSupportsBanner || f.Facade._pSupportsRewardVideo);

        // One counter is shared by the callbacks of all three calls. It must stay at 0: a refused
        // show answers through its false return value alone, so a caller that relies on the
        // continuation has to check that value.
        int calls = 0;
        Assert.False(f.Facade.ShowInterstitial(() => calls++, null, () => calls++));
        Assert.False(f.Facade.ShowRewardVideo(null, null, () => calls++, () => calls++));
        Assert.False(f.Facade.ShowBanner(() => calls++, null));
        Assert.Equal(0, calls);
        Assert.True(f.Logged(LogLevel.Error, "[AdFacade] ShowAd: Ad type 'REWARD_VIDEO' is not supported"));
        f.Facade.PrepareBanner(null);
        Assert.True(f.Logged(LogLevel.Error, "[AdFacade] PrepareAd: Ad type 'BANNER' is not supported"));
        f.Facade.HideBanner();
        Assert.True(f.Logged(LogLevel.Error, "[AdFacade] HideBanner : Ad type 'BANNER' is not supported"));
    }

    [Fact]
    public void StartUp_WaitsForEveryBackendThatWillReport_ThenPrepares_AndGivesUpOnOneThatNeverDoes()
    {
        // Start is held back so that the test can observe the facade while it waits. Backends 0
        // and 2 report later; backend 1 refuses and is not waited for.
        using var f = new AdsFixture(systems: 3, start: false, tune: (facade, s) =>
        {
            facade._prepareInterstitialOnInit = facade._prepareRewardVideoOnInit = true;
            facade._initialiseTimeoutSecs = 2f;
            s[0].InitMode = ScriptedAdSystem.EInit.LATER;
            s[1].InitMode = ScriptedAdSystem.EInit.REFUSE;
            s[2].InitMode = ScriptedAdSystem.EInit.LATER;
        });
        f.Start();
        Assert.Equal(InitialisationState.INITIALISING, f.Facade.OnUpdateInitialising());
        f.Systems[0].FinishInitialising();
        // One report of the two awaited is not enough.
        Assert.False(f.Facade._pIsInitialized);
        f.Systems[2].FinishInitialising();
        // The last report completes start-up, and the two prepare-on-init flags then cause one
        // load of each type, both on the first backend.
        Assert.Equal(InitialisationState.FINISHED, f.Facade.OnUpdateInitialising());
        Assert.Equal(1, f.Systems[0].Loads[EAdType.INTERSTITIAL]);
        Assert.Equal(1, f.Systems[0].Loads[EAdType.REWARD_VIDEO]);

        // A backend that never reports: start-up goes on without it after the time-out, and its late report is harmless.
        using var g = new AdsFixture(start: false, tune: (facade, s) =>
        {
            facade._initialiseTimeoutSecs = 2f;
            s[0].InitMode = ScriptedAdSystem.EInit.LATER;
        });
        g.Start();
        // 1.9 seconds stay under the limit of 2; the further 0.2 bring the wait to about 2.1 and
        // end it.
        g.StepSeconds(1.9f);
        Assert.Equal(InitialisationState.INITIALISING, g.Facade.OnUpdateInitialising());
        g.StepSeconds(0.2f);
        Assert.Equal(InitialisationState.FINISHED, g.Facade.OnUpdateInitialising());
        Assert.True(g.Facade._pIsInitialized);
        g.System.FinishInitialising();
        Assert.Equal(InitialisationState.FINISHED, g.Facade._pInitialisationState);
    }

    [Fact]
    public void OneFullScreenAdvertAtATime_TheFlagHoldsFromTheRequestUntilTheContinuationHasRun()
    {
        // With this option on, the end of an advert starts the loading of the next, which the load
        // count further down checks.
        using var f = new AdsFixture(tune: (facade, _) => facade._prepareAgainAfterShow = true);
        var s = f.System;
        // Both types are made ready first, so a refused reward video below can only be due to the
        // interstitial in progress, not to a missing advert.
        s.Load(EAdType.INTERSTITIAL);
        s.Load(EAdType.REWARD_VIDEO);
        var shownTypes = new List<EAdType>();
        AdFacade._OnAdTypeShown += shownTypes.Add;
        bool flagDuringContinue = false;
        Assert.True(f.Facade.ShowInterstitial(onShown: null, onClick: null, onContinue: () => flagDuringContinue = f.Facade._pIsShowingFullScreenAd));
        // The flag is already up although the backend has not yet reported the advert as shown;
        // this closes the gap in which a second request could slip in.
        Assert.True(f.Facade._pIsShowingFullScreenAd);

        int calls = 0;
        Assert.False(f.Facade.ShowRewardVideo(() => calls++, null, () => calls++, () => calls++));
        Assert.False(f.Facade.ShowInterstitial(() => calls++, null, () => calls++));
        Assert.Equal(0, calls);
        Assert.True(f.Logged(LogLevel.Error, "[AdFacade] ShowRewardVideo: Cannot show reward video ad while showing another full-screen ad"));
        Assert.True(f.Logged(LogLevel.Error, "[AdFacade] ShowInterstitial: Cannot show interstitial ad while showing another full-screen ad"));

        // Banners do not count as full screen.
        Assert.True(f.Facade.ShowBanner(null, null));
        Assert.True(f.Facade._pBannerShowing);

        s.OnInterstitialAdShown();
        s.OnInterstitialAdClosed();
        // The continuation runs before the flag is cleared, so code inside it still sees a
        // full-screen advert as showing.
        Assert.True(flagDuringContinue);
        Assert.False(f.Facade._pIsShowingFullScreenAd);
        Assert.Equal(new[] { EAdType.INTERSTITIAL }, shownTypes);
        // The next one is on its way as soon as this one has ended.
        Assert.Equal(1, s.Loads[EAdType.INTERSTITIAL]);
        // Accepted now, which shows that the flag's release really lets the next full-screen
        // advert through.
        Assert.True(f.Facade.ShowRewardVideo(null, null, null, null));
        var stats = f.Facade.GetStats(EAdType.INTERSTITIAL);
        // One show and one completion: the interstitial request refused in between left no mark on
        // these figures.
        Assert.Equal((1, 1, 0), (stats.Shows, stats.Completions, stats.Failures));
    }

    [Fact]
    public void PreparingABannerAlreadyOnScreen_IsNoError_WhileARefusedPrepareStillIsOne()
    {
        const string problem = "[AdFacade] There was a problem preparing ad of type '";
        using var f = new AdsFixture();
        Assert.True(f.Facade.ShowBanner(null, null));
        // The banner is already up, so there is nothing to load; the facade must not mistake this
        // for a failed preparation.
        f.Facade.PrepareBanner(null);
        Assert.DoesNotContain(f.Log.Lines, l => l.level == LogLevel.Error);

        // An interstitial on screen cannot load the next one: that refusal is reported.
        f.System.Load(EAdType.INTERSTITIAL);
        Assert.True(f.Facade.ShowInterstitial(onShown: null, onClick: null, onContinue: null));
        f.System.OnInterstitialAdShown();
        f.Facade.PrepareInterstitial(null);
        Assert.True(f.Logged(LogLevel.Error, problem + "INTERSTITIAL'"));
    }

    /// <summary>
    /// The second request is tried with the same type as the advert on screen and with the other
    /// one. The same type matters because its callbacks could overwrite those of the advert still
    /// showing.
    /// </summary>
    [Theory]
    [InlineData(EAdType.INTERSTITIAL)]
    [InlineData(EAdType.REWARD_VIDEO)]
    public void AShowRefusedWhileAnAdvertIsOnScreen_LeavesThatAdvertsFlagAndEndAlone(EAdType second)
    {
        using var f = new AdsFixture();
        var s = f.System;
        s.Load(EAdType.INTERSTITIAL);
        int firstEnds = 0, secondEnds = 0;
        Assert.True(f.Facade.ShowInterstitial(onShown: null, onClick: null, onContinue: () => firstEnds++));
        s.OnInterstitialAdShown();
        // The second advert is made ready while the first is on screen, so the refusal cannot come
        // from a missing load.
        s.Load(second);
        bool accepted = second == EAdType.INTERSTITIAL
            ? f.Facade.ShowInterstitial(onShown: null, onClick: null, onContinue: () => secondEnds++)
            : f.Facade.ShowRewardVideo(null, null, () => secondEnds++, null);
        Assert.False(accepted);
        Assert.True(f.Facade._pIsShowingFullScreenAd);

        s.OnInterstitialAdClosed();
        // Closing ends the first request once and never touches the refused one's continuation.
        // Had the refusal replaced the callbacks, the pair would read (0, 1).
        Assert.Equal((1, 0), (firstEnds, secondEnds));
        Assert.False(f.Facade._pIsShowingFullScreenAd);
        Assert.Equal(1, f.Facade.GetStats(EAdType.INTERSTITIAL).Completions);
    }

    [Fact]
    public void ARefusedOrFailedShow_ClearsTheFlag_AndAForcedErrorEndsTheAdvertThroughTheBackend()
    {
        using var f = new AdsFixture();
        var s = f.System;
        // The interstitial must load first; its load fails, which ends the request once, through its continuation.
        int continues = 0;
        // Accepted although nothing is loaded: true means that the request was taken on, not that
        // an advert will appear.
        Assert.True(f.Facade.ShowInterstitial(onShown: null, onClick: null, onContinue: () => continues++));
        Assert.Equal(1, s.Loads[EAdType.INTERSTITIAL]);
        // The failed load must still run the continuation, since a game waiting on it would
        // otherwise hang.
        s.OnInterstitialAdError();
        Assert.Equal(1, continues);
        Assert.False(f.Facade._pIsShowingFullScreenAd);

        // Nothing is on screen: there is nothing to force.
        f.Facade.NotifyRewardVideoError();
        Assert.True(f.Logged(LogLevel.Error, "[AdFacade] NotifyRewardVideoError: Not showing full-screen ad"));

        s.Load(EAdType.REWARD_VIDEO);
        Assert.True(f.Facade.ShowRewardVideo(null, null, () => continues++, null));
        s.OnRewardVideoAdShown();
        // Forcing the error ends the advert as a failure: the shared counter goes from 1 to 2 and
        // the flag falls, with no close event from the test.
        f.Facade.NotifyRewardVideoError();
        Assert.Equal(2, continues);
        Assert.False(f.Facade._pIsShowingFullScreenAd);
        Assert.Equal(1, f.Facade.GetStats(EAdType.REWARD_VIDEO).Failures);
        Assert.Equal(1, f.Facade.GetStats(EAdType.INTERSTITIAL).Failures);
    }

    /// <summary>
    /// The cases sit just below, on and just above the minimum of 15 seconds, and the middle one
    /// shows that the limit is inclusive.
    /// </summary>
    [Theory]
    [InlineData(14.9f, false)]
    [InlineData(15f, true)]   // exactly the minimum, in frames of 1/60 s
    [InlineData(15.1f, true)]
    public void TimedReward_DependsOnTheViewingTimeAlone(float secondsOnScreen, bool rewarded)
    {
        using var f = new AdsFixture(tune: (facade, _) =>
        {
            facade._useRewardVideoTimer = true;
            facade._rewardVideoTimeMinSeconds = 15f;
        });
        var s = f.System;
        s.Load(EAdType.REWARD_VIDEO);
        var order = new List<string>();
        // The last two arguments are the continuation and the reward, in that order, although the
        // reward is the one that runs first.
        Assert.True(f.Facade.ShowRewardVideo(null, null, () => order.Add("continue"), () => order.Add("reward")));
        s.OnRewardVideoAdShown();
        // The backend's own reward event is ignored.
        s.OnRewardVideoAdCompleted();
        f.StepSeconds(secondsOnScreen);
        s.OnRewardVideoAdClosed();
        // The reward comes before the continuation, so the game has granted it by the time play
        // resumes. Too short a view still continues, just without a reward.
        Assert.Equal(rewarded ? new[] { "reward", "continue" } : new[] { "continue" }, order);
        Assert.Equal(rewarded ? 1 : 0, f.Facade.GetStats(EAdType.REWARD_VIDEO).Rewards);
    }

    [Fact]
    public void AgeAndConsent_AreStored_PassedToTheBackends_AndAChildNeverConsents()
    {
        using var f = new AdsFixture();
        AdFacade.SetAdPermission(true);
        // Consent was given first, yet setting an age of 15 turns the stored answer to 0 and the
        // backend's consent to false.
        AdFacade.SetAge(15);
        Assert.Equal(15, StoredSettings.GetInt("AF_UA"));
        Assert.Equal(0, StoredSettings.GetInt("AF_PAC"));
        Assert.False(AdFacade._pIsPlayerAdultAge);
        Assert.Equal((15, false), (f.System.Age, f.System.Consent));
        Assert.True(f.Logged(LogLevel.Info, "[AdFacade] SetAdPermission: False"));

        AdFacade.SetAdPermission(true);
        // Sixteen is the first age treated as adult: the same two calls in the same order now
        // leave the consent stored as 1.
        AdFacade.SetAge(16);
        Assert.True(AdFacade._pIsPlayerAdultAge && AdFacade._pShouldAskAdPermission);
        Assert.Equal(1, StoredSettings.GetInt("AF_PAC"));

        AdFacade._pUserAge = -1;
        AdFacade.ClearAdPermission();
        // Both keys are gone from the store rather than kept with values such as −1 or 0, so a
        // later start finds no answer at all.
        Assert.False(StoredSettings.HasKey("AF_UA") || StoredSettings.HasKey("AF_PAC"));
        Assert.Equal(-1, AdFacade._pUserAge);
        Assert.False(AdFacade._pHasPersonalizedAdConsent);
    }

    [Fact]
    public void AStoredAnswer_IsReadAtStartUp_AndPassedToTheBackends()
    {
        // The store is filled before the fixture exists because start-up reads it; no setter is
        // called afterwards, so the backend's values can only come from there.
        var store = SettingsStore.InMemory();
        store.SetInt("AF_UA", 30);
        store.SetInt("AF_PAC", 1);
        using var f = new AdsFixture(store: store);
        Assert.Equal((30, true), (f.System.Age, f.System.Consent));
        // Having answered and having agreed are separate facts: a stored 1 makes both true.
        Assert.True(AdFacade._pHasPersonalizedAdConsentAnswer && AdFacade._pHasPersonalizedAdConsent);
    }
}
