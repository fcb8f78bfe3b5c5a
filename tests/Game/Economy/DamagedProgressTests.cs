/*
 * Seeds a settings folder with damaged values beside good ones, starts the default scene on it,
 * and checks what the game holds and what reaches the disk. The damaged entries must vanish with a
 * warning each, while the good ones load as usual. The store is opened, used and closed before the
 * host starts, then opened again after the host has gone, so both ends of the test go through the
 * file.
 */
using Isleforge.Engine;
using Isleforge.Game;
using Isleforge.Tests.Support;
using Xunit;

namespace Isleforge.Tests.Game.Economy;

/// <summary>Stored progress holding values the game never writes: dropped with a warning and a copy, never misread.</summary>
public sealed class DamagedProgressTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "isleforge-damaged-" + Guid.NewGuid().ToString("N"));
    private readonly ListLogSink _log = new();

    /// <summary>
    /// The log is shared, so the sink added here has to come off in Dispose. xUnit builds a new
    /// instance per data row, which gives each row its own folder and list.
    /// </summary>
    public DamagedProgressTests() => Log.AddSink(_log);

    public void Dispose()
    {
        Log.RemoveSink(_log);
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("2")]
    [InlineData("-1")]
    [InlineData("0")]
    [InlineData("2147483647")]
    [InlineData("abc")]
    public void AnUnlockOtherThanOne_AndANegativePendingPayout_AreDroppedAsDamaged(string unlock)
    {
        using (var seed = SettingsStore.Open(_folder))
        {
            seed.SetInt(CurrencyController.SAVE_KEY, 500);
            // Numbers are stored as integers and "abc" as a string, so both a wrong value and a
            // wrong type are covered.
            if (int.TryParse(unlock, out int n)) seed.SetInt("UNLOCKITEM-PALMS", n);
            else seed.SetString("UNLOCKITEM-PALMS", unlock);
            seed.SetInt("UNLOCKMAGMA-1", 1);
            seed.SetInt(CurrencyController.PENDING_PAYOUT_KEY, -50);
            Assert.True(seed.Save());
        }

        Input.Reset();
        using (var host = new HeadlessHost(new HostOptions { Seed = 5, DataDir = _folder }))
        {
            host.Runtime.RethrowExceptions = true;
            host.Load("Island", _ => DefaultScene.Build(autoplay: false, effects: false));
            host.StepFrames(2);
            Assert.False(UnlockManager._pInstance!.GetUnlockItemForType(UnlockItem.eUnlockType.PALMS)!._pIsUnlocked);
            Assert.Equal(2, UnlockManager._pInstance.GetMagmaUnlockLevel());
            Assert.Equal(500, CurrencyController._pInstance!._pCurrency);
            Assert.True(StoredSettings.Save());
        }

        var warnings = _log.Lines.Where(l => l.level == LogLevel.Warning).Select(l => l.message).ToList();
        Assert.Contains(warnings, w => w.Contains("'UNLOCKITEM-PALMS' should hold 1 (bought) but holds"));
        Assert.Contains(warnings, w => w.Contains("'PENDING_PAYOUT' should hold a payout from 0 but holds -50"));
        // Two entries are damaged, yet exactly one copy is expected. It still holds the -50, so it
        // shows the settings from before the drop.
        var copy = Assert.Single(Directory.GetFiles(_folder, "settings.json.damaged-*"));
        Directory.CreateDirectory(Path.Combine(_folder, "copy"));
        // Open takes a folder, so the copy needs the standard file name in a folder of its own.
        File.Copy(copy, Path.Combine(_folder, "copy", SettingsStore.FileName));
        using var reread = SettingsStore.Open(Path.Combine(_folder, "copy"));
        Assert.Equal(-50, reread.GetInt(CurrencyController.PENDING_PAYOUT_KEY));
        using var after = SettingsStore.Open(_folder);
        Assert.False(after.HasKey("UNLOCKITEM-PALMS"));
        Assert.False(after.HasKey(CurrencyController.PENDING_PAYOUT_KEY));
        Assert.Equal(500, after.GetInt(CurrencyController.SAVE_KEY));
    }
}
