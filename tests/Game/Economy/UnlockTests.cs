/*
 * Covers buying along the chain of unlock items and the magma levels: which item is buyable, what
 * a purchase costs and stores, and how stored purchases are read back. Create builds a host from
 * item and magma lists, and its beforeLoad callback fills the settings that creation then reads.
 * Tests change item fields before Create, take a step, then act through Unlocks and Currency. The
 * last test needs no host and checks only the text forms of a cost.
 */
using Isleforge.Engine;
using Isleforge.Game;
using Xunit;
using static Isleforge.Game.UnlockItem;
using Isleforge.Tests.Support;
using static Isleforge.Tests.Game.Economy.EconomyFixture;

namespace Isleforge.Tests.Game.Economy;

public class UnlockTests
{
    /// <summary>
    /// One letter for each item in list order, so a single string compares the whole chain. Here L
    /// is the item that can be bought next, and a dash is one whose turn has not come.
    /// </summary>
    private static string States() => string.Join(" ", Unlocks._pUnlockItems.Select(i => i._pState switch
    {
        eState.UNLOCKED => "U",
        eState.LOCKED => "L",
        _ => "-",
    }));

    [Fact]
    public void Chain_FirstRunBuyingAndDataFlags()
    {
        var items = Chain(5);
        items[3]._isUnlocked = true;    // bought in the data, after unbought items
        using var host = Create(items, beforeLoad: () => StoredSettings.SetInt(UnlockItem.SAVE_PREFIX + "GRASS", 2));
        host.Step();
        // Item 0 buyable; item 1 stored as 2 reads as not bought; item 3 bought in the data makes item 4 buyable.
        Assert.Equal("L - - U L", States());

        Currency.SetCurrency(1000);
        // The item costs 100, so 1000 becomes 900, and the next item in the chain turns buyable
        // within the same call.
        Assert.True(Unlocks._pUnlockItems[0].TryPurchase());
        Assert.Equal("U L - U L", States());
        Assert.Equal(900, Currency._pCurrency);
        Assert.Equal(1, StoredSettings.GetInt("UNLOCKITEM-SAND"));
        Assert.Same(Unlocks._pUnlockItems[0], Unlocks._pSandUnlock);
        Assert.Same(Unlocks._pUnlockItems[1], Unlocks._pGrassUnlock);

        // Bought already, or too dear: false, and nothing changes.
        Assert.False(Unlocks._pUnlockItems[0].TryPurchase());
        // Item 1 is buyable by now, so only the price can refuse it; item 0 was refused because it
        // is bought.
        Currency.SetCurrency(150);
        Assert.False(Unlocks._pUnlockItems[1].TryPurchase());
        Assert.Equal(150, Currency._pCurrency);
        Assert.Equal("U L - U L", States());
        // Counts the one successful purchase: neither the refused tries nor item 3, bought in the
        // data, add to it.
        Assert.Equal(1, Unlocks._pPurchasesMade);
    }

    [Fact]
    public void StoredPurchases_AreReadOnCreation()
    {
        using var host = Create(beforeLoad: () =>
        {
            // The keys are spelled out rather than built from the constant, so a change of the
            // stored format, which would lose players' purchases, fails here.
            StoredSettings.SetInt("UNLOCKITEM-SAND", 1);
            StoredSettings.SetInt("UNLOCKITEM-GRASS", 1);
            StoredSettings.SetInt("UNLOCKMAGMA-1", 1);
        });
        host.Step();
        Assert.Equal("U U L - -", States());
        // Only level 1 has a stored key, yet the result is 2: the first level counts as bought
        // from the data.
        Assert.Equal(2, Unlocks.GetMagmaUnlockLevel());
        Assert.Null(Unlocks.GetNextMagmaLevel());
        // The capacity of the highest bought level of the run at the front.
        Assert.Equal(1000, VolcanoManager._pInstance!._pMaxMagmaBalls);
        Assert.Equal(1000, VolcanoManager._pInstance._pNumMagmaBalls);
    }

    [Fact]
    public void UnlockableQueries_LookOnlyAtTheFirstUnbought()
    {
        var items = Chain(3);
        items[0]._cost = 500;
        items[1]._cost = 10;
        using var host = Create(items);
        host.Step();
        Currency.SetCurrency(100);
        // The dearer first item hides the cheaper second; the magma level (100) is affordable.
        Assert.Null(Unlocks.GetUnlockableItem());
        Assert.NotNull(Unlocks.GetUnlockableMagma());
        Assert.True(Unlocks.IsAnyItemUnlockable());
        // One below the magma price of 100, where exactly 100 was enough: the comparison includes
        // equality.
        Currency.SetCurrency(99);
        Assert.False(Unlocks.IsAnyItemUnlockable());
        // Exactly the first item's cost, so that item is now offered.
        Currency.SetCurrency(500);
        Assert.Same(items[0], Unlocks.GetUnlockableItem());
    }

    [Fact]
    public void MagmaPurchaseMidIsland_GivesTheWholeExtraCapacityAtOnce()
    {
        using var host = Create();
        host.Step();
        var volcano = VolcanoManager._pInstance!;
        Assert.Equal(1, Unlocks.GetMagmaUnlockLevel());
        // A partly used supply shows that buying adds the rise in capacity, 500 to 1000, and does
        // not refill: 300 + 500 = 800.
        volcano.SetMagmaBalls(300);
        Currency.SetCurrency(150);
        Assert.True(Unlocks.GetNextMagmaLevel()!.TryPurchase());
        Assert.Equal(800, volcano._pNumMagmaBalls);
        Assert.Equal(1000, volcano._pMaxMagmaBalls);
        Assert.Equal(50, Currency._pCurrency);
        Assert.Equal(1, StoredSettings.GetInt("UNLOCKMAGMA-1"));
        // All levels bought.
        Assert.Null(Unlocks.GetNextMagmaLevel());
        Assert.Null(Unlocks.GetUnlockableMagma());
        Assert.Equal(2, Unlocks.GetMagmaUnlockLevel());
    }

    [Fact]
    public void Start_WithoutABoughtFirstLevel_LogsAnErrorAndUsesTheFirstLevel()
    {
        var sink = new ListLogSink();
        // Added before Create, because the error is logged while the scene starts. The log is
        // static, so the sink must be removed in the finally block or it would go on collecting
        // from other tests.
        Log.AddSink(sink);
        try
        {
            using var host = Create(magmas: new List<UnlockMagma> { new(7, 400, 10), new(8, 900, 20) });
            host.Step();
            // Neither level is bought, so the level count is 0, yet the volcano still gets the
            // first level's capacity of 400.
            Assert.Equal(400, VolcanoManager._pInstance!._pMaxMagmaBalls);
            Assert.Equal(0, Unlocks.GetMagmaUnlockLevel());
            Assert.Contains(sink.Lines, l => l.level == LogLevel.Error && l.message.Contains("first magma level"));
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    [Fact]
    public void PurchaseCost_TextForms()
    {
        Assert.Equal("NULL", PurchaseCost.NULL.ToString());
        Assert.Equal("SOFT:25", new PurchaseCost { _pType = PurchaseCost.EType.SOFT_CURRENCY, _pHardSoftCurrencyAmount = 25 }.ToString());
        Assert.Equal("RVAD:shop", new PurchaseCost { _pType = PurchaseCost.EType.REWARD_VIDEO_AD, _pRewardAdPlacementId = "shop" }.ToString());
        // A value outside the enum must throw with its number in the message, not produce some
        // text.
        var bad = new PurchaseCost { _pType = (PurchaseCost.EType)9 };
        Assert.Equal("Unhandled type: 9", Assert.Throws<InvalidOperationException>(() => bad.ToString()).Message);
    }
}
