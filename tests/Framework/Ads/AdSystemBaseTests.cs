/*
 * Drives one backend directly, with the facade left unstarted, to pin down how a full-screen show
 * ends. The continuation hangs on both the close and the error: the first to arrive runs it, and
 * the other must then find nothing. A reward is independent of that, and may still arrive after
 * the close.
 */
using Isleforge.Engine;
using Isleforge.Framework.Ads;
using Xunit;

namespace Isleforge.Tests.Framework.Ads;

public sealed class AdSystemBaseTests
{
    [Fact]
    public void FullScreenContinuation_RunsOnceWhicheverEndComes()
    {
        using var f = new AdsFixture(start: false);
        var s = f.System;
        int continues = 0;

        // Shown, then closed: once; the error registration is dropped by the close.
        s.Load(EAdType.INTERSTITIAL);
        Assert.True(s.ShowInterstitial(null, null, null, () => continues++));
        s.OnInterstitialAdShown();
        s.OnInterstitialAdClosed();
        s.OnInterstitialAdError();
        Assert.Equal(1, continues);

        // A display that fails: once, through the error path.
        s.Load(EAdType.INTERSTITIAL);
        s.ShowInterstitial(null, null, null, () => continues++);
        s.OnInterstitialAdError();
        s.OnInterstitialAdClosed();
        Assert.Equal(2, continues);

        // A show that had to load first, then fails to display: once as well.
        s.ShowInterstitial(null, null, null, () => continues++);
        s.Load(EAdType.INTERSTITIAL);
        // The third display was started by Load, not by the ShowInterstitial call before it, which
        // had nothing to show and waited.
        Assert.Equal(3, s.Displays[EAdType.INTERSTITIAL]);
        s.OnInterstitialAdError();
        Assert.Equal(3, continues);
        Assert.True(f.Logged(LogLevel.Info, "[AdSystemBase] ShowAd: INTERSTITIAL, "));
    }

    [Fact]
    public void RewardVideo_RewardAfterTheClose_ContinuesAtTheCloseAndRewardsAtTheReward_AndRefusesPreparesMeanwhile()
    {
        using var f = new AdsFixture(start: false);
        var s = f.System;
        var order = new List<string>();
        s.Load(EAdType.REWARD_VIDEO);
        s.ShowRewardVideo("shop", null, null, () => order.Add("continue"), () => order.Add("reward"));
        Assert.True(f.Logged(LogLevel.Info, "[AdSystemBase] ShowAd: REWARD_VIDEO, shop"));
        s.OnRewardVideoAdShown();
        // While the video is on screen a prepare is refused, so it cannot disturb the callbacks
        // still waiting.
        Assert.False(s.PrepareRewardVideo(null));
        s.OnRewardVideoAdClosed();
        Assert.Equal(new[] { "continue" }, order);
        // The close ended the show but kept the reward registration, so this late event still
        // pays.
        s.OnRewardVideoAdCompleted();
        Assert.Equal(new[] { "continue", "reward" }, order);
        Assert.True(f.Logged(LogLevel.Info, "[AdSystemBase] OnRewardVideoAdCompleted"));
    }
}
