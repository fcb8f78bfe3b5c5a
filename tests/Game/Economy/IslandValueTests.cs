using System.Numerics;
using Isleforge.Engine;
using Isleforge.Game;
using Xunit;
using static Isleforge.Tests.Game.Economy.EconomyFixture;

namespace Isleforge.Tests.Game.Economy;

public class IslandValueTests
{
    // Sand sells for 5, grass for 7; the sand band is (0, 1) and the grass band (0.5, 4), so they overlap on (0.5, 1).
    [Theory]
    [InlineData(0.2f, true, true, 5f)]          // sand only
    [InlineData(0.75f, true, true, 12f)]        // in both bands: both pay
    [InlineData(2f, true, true, 7f)]            // grass only
    [InlineData(0f, true, true, 0f)]            // on the sand band's lower edge: nothing from it
    [InlineData(1f, true, true, 7f)]            // on sand's upper edge, inside grass
    [InlineData(4f, true, true, 0f)]            // on grass's upper edge
    [InlineData(0.75f, false, true, 7f)]        // sand locked
    [InlineData(0.75f, false, false, 0f)]       // both locked: curve value only
    public void SettledBall_EarnsTheBandsItLiesStrictlyInside(float height, bool sand, bool grass, float bandValue)
    {
        var items = new List<UnlockItem>
        {
            new(UnlockItem.eUnlockType.SAND, 1, sellValue: 5, isUnlocked: sand),
            new(UnlockItem.eUnlockType.GRASS, 1, sellValue: 7, isUnlocked: grass),
        };
        using var host = Create(items, more: () => WorldSceneData.BuildEnvironment(null, null, null));
        EnvironmentController._pInstance!._sandHeightRange = new Vector2(0f, 1f);
        EnvironmentController._pInstance._grassHeightRange = new Vector2(0.5f, 4f);
        CompleteBall(new Vector3(3f, height, 0f), upY: 1f);
        // An upright ball is worth 2 by the curve.
        Assert.Equal(2f + bandValue, Currency.CalculateIslandValue(), 3);
    }

    [Fact]
    public void Value_FollowsTheUprightnessCurve_TimesItsFactor_AndIgnoresBallsStillInPlay()
    {
        using var host = Create();
        CompleteBall(new Vector3(0f, 5f, 0f), upY: 1f);     // 2
        CompleteBall(new Vector3(1f, 5f, 0f), upY: 0f);     // 1: on its side
        CompleteBall(new Vector3(2f, 5f, 0f), upY: -1f);    // 0: upside down
        VolcanoManager._pInstance!.SpawnMagma(new Vector3(0f, 20f, 0f), Vector3.Zero, 4f, 5f, 10f);   // still flying
        Assert.Equal(3f, Currency.CalculateIslandValue(), 3);
        Currency._currencyByUpNormalMulti = 2.5f;
        Assert.Equal(7.5f, Currency.CalculateIslandValue(), 3);
    }

    [Fact]
    public void Value_IsRecomputedOncePerPeriod_ALongFrameGivesOneComputation_AndSinkingFreezesIt()
    {
        using var host = Create(more: () => new SceneObject("state").AddComponent<GameStateController>(), tune: c => c._islandValueCalculateRate = 0.25f);
        host.Runtime.MaximumDeltaTime = 10;
        int balls = 0;
        void AddBall() => CompleteBall(new Vector3(4f * balls++, 50f, 0f), upY: 1f);

        // The first computation falls within the first period.
        AddBall();
        for (int i = 0; i < 3 && Currency._pIslandValue == 0; i++) host.Runtime.Step(0.1);
        Assert.Equal(2, Currency._pIslandValue);

        // A frame longer than the period computes once; the timer restarts at a full period, with no overshoot carried.
        AddBall();
        host.Runtime.Step(1.0);
        Assert.Equal(4, Currency._pIslandValue);
        AddBall();
        host.Runtime.Step(0.1);
        AddBall();
        host.Runtime.Step(0.1);
        Assert.Equal(4, Currency._pIslandValue);
        AddBall();
        host.Runtime.Step(0.1);
        Assert.Equal(10, Currency._pIslandValue);

        GameStateController._pInstance!.SetState(GameStateController.eState.ISLAND_SINKING);
        for (int i = 0; i < 10; i++) host.Runtime.Step(0.1);
        Assert.Equal(10, Currency._pIslandValue);
    }

    // The rewarded offer is exactly the factor times the plain one shown beside it.
    [Theory]
    [InlineData(12.9f, false, 12)]
    [InlineData(12.9f, true, 36)]
    [InlineData(0.5f, true, 0)]
    public void Payout_IsTheShownOffer_TheRewardedOneTheFactorTimesThePlain(float value, bool rewarded, int paid)
    {
        using var host = Create();
        host.Step();
        Currency.SetIslandValue(value);
        Assert.Equal((int)value, Currency._pIslandValue);
        Assert.Equal(3 * (int)value, Currency._pIslandValueWithRewardAd);
        Currency.OnSellIsland(rewarded);
        Assert.Equal(paid, Currency._pCurrency);
        Assert.Equal(paid, StoredSettings.GetInt(CurrencyController.SAVE_KEY));
        Assert.Equal(0, Currency._pIslandValue);
    }

    [Fact]
    public void PayoutPastTheIntegerRange_StopsAtTheLargestCurrency()
    {
        using var host = Create();
        host.Step();
        Currency.SetCurrency(int.MaxValue - 10);
        Currency.SetIslandValue(1e6f);
        Currency.OnSellIsland(watchedRewardAd: true);
        Assert.Equal(int.MaxValue, Currency._pCurrency);
        Assert.Equal(int.MaxValue, StoredSettings.GetInt(CurrencyController.SAVE_KEY));
    }
}
