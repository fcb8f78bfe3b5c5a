/*
 * Stands in for the game's advert service in tests and shows no real advert. A test sets the plain
 * fields, the interface's properties read them back, and each prepare, show or hide call raises
 * its own counter. A reward or interstitial continuation either runs inside the show call or is
 * kept in a pending field until the test invokes it.
 */
using Isleforge.Game;

namespace Isleforge.Tests.Game.Ui;

/// <summary>An advert facade whose answers the test sets, counting what it is asked.</summary>
internal sealed class FakeAdFacade : IAdFacade
{
    public bool SupportsRewardVideo = true, RewardVideoReady = true;
    public bool SupportsInterstitial = true, InterstitialReady = true;
    public bool SupportsBanner = true, BannerShowing, BannerReady = true;

    /// <summary>What the show calls return.</summary>
    public bool ShowResult = true;

    /// <summary>Call the continuation before returning (as a refusing facade may), with this reward answer.</summary>
    public bool? AnswerAtOnce;

    /// <summary>
    /// Holds only the latest unanswered continuation: a second show overwrites it, and nothing here
    /// clears it after the test has invoked it.
    /// </summary>
    public Action<bool>? PendingReward;
    public Action? PendingInterstitial;
    public int RewardShows, InterstitialShows, BannerShows, BannerHides, RewardPrepares, InterstitialPrepares;

    public bool _pSupportsRewardVideo => SupportsRewardVideo;
    public bool _pRewardVideoReady => RewardVideoReady;
    public void PrepareRewardVideo(string? placement) => RewardPrepares++;

    public bool ShowRewardVideo(Action<bool>? onContinue)
    {
        RewardShows++;
        if (AnswerAtOnce is { } answer) onContinue?.Invoke(answer);
        else PendingReward = onContinue;
        return ShowResult;
    }

    public bool _pSupportsInterstitial => SupportsInterstitial;
    public bool _pInterstitialReady => InterstitialReady;
    public void PrepareInterstitial(string? placement) => InterstitialPrepares++;

    public bool ShowInterstitial(Action? onContinue)
    {
        InterstitialShows++;
        // Only whether AnswerAtOnce is set matters here: an interstitial has no reward to report,
        // so false continues just as true does.
        if (AnswerAtOnce != null) onContinue?.Invoke();
        else PendingInterstitial = onContinue;
        return ShowResult;
    }

    public bool _pSupportsBanner => SupportsBanner;
    public bool _pBannerShowing => BannerShowing;
    public bool _pBannerReady => BannerReady;

    /// <summary>
    /// Succeeds whatever ShowResult says, and invokes neither callback.
    /// </summary>
    public bool ShowBanner(string? placement, Action? onShown, Action? onClick)
    {
        BannerShows++;
        BannerShowing = true;
        return true;
    }

    public void HideBanner()
    {
        BannerHides++;
        BannerShowing = false;
    }
}
