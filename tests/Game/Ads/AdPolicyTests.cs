using Isleforge.Engine;
using Isleforge.Framework.Ads;
using Isleforge.Game;
using Isleforge.Tests.Framework.Ads;
using Isleforge.Tests.Support;
using Xunit;

namespace Isleforge.Tests.Game.Ads;

public sealed class AdPolicyTests
{
    private static bool Logged(ListLogSink log, LogLevel level, string text) =>
        log.Lines.Any(l => l.level == level && l.message == "[ProjectAdFacade] " + text);

    [Fact]
    public void WithoutAFacade_EveryRequestCompletesAtOnce_TheRewardedOneWithTheReward()
    {
        var log = new ListLogSink();
        Log.AddSink(log);
        try
        {
            using var host = TestHost.Create();
            var rewards = new List<bool>();
            int interstitials = 0;
            ProjectAdFacade.ShowRewardVideoAd(rewards.Add);
            ProjectAdFacade.ShowInterstitial(() => interstitials++);
            ProjectAdFacade.ShowInterstitial(null);
            ProjectAdFacade.ShowBanner();
            Assert.Equal(new[] { true }, rewards);
            Assert.Equal(1, interstitials);
            Assert.False(StoredSettings.HasKey(ProjectAdFacade.INTERSTITIAL_CALL_PREF));
            Assert.True(Logged(log, LogLevel.Warning, "ShowRewardVideoAd: No AdFacade instance"));
            Assert.True(Logged(log, LogLevel.Warning, "ShowInterstitial: No AdFacade instance"));
            Assert.True(Logged(log, LogLevel.Warning, "ShowBanner: No AdFacade instance"));
            // The leaderboard's strip, whether or not a banner shows: 90 of a 1280-wide window.
            Assert.Equal(90f / 1280f, ProjectAdFacade.GetBottomBannerProportionOfWidth(), 5);
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
    public void RewardedVideo_NotReadyOrUnsupported_PaysTheRewardAtOnce_ReadyWaitsForTheFacadesAnswer()
    {
        using var f = new AdsFixture();
        var answers = new List<bool>();
        ProjectAdFacade.ShowRewardVideoAd(answers.Add);
        Assert.Equal(new[] { true }, answers);
        Assert.Equal(1, f.System.Loads[EAdType.REWARD_VIDEO]);
        Assert.True(Logged(f.Log, LogLevel.Warning, "ShowRewardVideoAd: No reward ad ready"));

        f.System.Load(EAdType.REWARD_VIDEO);
        ProjectAdFacade.ShowRewardVideoAd(answers.Add);
        Assert.Single(answers);
        f.System.OnRewardVideoAdShown();
        f.System.OnRewardVideoAdClosed();
        f.Step();
        Assert.Equal(new[] { true, false }, answers);

        f.System.Supported.Remove(EAdType.REWARD_VIDEO);
        f.Facade.ChooseSystemForAdType(EAdType.REWARD_VIDEO, clearCache: true);
        ProjectAdFacade.ShowRewardVideoAd(answers.Add);
        Assert.Equal(new[] { true, false, true }, answers);
        Assert.True(Logged(f.Log, LogLevel.Warning, "ShowRewardVideoAd: Reward ads not supported"));
    }

    [Fact]
    public void Interstitial_IsRequestedOnEveryThirdEligibleCall_AndTheCountSurvivesInTheStore()
    {
        using var f = new AdsFixture();
        int completions = 0;
        var counters = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            f.System.Load(EAdType.INTERSTITIAL);
            ProjectAdFacade.ShowInterstitial(() => completions++);
            counters.Add(StoredSettings.GetInt("IntersitialCallCounter"));
            if (f.Facade._pIsShowingFullScreenAd)
            {
                Assert.Equal(i, completions);
                f.System.OnInterstitialAdShown();
                f.System.OnInterstitialAdClosed();
            }
        }
        Assert.Equal(new[] { 1, 2, 0, 1 }, counters);
        Assert.Equal(1, f.System.Displays[EAdType.INTERSTITIAL]);
        Assert.Equal(4, completions);

        // A call with no interstitial ready is not eligible: the counter stays, a load is asked for.
        f.System.Loaded[EAdType.INTERSTITIAL] = false;
        int loads = f.System.Loads[EAdType.INTERSTITIAL];
        ProjectAdFacade.ShowInterstitial(() => completions++);
        Assert.Equal(1, StoredSettings.GetInt("IntersitialCallCounter"));
        Assert.Equal(loads + 1, f.System.Loads[EAdType.INTERSTITIAL]);
        Assert.Equal(5, completions);
    }

    [Fact]
    public void AnInterstitialTheFacadeAnswersAndRefuses_CompletesOnce_AndBlockingIsNoFault()
    {
        using var f = new AdsFixture(tune: (facade, _) => facade.SetInterstitialTimerParams(new InterstitialTimerParams { _mainDelay = 30f }));
        f.System.Load(EAdType.INTERSTITIAL);
        StoredSettings.SetInt(ProjectAdFacade.INTERSTITIAL_CALL_PREF, 2);
        int completions = 0;
        ProjectAdFacade.ShowInterstitial(() => completions++);
        Assert.Equal(1, completions);
        Assert.DoesNotContain(f.Log.Lines, l => l.level == LogLevel.Error);
        Assert.Equal(0, StoredSettings.GetInt(ProjectAdFacade.INTERSTITIAL_CALL_PREF));

        // Refused without an answer (a rewarded video is on screen): a fault, and still one completion.
        f.StepSeconds(31f);
        StoredSettings.SetInt(ProjectAdFacade.INTERSTITIAL_CALL_PREF, 2);
        f.System.Load(EAdType.REWARD_VIDEO);
        Assert.True(f.Facade.ShowRewardVideo(_ => { }));
        ProjectAdFacade.ShowInterstitial(() => completions++);
        Assert.Equal(2, completions);
        Assert.True(Logged(f.Log, LogLevel.Error, "ShowInterstitial: Something went wrong"));
    }

    [Fact]
    public void Banner_ShowsOnceAndIsHiddenOnlyWhenShowing()
    {
        using var f = new AdsFixture();
        ProjectAdFacade.ShowBanner();
        ProjectAdFacade.ShowBanner();
        Assert.Equal(1, f.System.Displays[EAdType.BANNER]);
        Assert.True(f.Facade._pBannerShowing);
        ProjectAdFacade.HideBanner();
        Assert.False(f.Facade._pBannerShowing);
        ProjectAdFacade.HideBanner();
        Assert.Equal(1, f.Count("[AdFacade] HideBanner"));
    }
}
