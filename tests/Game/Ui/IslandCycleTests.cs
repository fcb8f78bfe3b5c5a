using System.Numerics;
using Isleforge.Engine;
using Isleforge.Game;
using Xunit;
using static Isleforge.Game.GameStateController;
using static Isleforge.Tests.Game.Ui.GameFixture;

namespace Isleforge.Tests.Game.Ui;

public class IslandCycleTests
{
    [Fact]
    public void BuildSellSinkAndShop_ThroughTheScreensButtons_PaysTheSaleOnceAtTheEndOfTheSinking()
    {
        using var host = Create(storedCurrency: 500, tune: runtime =>
        {
            Find<UnlockManager>(runtime)._unlockMagmas[0]._numBalls = 60;
            Find<CurrencyController>(runtime)._islandValueCalculateRate = 0.5f;
        });
        host.Step();
        StepUntilActive(host, Building);
        var volcano = VolcanoManager._pInstance!;
        Assert.Equal(60, volcano._pNumMagmaBalls);

        // Build: hold on the sea in front of the camera and let go, as often as the magma lasts.
        var spot = new Vector2(Screen.Width / 2f, Screen.Height / 2f + 40f);
        Assert.Same(Building._touchArea!.SceneObject, UiSystem.For(host.Runtime)!.Raycast(spot));
        for (int eruption = 0; volcano._pNumMagmaBalls > 0; eruption++)
        {
            Assert.True(eruption < 20, "the magma is spent");
            Island.StepUntil(host, () => volcano._pCoolDownTimer <= 0f, 600, "the volcano cooled down");
            PointerSimulator.Press(spot);
            host.Step();
            // A charge that would need more balls than are left erupts by itself; the release then does nothing.
            for (int i = 0; i < 40 && volcano._pIsVolcanoCharging; i++)
            {
                PointerSimulator.MoveTo(spot + new Vector2(i % 2, 0f));
                host.Step();
            }
            PointerSimulator.Release();
            host.Step();
            Island.StepUntil(host, () => volcano._pMagmaSources.Count == 0, 600, "the eruption over");
        }
        Island.StepUntil(host, () => volcano._pActiveMagmas.Count == 0 && volcano._pCompleteMagmas.Count > 0, 3000, "the magma settled");
        host.StepFrames(60);
        Assert.True(Currency._pIslandValue > 0, "the island is worth something");
        Assert.True(Building._sellButton!._pulse!._pIsOn);

        // Sell plainly (no advert facade: the sale goes ahead at once).
        Click(host, Building._sellButton);
        StepUntilActive(host, Selling);
        Click(host, Selling._sellButton!);
        Assert.Equal(eState.ISLAND_SINKING, State._pState);
        // The value is frozen from the sale on; it is what the end of the sinking pays.
        int value = Currency._pIslandValue;
        int frames = 0;
        while (State._pState == eState.ISLAND_SINKING)
        {
            Assert.Equal(500, Currency._pCurrency);
            Assert.True(++frames < 1500, "the sinking ends");
            host.Step();
        }
        Assert.Equal(500 + value, Currency._pCurrency);
        Assert.Equal(500 + value, StoredSettings.GetInt(CurrencyController.SAVE_KEY));
        Assert.Equal(500 + value, Selling._currency!._pCurrency);
        Assert.Equal(1, Currency._pIslandsSold);
        Assert.Equal(60, volcano._pNumMagmaBalls);
        Assert.Equal(0, volcano.CountAllMagmas());

        // Shop: buy the palms (the first thing on sale), then back to a fresh island.
        StepUntilActive(host, Building);
        host.StepFrames(70);
        Assert.True(Building._shopButton!._pulser!._pIsOn);
        Click(host, Building._shopButton);
        StepUntilActive(host, Shop);
        var palms = Shop._unlockWindow!.CellAt(2)!;
        Click(host, palms);
        Assert.Equal(500 + value - palms._pUnlockItem!._pCost, Currency._pCurrency);
        Click(host, Shop._backButton!);
        StepUntilActive(host, Building);
        Assert.Equal(eState.BUILDING, State._pState);
        Assert.Equal(1, Currency._pIslandsSold);
        Assert.Equal(1, Unlocks._pPurchasesMade);
    }
}
