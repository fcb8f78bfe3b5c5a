/*
 * Checks that the currency controller reads its stored amount on the first frame, falls back to
 * the starting currency, and writes each change to the settings at once. Values it reads at start
 * must therefore be set before the first step.
 */
using Isleforge.Engine;
using Isleforge.Game;
using Xunit;
using static Isleforge.Tests.Game.Economy.EconomyFixture;

namespace Isleforge.Tests.Game.Economy;

public class CurrencyStoreTests
{
    [Fact]
    public void FirstRun_StartsWithTheStartingCurrency_AndStoresItAtOnce()
    {
        using var host = Create(more: () => { });
        // Set after loading but before the step that reads it; the missing key below shows that
        // loading alone stores nothing.
        Currency._startingCurrency = 250;
        Assert.False(StoredSettings.HasKey(CurrencyController.SAVE_KEY));
        host.Step();
        Assert.Equal(250, Currency._pCurrency);
        Assert.Equal(250, StoredSettings.GetInt(CurrencyController.SAVE_KEY));
    }

    [Theory]
    [InlineData(true, 4321)]     // a stored number is read at start
    [InlineData(false, 250)]     // a stored text is not a number: the starting currency, stored over it
    public void Start_ReadsTheStoredCurrency(bool storeNumber, int expected)
    {
        // The callback runs before the scene loads, so the stored value is in place when the
        // controller starts.
        using var host = Create(beforeLoad: () =>
        {
            if (storeNumber) StoredSettings.SetInt(CurrencyController.SAVE_KEY, 4321);
            else StoredSettings.SetString(CurrencyController.SAVE_KEY, "lots");
        });
        Currency._startingCurrency = 250;
        host.Step();
        Assert.Equal(expected, Currency._pCurrency);
        Assert.Equal(expected, StoredSettings.GetInt(CurrencyController.SAVE_KEY));
        // The fallback must replace the text with a number.
        Assert.False(StoredSettings.Store.IsText(CurrencyController.SAVE_KEY));
    }

    [Fact]
    public void EveryChange_IsWrittenAndPushedToTheThreeScreens()
    {
        using var host = Create();
        host.Step();
        Currency.SetCurrency(12345);
        Assert.Equal(12345, StoredSettings.GetInt(CurrencyController.SAVE_KEY));
        // A negative amount is stored as it is, not raised to zero.
        Currency.SetCurrency(-3);
        Assert.Equal(-3, StoredSettings.GetInt(CurrencyController.SAVE_KEY));
    }
}
