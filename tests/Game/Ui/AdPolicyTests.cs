/*
 * Checks how ProjectAdFacade decides between asking the advert facade and completing a request
 * itself, and that the caller's callback runs once per request whichever way it goes. A fake
 * facade is put in the static _pFacade, its flags choose the case, and the tests read its call
 * counts, the callbacks and the log. The interstitial counter lives in StoredSettings, so the
 * constructor swaps in an empty in-memory store before each test. Dispose takes back the log sink
 * and the facade, which would otherwise leak into later tests.
 */
using Isleforge.Engine;
using Isleforge.Game;
using Isleforge.Tests.Support;
using Xunit;

namespace Isleforge.Tests.Game.Ui;

public sealed class AdPolicyTests : IDisposable
{
    private readonly ListLogSink _log = new();

    /// <summary>
    /// xUnit creates a new instance for each test, so each one starts with no stored counter and an
    /// empty log.
    /// </summary>
    public AdPolicyTests()
    {
        StoredSettings.Use(SettingsStore.InMemory());
        Log.AddSink(_log);
    }

    public void Dispose()
    {
        Log.RemoveSink(_log);
        ProjectAdFacade._pFacade = null;
    }

    /// <summary>
    /// Compares the whole message with its prefix, not a part of it, so a changed wording in
    /// ProjectAdFacade fails these tests.
    /// </summary>
    private bool Logged(LogLevel level, string text) => _log.Lines.Any(l => l.level == level && l.message == "[ProjectAdFacade] " + text);

    [Fact]
    public void WithoutAFacade_EveryRequestCompletesAtOnce_TheRewardedOneWithTheReward()
    {
        ProjectAdFacade._pFacade = null;
        var rewards = new List<bool>();
        int interstitials = 0;
        ProjectAdFacade.ShowRewardVideoAd(rewards.Add);
        ProjectAdFacade.ShowInterstitial(() => interstitials++);
        ProjectAdFacade.ShowInterstitial(null);
        ProjectAdFacade.ShowBanner();
        Assert.Equal(new[] { true }, rewards);
        Assert.Equal(1, interstitials);
        // Without a facade the call is not counted, so the key is not even created.
        Assert.False(StoredSettings.HasKey(ProjectAdFacade.INTERSTITIAL_CALL_PREF));
        Assert.True(Logged(LogLevel.Info, "ShowRewardVideoAd"));
        Assert.True(Logged(LogLevel.Warning, "ShowRewardVideoAd: No AdFacade instance"));
        Assert.True(Logged(LogLevel.Warning, "ShowInterstitial: No AdFacade instance"));
        Assert.True(Logged(LogLevel.Warning, "ShowBanner: No AdFacade instance"));
        Assert.Equal(0.13f, ProjectAdFacade.GetBottomBannerProportionOfWidth());
    }

    [Fact]
    public void RewardedVideo_NotReadyOrUnsupported_PaysTheRewardAtOnce_ReadyWaitsForTheFacadesAnswer()
    {
        // AnswerAtOnce is left unset, so a shown reward video keeps its callback in PendingReward
        // until the test releases it.
        var facade = new FakeAdFacade { RewardVideoReady = false };
        ProjectAdFacade._pFacade = facade;
        var answers = new List<bool>();
        ProjectAdFacade.ShowRewardVideoAd(answers.Add);
        Assert.Equal(new[] { true }, answers);
        Assert.Equal(1, facade.RewardPrepares);
        Assert.True(Logged(LogLevel.Warning, "ShowRewardVideoAd: No reward ad ready"));

        facade.SupportsRewardVideo = false;
        ProjectAdFacade.ShowRewardVideoAd(answers.Add);
        Assert.Equal(new[] { true, true }, answers);

        // Now the facade really shows the video: the list stays at two answers until PendingReward
        // is called, and its false is passed on instead of being turned into a reward.
        facade.SupportsRewardVideo = facade.RewardVideoReady = true;
        ProjectAdFacade.ShowRewardVideoAd(answers.Add);
        Assert.Equal(2, answers.Count);
        facade.PendingReward!(false);
        Assert.Equal(new[] { true, true, false }, answers);
    }

    [Fact]
    public void Interstitial_IsRequestedOnEveryThirdEligibleCall_AndTheCountSurvivesInTheStore()
    {
        var facade = new FakeAdFacade { AnswerAtOnce = true };
        ProjectAdFacade._pFacade = facade;
        int completions = 0;
        var counters = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            ProjectAdFacade.ShowInterstitial(() => completions++);
            counters.Add(StoredSettings.GetInt("IntersitialCallCounter"));
        }
        // The third call reaches the limit, requests the advert and wraps the counter to 0; the
        // fourth starts again at 1. All four callers are completed, including the three whose call
        // showed nothing.
        Assert.Equal(new[] { 1, 2, 0, 1 }, counters);
        Assert.Equal(1, facade.InterstitialShows);
        Assert.Equal(4, completions);

        // A call with no interstitial ready is not eligible: the counter stays, a prepare is asked for.
        facade.InterstitialReady = false;
        ProjectAdFacade.ShowInterstitial(() => completions++);
        Assert.Equal(1, StoredSettings.GetInt("IntersitialCallCounter"));
        Assert.Equal(1, facade.InterstitialPrepares);
        Assert.Equal(5, completions);
    }

    [Fact]
    public void AFacadeThatAnswersAndAlsoRefuses_CompletesTheRequestOnce()
    {
        // The fake runs the callback and then also reports that showing failed. Both paths would
        // complete the request, so the second completion has to be ignored.
        var facade = new FakeAdFacade { AnswerAtOnce = true, ShowResult = false };
        ProjectAdFacade._pFacade = facade;
        // Makes the next call the third, the one that reaches the facade.
        StoredSettings.SetInt(ProjectAdFacade.INTERSTITIAL_CALL_PREF, 2);
        int completions = 0;
        ProjectAdFacade.ShowInterstitial(() => completions++);
        Assert.Equal(1, completions);
        Assert.True(Logged(LogLevel.Error, "ShowInterstitial: Something went wrong"));

        var answers = new List<bool>();
        ProjectAdFacade.ShowRewardVideoAd(answers.Add);
        Assert.Equal(new[] { true }, answers);
        Assert.True(Logged(LogLevel.Error, "ShowRewardVideoAd: Something went wrong"));

        // Refused without an answer, then released later: false once, and the late release is dropped.
        facade.AnswerAtOnce = null;
        answers.Clear();
        ProjectAdFacade.ShowRewardVideoAd(answers.Add);
        facade.PendingReward!(false);
        Assert.Equal(new[] { false }, answers);
    }

    [Fact]
    public void Banner_ShowsOnceAndIsHiddenOnlyWhenShowing()
    {
        var facade = new FakeAdFacade { BannerReady = false };
        ProjectAdFacade._pFacade = facade;
        ProjectAdFacade.ShowBanner();
        Assert.True(Logged(LogLevel.Warning, "ShowBanner: No banner ad ready"));
        ProjectAdFacade.ShowBanner();
        // BannerReady stays false, so not being ready only logs a warning: the two calls together
        // still reach the facade once.
        Assert.Equal(1, facade.BannerShows);
        ProjectAdFacade.HideBanner();
        ProjectAdFacade.HideBanner();
        // The second hide finds no banner showing and does not reach the facade.
        Assert.Equal(1, facade.BannerHides);
    }
}
