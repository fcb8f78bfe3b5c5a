/*
 * Follows a sale across the selling screen: what the two buttons show and accept, how closing or
 * watching an advert decides the sale, and how flying coins count the currency label up.
 * AtTheSellingScreen brings each test to the same starting point with an island value set by hand.
 * The label's count-up and the payment are separate: the label moves during the sale animation,
 * while the currency itself is paid when the sinking ends.
 */
using Isleforge.Engine;
using Isleforge.Framework.Ads;
using Isleforge.Game;
using Xunit;
using static Isleforge.Game.GameStateController;
using static Isleforge.Tests.Game.Ui.GameFixture;

namespace Isleforge.Tests.Game.Ui;

public sealed class SellingTests
{
    /// <summary>
    /// The caller owns the returned host and has to dispose it. The network and tuneAds arguments
    /// take effect only when withAds is true.
    /// </summary>
    internal static HeadlessHost AtTheSellingScreen(float islandValue, int storedCurrency = 0, bool withAds = false, LocalAdNetworkBehaviour? network = null,
        Action<AdFacade>? tuneAds = null)
    {
        // No computation of its own gets in the way of the value the test sets.
        // The reward factor of the component's own default, which these cases were written for.
        Action<Runtime> tune = r =>
        {
            var economy = Find<CurrencyController>(r);
            economy._islandValueCalculateRate = 1e6f;
            economy._rewardAdValueMultiplier = 3f;
        };
        var host = withAds ? CreateWithAds(network, tuneAds, storedCurrency, tune) : Create(storedCurrency, tune: tune);
        host.Step();
        StepUntilActive(host, Building);
        // Set while the building screen is up and before the click, so the selling screen opens
        // with this value.
        Currency.SetIslandValue(islandValue);
        Click(host, Building._sellButton!);
        Assert.Equal(eState.SELLING, State._pState);
        StepUntilActive(host, Selling);
        return host;
    }

    [Fact]
    public void SellButtons_TakePressesOnlyWhileSellingAnIslandWorthSomething()
    {
        using var host = AtTheSellingScreen(12.9f);
        var plain = Selling._sellButton!;
        var rewarded = Selling._sellButtonRewardAd!;
        // The value is cut to whole coins before the reward factor applies: 12.9 becomes 12, and 3
        // × 12 = 36, where 3 × 12.9 would have shown 38.
        AssertShows("$12", plain._text);
        AssertShows("$36", rewarded._text);
        Assert.True(plain._pButtonActive);

        // Worth nothing: inactive, half transparent, and a press does nothing.
        Currency.SetIslandValue(0f);
        // The button follows the island's value during a frame, so its state is read only after a
        // step.
        host.Step();
        Assert.False(plain._pButtonActive);
        Assert.Equal(0.5f, plain._canvasGroup!.Alpha);
        Click(host, plain);
        Assert.Equal(eState.SELLING, State._pState);

        Currency.SetIslandValue(12345.6f);
        host.Step();
        Currency.SetIslandValue(12345.6f);
        AssertShows("$12,345", plain._text);
        // 3 × 12,345 = 37,035; multiplying before the cut would give 37,036.
        AssertShows("$37,035", rewarded._text);
        Assert.Equal(1f, plain._canvasGroup.Alpha);

        // Sold: while the island sinks the buttons and the background take nothing, and the labels keep the amounts.
        Click(host, plain);
        Assert.Equal(eState.ISLAND_SINKING, State._pState);
        Currency.SetIslandValue(0f);
        AssertShows("$12,345", plain._text);
        AssertShows("$37,035", rewarded._text);
        host.StepFrames(2);
        Click(host, plain);
        PointerSimulator.Click(new System.Numerics.Vector2(Screen.Width / 2f, Screen.Height / 2f));
        host.Step();
        Assert.Equal(eState.ISLAND_SINKING, State._pState);
        Assert.Equal(0.5f, plain._canvasGroup.Alpha);
    }

    [Fact]
    public void RewardedAdvertClosedEarly_SellsNothing_AndTheScreenTakesInputAgain()
    {
        using var host = AtTheSellingScreen(500f, withAds: true);
        Click(host, Selling._sellButtonRewardAd!);
        // Input is locked by the click itself, before another frame runs.
        Assert.False(Selling._pCanInteract);
        host.Step();
        var overlay = AdOverlay._pInstance!;
        Assert.Equal(EFullScreenAdKind.REWARDED_VIDEO, overlay._pFullScreenKind);
        // While the advert shows, the screen ignores taps.
        Selling._sellButton!.OnClick();
        Assert.Equal(eState.SELLING, State._pState);

        // Closed without waiting for _pVideoFinished, so no reward has been earned.
        Click(host, overlay._pCloseButton);
        Island.StepUntil(host, () => Selling._pCanInteract, 10, "the selling screen takes input again");
        Assert.Equal(eState.SELLING, State._pState);

        // Declined: the player may still sell plainly, or tap the background to go back.
        PointerSimulator.Click(new System.Numerics.Vector2(Screen.Width / 2f, Screen.Height / 2f));
        host.Step();
        Assert.Equal(eState.BUILDING, State._pState);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WhatTheButtonOffered_IsPaid_HoweverTheIslandChangesDuringTheAdvert(bool rewarded)
    {
        // 1272.4 is offered as 1272, or as 3 × 1272 = 3816 with the reward.
        using var host = AtTheSellingScreen(1272.4f, storedCurrency: 100, withAds: true);
        var button = rewarded ? Selling._sellButtonRewardAd! : Selling._sellButton!;
        // Read before the click, because this shown amount is what the sale must pay even after
        // the value drops to 1146.
        int offered = button._pShownValue;
        Assert.Equal(rewarded ? 3 * 1272 : 1272, offered);
        Click(host, button);
        // The island loses value while the advert plays and the value is computed again.
        Currency.SetIslandValue(1146f);
        // Whatever advert the sale brings is watched to its end and closed.
        Island.StepUntil(host, () =>
        {
            // Runs every frame and closes whichever full-screen advert allows it. A rewarded video
            // must also have finished, since closing it early would call off the sale and the wait
            // would run out.
            if (AdOverlay._pInstance is { _pFullScreenKind: not null, _pCanClose: true } overlay
                && (overlay._pFullScreenKind != EFullScreenAdKind.REWARDED_VIDEO || overlay._pVideoFinished))
                overlay._pCloseButton.Click();
            return State._pState == eState.ISLAND_SINKING;
        }, 60 * 10, "the sale went through");
        // Payment comes only when the sinking is over, so the balance is checked after this wait:
        // 100 + 3816 = 3916 in the rewarded case.
        Island.StepUntil(host, () => State._pState == eState.BUILDING, 60 * 30, "the island sank and was paid");
        Assert.Equal(100 + offered, Currency._pCurrency);
        var sale = Assert.Single(Currency._pSales);
        Assert.Equal(new SaleRecord(offered, offered, rewarded), sale);
    }

    /// <summary>
    /// Each coin carries the whole-number share of the value. 12345 / 13 gives 949, and 13 × 949 =
    /// 12337 leaves 8 to be made up; 3 / 5 gives 0, so the whole value is remainder; 80000 / 50
    /// gives exactly 1600.
    /// </summary>
    [Theory]
    [InlineData(12345, 13, 949)]
    [InlineData(3, 5, 0)]
    [InlineData(80000, 50, 1600)]
    public void Sale_LaunchesCoinsThatCountTheLabelUpToExactlyTheSoldValue(int value, int coins, int perCoin)
    {
        using var host = AtTheSellingScreen(value, storedCurrency: 1000);
        var flying = FlyingImageManager._pInstance!;
        var label = Selling._currency!;
        // Calls the screen's handler directly instead of clicking. The label counts up, while the
        // player's currency is still 1000 at the end.
        Selling.OnSale(fromRewardAd: false);
        var burst = Assert.Single(flying._pActiveBursts);
        Assert.Equal(coins, burst._pTotalCount);
        Assert.Equal(perCoin, Selling._pSellingCurrencyIncrease);
        Assert.True(Selling._pIsAnimating);

        var seen = new List<int>();
        Island.StepUntil(host, () =>
        {
            // Records the label only when it changes, so seen[0] is the starting amount and
            // seen[1] the amount after its first increase.
            if (seen.Count == 0 || seen[^1] != label._pCurrency) seen.Add(label._pCurrency);
            return !Selling._pIsAnimating;
        }, 300, "coins landed and the pulse ended");
        // Exact despite the rounded share per coin, so the remainder has to reach the label as
        // well.
        Assert.Equal(1000 + value, label._pCurrency);
        Assert.Equal(1000, Currency._pCurrency);
        // Skipped for a share of 0, where a coin adds nothing and there is no first step of that
        // size to find.
        if (perCoin > 0) Assert.Equal(1000 + perCoin, seen[1]);
    }

    [Fact]
    public void Sale_WithThePoolRunDry_StillEndsItsCountUp()
    {
        using var host = AtTheSellingScreen(5000f);
        var flying = FlyingImageManager._pInstance!;
        var anchor = Selling._currency!.Transform;
        // Every pooled image in the air on a long flight.
        foreach (var image in flying._pInactiveImages.ToList()) image.Spawn(null, anchor, default, anchor, default, 1000f, null, null, null, null, null);
        // Proves the pool really is empty; if a coin could still be spawned, the rest would not
        // test the case.
        Assert.Null(flying.Spawn(FlyingImageManager.eType.SELL_ISLAND_COIN, anchor, default, anchor, default, null));
        Selling.OnSale(fromRewardAd: true);
        // No coin can land here, so the count-up must end without waiting for one.
        Island.StepUntil(host, () => !Selling._pIsAnimating, 120, "the count-up ends without coins");
        // The rewarded sale of 5000 counts up from 0 to 3 × 5000.
        Assert.Equal(15000, Selling._currency!._pCurrency);
    }
}
