using Isleforge.Engine;
using Isleforge.Game;
using Xunit;
using static Isleforge.Game.GameStateController;
using static Isleforge.Tests.Game.Ui.GameFixture;

namespace Isleforge.Tests.Game.Ui;

public class ShopTests
{
    /// <summary>The shop of a catalogue whose second item, sand, is still to buy at 300 (the cases were written for that).</summary>
    private static HeadlessHost InTheShop(int storedCurrency, Action<List<UnlockItem>, List<UnlockMagma>>? edit = null)
    {
        var host = Create(storedCurrency, Catalogue((items, magmas) =>
        {
            items[1]._isUnlocked = false;
            items[1]._cost = 300;
            edit?.Invoke(items, magmas);
        }));
        host.Step();
        StepUntilActive(host, Building);
        Click(host, Building._shopButton!);
        Assert.Equal(eState.SHOP, State._pState);
        StepUntilActive(host, Shop);
        return host;
    }

    private static Screen_Shop_UnlockItem Cell(int i) => Shop._unlockWindow!.CellAt(i)!;

    // The cell's left edge from the strip's left edge, in canvas units (one pixel each in a 1280 × 720 window).
    private static float LeftInView(Screen_Shop_UnlockItem cell) =>
        cell.GetComponent<RectTransform>()!.ScreenRect.X - Shop._unlockWindow!.GetComponent<RectTransform>()!.ScreenRect.X;

    [Fact]
    public void Strip_HasACellPerItem_ScrolledToTheLastBought_InThreeLooks()
    {
        // Nothing bought at all: the strip rests at its start, the first cell 50 from the edge, and only it can be bought.
        using var host = InTheShop(300, (items, _) =>
        {
            items[0]._isUnlocked = false;
            items[0]._cost = 12345;
        });
        var window = Shop._unlockWindow!;
        Assert.Equal(Unlocks._pUnlockItems.Count, window._pElementCount);
        Assert.Equal(new[] { 50f, 280f, 510f }, Enumerable.Range(0, 3).Select(i => Cell(i).GetComponent<RectTransform>()!.AnchoredPosition.X));
        Assert.Equal(50f, LeftInView(Cell(0)), 1);
        AssertShows("$12,345", Cell(0)._costText);
        // Too dear: dimmed (but not as far as the unavailable look), no pulse, and a tap buys nothing but says why.
        Assert.Equal(Cell(0)._tooDearAlpha, Cell(0)._alphaCanvasGroup!.Alpha);
        Assert.Equal(0.5f, Cell(1)._alphaCanvasGroup!.Alpha);
        Assert.False(Cell(0)._pulser!._pIsOn);
        Assert.Null(Shop._notice!._pShowing);
        Click(host, Cell(0));
        Assert.Equal(UnlockItem.eState.LOCKED, Cell(0)._pUnlockItem!._pState);
        Assert.Equal(300, Currency._pCurrency);
        Assert.Equal(UINotice.NOT_ENOUGH_COINS, Shop._notice._pShowing);
        Assert.True(Cell(0)._costShake!._pIsShaking);
    }

    [Fact]
    public void BuyingACell_SpendsTheCurrency_ShowsItUnlocked_AndMakesTheNextBuyable()
    {
        using var host = InTheShop(1000);
        var sand = Cell(1);
        Assert.Equal(UnlockItem.eUnlockType.SAND, sand._pUnlockItem!._pUnlockType);
        Assert.True(sand._pulser!._pIsOn);
        Assert.False(Cell(2)._pulser!._pIsOn);
        Assert.Equal(0.5f, Cell(2)._alphaCanvasGroup!.Alpha);
        // The last bought (the tropics, bought in the data) sits at 50.
        Assert.Equal(50f - 50f, Shop._unlockWindow!._pContent!.AnchoredPosition.X);

        Click(host, sand);
        Assert.True(sand._pUnlockItem._pIsUnlocked);
        Assert.Equal(1000 - sand._pUnlockItem._pCost, Currency._pCurrency);
        AssertShows(MoneyText.Format(Currency._pCurrency), Shop._currency!._text);
        AssertShows("Unlocked", sand._costText);
        Assert.False(sand._pulser._pIsOn);
        Assert.True(Cell(2)._alphaCanvasGroup!.Alpha > 0.5f);
        Assert.Equal(UnlockItem.eState.LOCKED, Cell(2)._pUnlockItem!._pState);
        // A purchase refreshes without scrolling; coins fly from the currency to the icon.
        Assert.Equal(0f, Shop._unlockWindow._pContent!.AnchoredPosition.X);
        Assert.Single(FlyingImageManager._pInstance!._pActiveBursts);
        Assert.Equal(1, StoredSettings.GetInt("UNLOCKITEM-SAND"));

        // The next visit scrolls the last bought cell to 50 from the edge, the buyable one beside it.
        Click(host, Shop._backButton!);
        StepUntilActive(host, Building);
        Click(host, Building._shopButton!);
        StepUntilActive(host, Shop);
        Assert.Equal(-230f, Shop._unlockWindow._pContent!.AnchoredPosition.X);
        Assert.Equal(50f, LeftInView(sand), 1);
    }

    [Fact]
    public void MagmaPanel_ShowsTheLevelAndAGroupedPrice_AndMaxedOutAtTheEnd()
    {
        using var host = InTheShop(20000, (_, magmas) =>
        {
            magmas.Clear();
            magmas.Add(new UnlockMagma(0, 100, 0, isUnlocked: true));
            magmas.Add(new UnlockMagma(1, 300, 12345));
        });
        var panel = Shop._magmaPanel!;
        AssertShows("1", panel._magmaLevelText);
        AssertShows("$12,345", panel._magmaCostText);
        Assert.True(panel._buyButtonPulse!._pIsOn);
        Assert.Equal(1f, panel._buyCanvasGroup!.Alpha);

        Click(host, panel._buyButton!);
        Assert.Equal(20000 - 12345, Currency._pCurrency);
        AssertShows("2", panel._magmaLevelText);
        AssertShows("Maxed out", panel._magmaCostText);
        Assert.Equal(0.5f, panel._buyCanvasGroup.Alpha);
        Assert.False(panel._buyButtonPulse._pIsOn);
        Assert.Equal(300, VolcanoManager._pInstance!._pMaxMagmaBalls);
        Click(host, panel._buyButton!);
        Assert.Equal(20000 - 12345, Currency._pCurrency);

        Click(host, Shop._backButton!);
        Assert.Equal(eState.BUILDING, State._pState);
    }
}
