/*
 * Follows one player's folder through three sales, each with its sinking ended differently: run to
 * its end, cut short by disposing the host, and cut short by a copy of the file taken midway.
 * Start loads the game on a folder, Sell brings it to the sinking state, and OnDisk shows what the
 * file holds at that moment. The balance carries over from sale to sale, so the expected sums
 * build on each other and the order of the parts matters.
 */
using Isleforge.Engine;
using Isleforge.Tests.Support;
using Isleforge.Game;
using Xunit;
using static Isleforge.Game.GameStateController;

namespace Isleforge.Tests.Game.Economy;

/// <summary>The default scene on a real data folder, sold from and stopped in the three ways a sinking can end.</summary>
public sealed class PendingPayoutTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "isleforge-payout-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// A payout left pending in the folder is already paid when this returns, after two frames; the
    /// last part of the test relies on that.
    /// </summary>
    private static HeadlessHost Start(string folder)
    {
        Input.Reset();
        var host = new HeadlessHost(new HostOptions { FixedStepsPerSecond = TestHost.StepsPerSecond, Seed = 5, DataDir = folder });
        host.Runtime.RethrowExceptions = true;
        host.Load("Island", _ => DefaultScene.Build(autoplay: false, effects: false));
        host.StepFrames(2);
        return host;
    }

    /// <summary>
    /// Sets the island's value directly, so no balls are needed, and returns with the sinking under
    /// way and the payout not yet made.
    /// </summary>
    private static void Sell(HeadlessHost host, float value, bool rewarded)
    {
        CurrencyController._pInstance!.SetIslandValue(value);
        Screen_Selling._pInstance!.OnSale(rewarded);
        host.Step();
        Assert.Equal(eState.ISLAND_SINKING, GameStateController._pInstance!._pState);
    }

    /// <summary>
    /// Saves the live settings first, then reads them through a separate store, so the asserts see
    /// the file and not the game's memory. It needs a running host.
    /// </summary>
    private static SettingsStore OnDisk(string folder)
    {
        Assert.True(StoredSettings.Save());
        return SettingsStore.Open(folder);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASale_IsStoredAtItsDecision_AndPaidExactlyOnce_HoweverTheSinkingEnds(bool rewarded)
    {
        // 123.9 offers 123, or the scene's reward factor times that.
        int amount = rewarded ? (int)(123 * EconomySceneData.REWARD_FACTOR) : 123;
        string folder = Path.Combine(_root, "player");
        using (var seed = SettingsStore.Open(folder))
        {
            seed.SetInt(CurrencyController.SAVE_KEY, 500);
            seed.Save();
        }

        // The sinking ends as always: paid at its end, the pending payout cleared with it.
        var host = Start(folder);
        Sell(host, 123.9f, rewarded);
        var during = OnDisk(folder);
        Assert.Equal(500, during.GetInt(CurrencyController.SAVE_KEY));
        Assert.Equal(amount, during.GetInt(CurrencyController.PENDING_PAYOUT_KEY));
        Assert.Equal(rewarded ? 1 : 0, during.GetInt(CurrencyController.PENDING_PAYOUT_REWARDED_KEY));
        Assert.True(host.StepUntil(() => GameStateController._pInstance!._pState == eState.BUILDING, 2000));
        Assert.Equal(500 + amount, CurrencyController._pInstance!._pCurrency);
        var after = OnDisk(folder);
        Assert.Equal(500 + amount, after.GetInt(CurrencyController.SAVE_KEY));
        Assert.False(after.HasKey(CurrencyController.PENDING_PAYOUT_KEY));

        // The game quits while the island sinks: paid on the way out.
        Sell(host, 123.9f, rewarded);
        host.StepFrames(5);
        host.Dispose();
        // Opened without a save from the test, so the payout must have been written while the host
        // was disposed.
        var quit = SettingsStore.Open(folder);
        Assert.Equal(500 + 2 * amount, quit.GetInt(CurrencyController.SAVE_KEY));
        Assert.False(quit.HasKey(CurrencyController.PENDING_PAYOUT_KEY));
        Assert.False(quit.HasKey(CurrencyController.PENDING_PAYOUT_REWARDED_KEY));

        // The process dies while the island sinks: what it leaves on disk is paid at the next start, once.
        string killed = Path.Combine(_root, "killed");
        using (host = Start(folder))
        {
            Sell(host, 123.9f, rewarded);
            OnDisk(folder);
            Directory.CreateDirectory(killed);
            // Copied before the using block disposes the host, which would pay the sale into the
            // first folder. The copy therefore holds 500 + 2 * amount and a pending payout.
            File.Copy(Path.Combine(folder, SettingsStore.FileName), Path.Combine(killed, SettingsStore.FileName));
        }
        // The first start pays the third sale, for example 746 + 123 = 869 for a plain one; the
        // second must leave the sum unchanged.
        for (int start = 0; start < 2; start++)
        {
            using (Start(killed)) Assert.Equal(500 + 3 * amount, CurrencyController._pInstance!._pCurrency);
            var stored = SettingsStore.Open(killed);
            Assert.Equal(500 + 3 * amount, stored.GetInt(CurrencyController.SAVE_KEY));
            Assert.False(stored.HasKey(CurrencyController.PENDING_PAYOUT_KEY));
        }
    }
}
