/*
 * Checks that a full-screen advert request accepted by AdFacade is answered once, whatever the
 * network reports and in whatever order. Ready sets the timeouts, Request brings a rewarded advert
 * to the screen and collects its answers, and the tests then raise reward, close or error events
 * on the scripted backend. A close without a reward is held until the next frame step, so a reward
 * in the same frame still counts. Timeouts end adverts that never report back, and requests made
 * too early or during another are refused.
 */
using Isleforge.Engine;
using Isleforge.Framework.Ads;
using Xunit;

namespace Isleforge.Tests.Framework.Ads;

public sealed class RewardContinuationTests
{
    /// <summary>
    /// The fallback of 2 s is what the 1.9 s and 2.1 s steps below are measured against; the show
    /// timeout is set only by tests that step around it.
    /// </summary>
    private static AdsFixture Ready(float showTimeout = 0f) => new(tune: (facade, s) =>
    {
        facade._fallbackOnContinueTimeSecs = 2f;
        facade._showTimeoutSecs = showTimeout;
    });

    /// <summary>Starts a rewarded request whose advert reaches the screen; the answers go to the list.</summary>
    private static List<bool> Request(AdsFixture f)
    {
        // Collecting answers in a list rather than a flag makes a repeated answer visible as a
        // second element.
        var answers = new List<bool>();
        f.System.Load(EAdType.REWARD_VIDEO);
        Assert.True(f.Facade.ShowRewardVideo(answers.Add));
        f.System.OnRewardVideoAdShown();
        return answers;
    }

    /// <summary>
    /// Each row is one run, split at spaces. In "close reward" no frame passes, so the reward still
    /// turns the answer to true; in "close | reward" the step has already settled it as false and
    /// the late reward changes nothing.
    /// </summary>
    public static TheoryData<string, bool[]> Orders => new()
    {
        // events in the order the network sends them ("|" is the facade's frame step), and the answers
        { "reward close", new[] { true } },
        { "close reward", new[] { true } },
        { "close | reward", new[] { false } },
        { "close |", new[] { false } },
        { "error reward", new[] { false } },
        { "reward error", new[] { true } },
        { "reward close | reward close", new[] { true } },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void EveryOrderOfRewardAndClose_GetsExactlyOneAnswer(string events, bool[] expected)
    {
        using var f = Ready();
        var answers = Request(f);
        foreach (var e in events.Split(' '))
        {
            switch (e)
            {
                case "reward": f.System.OnRewardVideoAdCompleted(); break;
                case "close": f.System.OnRewardVideoAdClosed(); break;
                case "error": f.System.OnRewardVideoAdError(); break;
                case "|": f.Step(); break;
            }
        }
        // Two more frames release an answer still held after a close, and give a wrong second
        // answer the chance to appear.
        f.Step(2);
        Assert.Equal(expected, answers);
        Assert.False(f.Facade._pIsWaitingForOnContinue);
        Assert.False(f.Facade._pIsShowingFullScreenAd);
        Assert.Equal(expected.Count(x => x), f.Facade.GetStats(EAdType.REWARD_VIDEO).Rewards);
        if (events == "close |") Assert.True(f.Logged(LogLevel.Info, "[AdFacade] Update: Stop delaying onContinue, no reward given"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnAdvertThatNeverReportsItsEnd_IsEndedByForceTwoSecondsAfterTheGameIsBack(bool rewardReported)
    {
        using var f = Ready();
        var answers = Request(f);
        // A reward alone does not answer the request; it is remembered, and the forced end then
        // answers true instead of false.
        if (rewardReported) f.System.OnRewardVideoAdCompleted();
        // The advert takes the screen for a while: nothing counts down meanwhile.
        var advert = new object();
        f.Host.Runtime.HoldPause(advert, true);
        // Ten seconds is five times the fallback, so an answer here would mean that the countdown
        // ran during the pause.
        f.StepSeconds(10f);
        Assert.Empty(answers);
        f.Host.Runtime.HoldPause(advert, false);
        f.StepSeconds(1.9f);
        Assert.Empty(answers);
        f.StepSeconds(0.2f);
        // One more frame is needed for the unrewarded case, since a request that ends without a
        // reward is answered on a later frame step.
        f.Step();
        Assert.Equal(new[] { rewardReported }, answers);
        Assert.True(f.Logged(LogLevel.Info, "[AdFacade] CheckHandleMissingOnContinue: Handling missing onContinue"));
        Assert.False(f.Facade._pIsShowingFullScreenAd);
    }

    [Fact]
    public void AnAdvertThatReportsItIsOnScreen_IsNotEndedByTheShowTimeout_EvenWithoutAPause()
    {
        using var f = Ready(showTimeout: 5f);
        f.System.Load(EAdType.INTERSTITIAL);
        int continues = 0;
        Assert.True(f.Facade.ShowInterstitial(onShown: null, onClick: null, onContinue: () => continues++));
        f.StepSeconds(1f);
        f.System.OnInterstitialAdShown();
        // By now 9 s have passed since the request, well over the 5 s timeout. The shown event
        // after 1 s is what stopped it, and with no pause and return the 2 s fallback does not
        // start either.
        f.StepSeconds(8f);
        Assert.Equal(0, continues);
        Assert.True(f.Facade._pIsShowingFullScreenAd);
        f.System.OnInterstitialAdClosed();
        Assert.Equal(1, continues);
        Assert.Equal(1, f.Facade.GetStats(EAdType.INTERSTITIAL).Completions);
    }

    [Fact]
    public void AnInterstitialThatNeverCloses_IsEndedByForceToo_AndOneThatNeverReachesTheScreenAfterTheShowTimeout()
    {
        using var f = Ready(showTimeout: 5f);
        f.System.Load(EAdType.INTERSTITIAL);
        int continues = 0;
        Assert.True(f.Facade.ShowInterstitial(onShown: null, onClick: null, onContinue: () => continues++));
        f.System.OnInterstitialAdShown();
        var advert = new object();
        // Holding and releasing the pause without a frame between is enough to count as a return
        // to the game, which starts the 2 s fallback.
        f.Host.Runtime.HoldPause(advert, true);
        f.Host.Runtime.HoldPause(advert, false);
        f.StepSeconds(2.1f);
        Assert.Equal(1, continues);

        // Shown to the network, but it never takes the screen.
        f.System.Load(EAdType.REWARD_VIDEO);
        var answers = new List<bool>();
        // No shown event is raised for this request, so the 5 s show timeout decides: no answer at
        // 4.9 s, false just after 5 s.
        Assert.True(f.Facade.ShowRewardVideo(answers.Add));
        f.StepSeconds(4.9f);
        Assert.Empty(answers);
        f.StepSeconds(0.2f);
        f.Step();
        Assert.Equal(new[] { false }, answers);
    }

    [Fact]
    public void ASecondRequest_WhileTheFirstIsBeingAnswered_IsRefusedWithoutAnAnswer()
    {
        using var f = Ready();
        var first = Request(f);
        var second = new List<bool>();
        Assert.False(f.Facade.ShowRewardVideo(second.Add));
        Assert.True(f.Logged(LogLevel.Error, "[AdFacade] ShowRewardVideo: The previous reward ad is still being processed (fallback)"));

        // Ended without a reward yet: the first is parked until the next frame step; a request meanwhile is refused too.
        f.System.OnRewardVideoAdClosed();
        // Closing without a reward moves the first request from the fallback wait to the delayed
        // one, hence the different ending of the logged message.
        Assert.False(f.Facade.ShowRewardVideo(second.Add));
        Assert.True(f.Logged(LogLevel.Error, "[AdFacade] ShowRewardVideo: The previous reward ad is still being processed (delayed)"));
        f.Step();
        Assert.Equal(new[] { false }, first);
        Assert.Empty(second);

        // Then a new request goes through.
        var third = Request(f);
        f.System.OnRewardVideoAdCompleted();
        f.System.OnRewardVideoAdClosed();
        // With the reward reported first, the close answers at once and no frame step is needed.
        Assert.Equal(new[] { true }, third);
    }

    [Fact]
    public void BeforeStartUp_TheRequestIsRefused_AndAnsweredFalseOnceOnTheNextFrame()
    {
        using var f = new AdsFixture(start: false);
        var answers = new List<bool>();
        Assert.False(f.Facade.ShowRewardVideo(answers.Add));
        Assert.Empty(answers);
        // The first step delivers the answer; the others would reveal a repeat.
        f.Step(3);
        Assert.Equal(new[] { false }, answers);
        Assert.True(f.Logged(LogLevel.Error, "[AdFacade] ShowRewardVideo: Not initialized"));

        int continues = 0;
        Assert.False(f.Facade.ShowInterstitial(() => continues++));
        // Unlike the rewarded request, a refused interstitial continues inside the call itself,
        // without waiting for a frame.
        Assert.Equal(1, continues);
    }
}
