using Isleforge.Tests.Game.Ui;
using Isleforge.Engine;
using Isleforge.Framework.Ads;
using Isleforge.Game;
using Xunit;
using static Isleforge.Game.GameStateController;
using static Isleforge.Tests.Game.Ui.GameFixture;

namespace Isleforge.Tests.Game.Ads;

/// <summary>The local advert network behind the real facade, driven through the selling screen as a player would.</summary>
public sealed class LocalAdNetworkTests
{
    private static LocalAdNetworkBehaviour Behaviour(string text)
    {
        Assert.True(LocalAdNetworkBehaviour.TryParse(text, out var b, out string? error), error);
        return b;
    }

    /// <summary>At the selling screen with the adverts loaded (or given up on), interstitials unpaced.</summary>
    private static HeadlessHost AtTheSellingScreen(string behaviour)
    {
        var host = SellingTests.AtTheSellingScreen(500f, withAds: true, network: Behaviour(behaviour),
            tuneAds: facade => facade.SetInterstitialTimerParams(new InterstitialTimerParams()));
        host.StepFrames(90);
        return host;
    }

    private static AdOverlay Overlay => AdOverlay._pInstance!;

    /// <summary>Watches the open advert (to its end, or not) and closes it with its close button.</summary>
    private static void WatchAndClose(HeadlessHost host, bool toTheEnd)
    {
        Island.StepUntil(host, () => Overlay._pCanClose && (!toTheEnd || Overlay._pVideoFinished || Overlay._pFullScreenKind != EFullScreenAdKind.REWARDED_VIDEO),
            600, "the advert may be closed");
        Click(host, Overlay._pCloseButton);
        Assert.False(Overlay._pIsFullScreenOpen);
    }

    /// <summary>Steps until the sale happened or the screen takes input again; true for a sale.</summary>
    private static bool Outcome(HeadlessHost host)
    {
        Island.StepUntil(host, () => State._pState != eState.SELLING || Selling._pCanInteract, 400, "the sale's outcome");
        return State._pState == eState.ISLAND_SINKING;
    }

    public static TheoryData<string, bool, bool, bool> Rewarded => new()
    {
        // network behaviour, an advert shows, watched to its end, the island sells (with the reward)
        { "", true, true, true },
        { "", true, false, false },
        { "fail=no-reward", true, true, false },
        { "fail=reward-after-close", true, true, true },
        { "fail=never-closes", true, true, true },
        { "fail=show", false, false, false },
        { "fill=0", false, false, true },
        { "fail=load", false, false, true },
    };

    [Theory]
    [MemberData(nameof(Rewarded))]
    public void RewardedSale_FollowsTheNetwork(string behaviour, bool shows, bool watch, bool sells)
    {
        using var host = AtTheSellingScreen(behaviour);
        Click(host, Selling._sellButtonRewardAd!);
        host.Step();
        Assert.Equal(shows, Overlay._pIsFullScreenOpen);
        if (shows) WatchAndClose(host, watch);
        Assert.Equal(sells, Outcome(host));
        if (sells) Assert.True(Selling._pIsSaleFromRewardButton);
        var facade = AdFacade._pInstance!;
        Assert.False(facade._pIsShowingFullScreenAd);
        Assert.Equal(sells && shows ? 1 : 0, facade.GetStats(EAdType.REWARD_VIDEO).Rewards);
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("fail=never-closes", true)]
    [InlineData("fail=show", false)]
    [InlineData("fill=0", false)]
    public void PlainSale_OnTheThirdCall_ShowsAnInterstitialAndSellsOnce(string behaviour, bool shows)
    {
        using var host = AtTheSellingScreen(behaviour);
        StoredSettings.SetInt(ProjectAdFacade.INTERSTITIAL_CALL_PREF, 2);
        Click(host, Selling._sellButton!);
        host.Step();
        Assert.Equal(shows, Overlay._pIsFullScreenOpen);
        if (shows)
        {
            Assert.Equal(EFullScreenAdKind.INTERSTITIAL, Overlay._pFullScreenKind);
            // The close button comes after the countdown; until then neither it nor Escape closes the advert.
            Assert.False(Overlay._pCanClose);
            Input.InjectKey(Key.Escape, true);
            host.Step();
            Input.InjectKey(Key.Escape, false);
            Assert.True(Overlay._pIsFullScreenOpen);
            WatchAndClose(host, toTheEnd: true);
        }
        Assert.True(Outcome(host));
        Assert.False(Selling._pIsSaleFromRewardButton);
        Assert.Equal(shows ? 1 : 0, AdFacade._pInstance!.GetStats(EAdType.INTERSTITIAL).Shows);
    }

    [Fact]
    public void Latency_AdvertsAreReadyOnlyOnceTheLoadHasBeenAnswered_AndTheBannerSitsInTheReservedStrip()
    {
        using var host = CreateWithAds(Behaviour("latency=2.5"));
        var facade = AdFacade._pInstance!;
        host.StepFrames(140);
        Assert.False(facade._pRewardVideoReady);
        host.StepFrames(20);
        Assert.True(facade._pRewardVideoReady && facade._pInterstitialReady);

        StepUntilActive(host, Building);
        Assert.True(facade._pBannerShowing);
        Island.StepUntil(host, () => Overlay._pIsBannerVisible, 200, "the banner's advert");
        var banner = Overlay._pBanner.ScreenRect;
        Assert.Equal(Screen.Height, banner.YMax, 1);
        Assert.Equal(Screen.Width * ProjectAdFacade.GetBottomBannerProportionOfWidth(), banner.Height, 1);
        // A leaderboard centred in its strip.
        Assert.Equal(BannerStrip.BannerRect(Screen.Width, Screen.Height), banner);
        Assert.Equal(Screen.Width / 2f, banner.Center.X, 1);

        // Under the pause menu the banner is off the screen, and back when it closes.
        PauseMenu._pInstance!.Open();
        host.Step();
        Assert.False(Overlay._pIsBannerVisible);
        PauseMenu._pInstance.Close();
        host.Step();
        Assert.True(Overlay._pIsBannerVisible);
    }

    [Fact]
    public void HouseAdverts_OfferOnlyWhatThePlayerCanStillBuy_AndTheGameItselfOnceEverythingIsBought()
    {
        using var host = CreateWithAds(storedCurrency: 100_000_000);
        host.Step();
        var network = host.Runtime.FindObjectOfType<LocalAdNetwork>()!;
        // Tropical is the player's from the start.
        Assert.False(network._isOnOffer!(HouseAdverts.For(UnlockItem.eUnlockType.TROPICAL_MODE)));
        Assert.True(network._isOnOffer(HouseAdverts.For(UnlockItem.eUnlockType.GOAT)));
        while (Unlocks.GetUnlockableItem() is { } next) Assert.True(next.TryPurchase());
        Assert.All(HouseAdverts.All(), advert => Assert.False(network._isOnOffer(advert)));
        Assert.Same(HouseAdverts.Game, network._fallbackAdvert);
    }

    [Theory]
    [InlineData("fill=0.5,latency=0.25,fail=show|no-reward", true)]
    [InlineData("fill=1.5", false)]
    [InlineData("latency=-1", false)]
    [InlineData("fail=sometimes", false)]
    [InlineData("fill", false)]
    public void Behaviour_IsReadFromAShortList(string text, bool valid)
    {
        Assert.Equal(valid, LocalAdNetworkBehaviour.TryParse(text, out var b, out string? error));
        if (!valid)
        {
            Assert.NotNull(error);
            return;
        }
        Assert.Equal((0.5f, 0.25f), (b.Fill, b.Latency));
        Assert.True(b.Has(LocalAdNetworkBehaviour.EFailure.SHOW) && b.Has(LocalAdNetworkBehaviour.EFailure.NO_REWARD));
        Assert.False(b.Has(LocalAdNetworkBehaviour.EFailure.LOAD));
        Assert.Equal("fill=0.5,latency=0.25,fail=show|no-reward", b.ToString());
    }
}
