/*
 * Checks how AdFacade spaces interstitials through four timers read as one tuple: main, start of
 * session, after a rewarded video, and after a return. Each test builds an AdsFixture, moves frame
 * time with StepSeconds or Runtime.Step, and moves the wall clock separately through the fixture's
 * Now, because timers count frames while absences are measured in dates. Leaving or shutting down
 * writes the session end and main timer to the settings store under PAF_LD and PAF_TM; returning
 * or starting reads them back. Tests that need a different clock or stored state must arrange it
 * before Start.
 */
using System.Globalization;
using Isleforge.Engine;
using Isleforge.Framework;
using Isleforge.Framework.Ads;
using Xunit;

namespace Isleforge.Tests.Framework.Ads;

public sealed class AdPacingTests
{
    /// <summary>
    /// Every delay has a different value, so an assertion on the timer tuple shows which delay was
    /// applied. The 60 s threshold separates a short absence from a new session.
    /// </summary>
    private static readonly InterstitialTimerParams Params = new()
    {
        _mainDelay = 10f,
        _postRewardVideoDelay = 5f,
        _postStartSessionUpDelay = 4f,
        _postResumeSessionDelay = 3f,
        _newSessionThreshold = 60f,
    };

    /// <summary>
    /// The tuning callback runs before start-up, so the first session already uses these delays.
    /// The interstitial is loaded as well, so a refusal while blocked comes from the pacing and not
    /// from a missing advert.
    /// </summary>
    private static AdsFixture Paced(SettingsStore? store = null, bool start = true) =>
        new(store: store, start: start, tune: (facade, s) =>
        {
            facade.SetInterstitialTimerParams(Params);
            facade._fallbackOnContinueTimeSecs = 2f;
            s[0].Load(EAdType.INTERSTITIAL);
        });

    /// <summary>The window loses focus (or is minimised) and comes back after <paramref name="secondsAway"/>.</summary>
    private static void LeaveAndReturn(AdsFixture f, double secondsAway)
    {
        // The pause has to come before the clock moves: the session end is taken on leaving, and
        // the difference on return is then exactly secondsAway.
        f.Host.Runtime.SetPaused(true);
        f.Now = f.Now.AddSeconds(secondsAway);
        f.Host.Runtime.SetPaused(false);
    }

    [Fact]
    public void FirstRun_BlocksForTheStartOfSessionAndThenTheMainDelay()
    {
        using var f = Paced();
        Assert.Equal((10f, 4f, 0f, 0f), f.Facade._pInterstitialTimers);
        // The two delays run one after the other, 4 + 10 = 14 s. At 13.9 s the block still holds,
        // and at 14.1 s it is gone.
        f.StepSeconds(13.9f);
        Assert.True(f.Facade._pIsInterstitialBlocked);
        f.StepSeconds(0.2f);
        Assert.False(f.Facade._pIsInterstitialBlocked);
        Assert.Equal(0f, f.Facade._pInterstitialTimers.main);
    }

    [Fact]
    public void ThePacing_RunsInRealTime_AndEndsExactlyAtItsBoundary_WithTheRestOfAFramePassedOn()
    {
        using var f = Paced();
        // Game time at a quarter speed (a slow-motion effect) does not slow the pacing.
        f.Host.Runtime.TimeScale = 0.25;
        // 4 - 2.5 leaves 1.5 s of the start delay and the main timer untouched at 10. Scaled game
        // time would have taken off only 0.625 s.
        f.Host.Runtime.Step(2.5);
        Assert.Equal((10f, 1.5f), (f.Facade._pInterstitialTimers.main, f.Facade._pInterstitialTimers.startSession));
        // A 5 s hitch: 1.5 s ends the start-of-session delay, and only the 3.5 s left count on the main one.
        f.Host.Runtime.Step(5.0);
        Assert.Equal(6.5f, f.Facade._pInterstitialTimers.main);
        // 6.5 - 6.25 leaves 0.25 s, which the next step uses up exactly. These fractions are exact
        // in binary, so the boundary can be tested without a tolerance.
        f.Host.Runtime.Step(6.25);
        Assert.True(f.Facade._pIsInterstitialBlocked);
        f.Host.Runtime.Step(0.25);
        Assert.False(f.Facade._pIsInterstitialBlocked);
        Assert.True(f.Facade.ShowInterstitial(() => { }));
    }

    [Fact]
    public void ABlockedRequest_ContinuesAtOnceAndLeavesTheTimers_AnAllowedOneRestartsTheMainTimerEvenIfNothingShows()
    {
        using var f = Paced();
        int continues = 0;
        f.StepSeconds(2f);
        var before = f.Facade._pInterstitialTimers;
        Assert.False(f.Facade.ShowInterstitial(() => continues++));
        Assert.Equal(1, continues);
        Assert.Equal(before, f.Facade._pInterstitialTimers);
        Assert.True(f.Logged(LogLevel.Info, "[AdFacade] ShowInterstitial: Interstitial ads blocked by LOGIC"));

        // With the 2 s already stepped this makes 14.1 s, just past the 14 s of blocking, so the
        // next request is allowed by the pacing.
        f.StepSeconds(12.1f);
        f.System.Supported.Remove(EAdType.INTERSTITIAL);
        // The facade has to choose again after support is withdrawn, otherwise its cached choice
        // could still serve the request.
        f.Facade.ChooseSystemForAdType(EAdType.INTERSTITIAL, clearCache: true);
        Assert.False(f.Facade.ShowInterstitial(() => continues++));
        // The count is still the 1 from the blocked request: this refusal does not call back
        // within the call, yet the main timer is back at 10.
        Assert.Equal(1, continues);
        Assert.Equal(10f, f.Facade._pInterstitialTimers.main);
    }

    [Fact]
    public void LeavingTheGame_StoresTheTimers_AShortAbsenceRestoresThemWithTheResumeDelay_ALongOneStartsAfresh()
    {
        using var f = Paced();
        // Six seconds use up the 4 s start delay and 2 s of the main one, which leaves the 8 s
        // expected in the store and after the return.
        f.StepSeconds(6f);
        LeaveAndReturn(f, 30);
        Assert.True(StoredSettings.HasKey("PAF_LD"));
        Assert.Equal(8f, StoredSettings.GetFloat("PAF_TM"), 2);
        var (main, session, watched, resume) = f.Facade._pInterstitialTimers;
        Assert.Equal(8f, main, 2);
        Assert.True(session <= 0f);
        Assert.Equal((0f, 3f), (watched, resume));

        // Resume and after-rewarded-video time count before the main timer does.
        f.StepSeconds(2.9f);
        Assert.Equal(8f, f.Facade._pInterstitialTimers.main, 2);

        // 61 s is over the 60 s threshold, so the stored 8 s is dropped and the first-run values
        // return.
        LeaveAndReturn(f, 61);
        Assert.Equal((10f, 4f, 0f, 0f), f.Facade._pInterstitialTimers);

        // A clock set back counts as a short absence.
        f.StepSeconds(4.1f);
        // The preceding 4.1 s ends the new start delay. A resume timer of 3 then tells a restored
        // session from a fresh one, where it would be 0.
        LeaveAndReturn(f, -3600);
        Assert.Equal(3f, f.Facade._pInterstitialTimers.resumeSession);
    }

    [Fact]
    public void TheTimeAway_IsMeasuredOnTheInternetTime()
    {
        // Start-up is held back because the fixture installs its own clock in its constructor; the
        // internet clock must replace it before the facade first reads the time.
        using var f = Paced(start: false);
        var clock = DateTime.Today.AddHours(10);
        var time = new SceneObject("InternetTime").AddComponent<InternetTime>();
        time._useDeviceTime = true;
        // The lambda captures the local variable, so assigning to clock later moves the device
        // time that the component reports.
        time._deviceClock = () => clock;
        AdFacade._pNow = AdFacade.InternetNow;
        f.Start();
        f.StepSeconds(6f);
        f.Host.Runtime.SetPaused(true);
        clock = clock.AddSeconds(Params._newSessionThreshold + 1);
        f.Host.Runtime.SetPaused(false);
        Assert.Equal((10f, 4f, 0f, 0f), f.Facade._pInterstitialTimers);
        Assert.DoesNotContain(f.Log.Lines, l => l.message == "[InternetTime] No InternetTime instance");
    }

    [Fact]
    public void ARestart_ReadsTheStoredSessionBack_WhateverTheCultureItWasWrittenIn()
    {
        var store = SettingsStore.InMemory();
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // German formatting uses a decimal comma and another date order, so text written with
            // the current culture would be misread under en-US.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            using (var first = Paced(store))
            {
                first.StepSeconds(5f);
                // Shutting down stores the session end and the timers; the shared in-memory store
                // carries them to the second fixture.
                first.Host.Runtime.Shutdown();
            }
            CultureInfo.CurrentCulture = new CultureInfo("en-US");
            using var second = Paced(store, start: false);
            // The clock moves before Start because the absence is worked out there. 20 s is below
            // the threshold, so the main timer returns at 9: 5 s played, less the 4 s start delay,
            // took 1 s off it.
            second.Now = second.Now.AddSeconds(20);
            second.Start();
            var (main, _, _, resume) = second.Facade._pInterstitialTimers;
            Assert.Equal(9f, main, 1);
            Assert.Equal(3f, resume);
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void AnUnreadableStoredDate_CountsAsNone_WithAWarning()
    {
        var store = SettingsStore.InMemory();
        store.SetString("PAF_LD", "not a date");
        // A main timer of 1 is stored so that wrongly restoring it would show up against the
        // expected 10.
        store.SetFloat("PAF_TM", 1f);
        using var f = Paced(store);
        Assert.Equal((10f, 4f, 0f, 0f), f.Facade._pInterstitialTimers);
        Assert.Contains(f.Log.Lines, l => l.level == LogLevel.Warning && l.message.StartsWith("[AdFacade] PrepareForNewSession: The stored session end 'not a date'"));
    }

    [Fact]
    public void AnImplausibleClock_StoresNoSessionEnd_AndAStoredFarFutureOneCountsAsNone()
    {
        var store = SettingsStore.InMemory();
        using (var f = Paced(store))
        {
            f.StepSeconds(5f);
            f.Now = DateTime.MaxValue.AddSeconds(-1);
            f.Host.Runtime.Shutdown();
            Assert.False(store.HasKey("PAF_LD"));
            Assert.Contains(f.Log.Lines, l => l.level == LogLevel.Warning && l.message.Contains("not a plausible date; the session end is not stored"));
        }

        store.SetString("PAF_LD", "9999-12-31T23:59:59.0000000Z");
        store.SetFloat("PAF_TM", 1f);
        using var next = Paced(store);
        Assert.Equal((10f, 4f, 0f, 0f), next.Facade._pInterstitialTimers);
        Assert.Contains(next.Log.Lines, l => l.level == LogLevel.Warning && l.message.Contains("is not a plausible date and time"));
    }

    [Fact]
    public void LeavingForAnAdvert_StoresNothing_AndARewardedVideoBlocksInterstitialsAfterItEnds()
    {
        using var f = Paced();
        // 15 s outlasts the 14 s of opening delays, so any block seen later comes from the
        // rewarded video.
        f.StepSeconds(15f);
        f.System.Load(EAdType.REWARD_VIDEO);
        Assert.True(f.Facade.ShowRewardVideo(_ => { }));
        // The shown event comes before the pause, so the facade can tell an advert taking the
        // screen from the player leaving.
        f.System.OnRewardVideoAdShown();
        var advert = new object();
        f.Host.Runtime.HoldPause(advert, true);
        Assert.False(StoredSettings.HasKey("PAF_LD"));
        f.Host.Runtime.HoldPause(advert, false);
        Assert.Equal(0f, f.Facade._pInterstitialTimers.resumeSession);

        f.System.OnRewardVideoAdCompleted();
        f.System.OnRewardVideoAdClosed();
        Assert.Equal(5f, f.Facade._pInterstitialTimers.postRewardVideo);
        // The 5 s delay starts when the video ends: 4.9 s is still blocked, 5.1 s is not.
        f.StepSeconds(4.9f);
        Assert.True(f.Facade._pIsInterstitialBlocked);
        f.StepSeconds(0.2f);
        Assert.False(f.Facade._pIsInterstitialBlocked);
    }
}
