using System.Diagnostics;
using System.Globalization;
using Isleforge.Engine;
using Isleforge.Game;

namespace Isleforge.Bench;

/// <summary>
/// What a change of progress costs the frame. The game plays itself headless with a store of the game's usual keys
/// in a real data folder; a seeded coin decides for each frame whether it changes a value, so frames with and
/// without a change sample the same moments of play (a fixed alternation would line up with the frames that run two
/// physics steps). Also timed on their own: the main thread's part of a change (the snapshot handed to the
/// writer), the round trip of a flush (change to on disk, what a pause or quit waits for), and, as the baseline,
/// the same atomic write done on the main thread.
/// </summary>
public static class SettingsBench
{
    private const int Frames = 6000, Repeats = 2000, SyncWrites = 300;

    public static void Run()
    {
        string dir = Path.Combine(Path.GetTempPath(), "isleforge-settings-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            Measure(dir);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private static void Measure(string dir)
    {
        using var host = new HeadlessHost(new HostOptions { FixedStepsPerSecond = Game.GlobalValues.Physics.STEPS_PER_SECOND, Seed = 3, DataDir = dir });
        DefaultScene.Load(host.Runtime, autoplay: true);
        var store = StoredSettings.Store;
        FillWithTheGamesKeys(store);
        store.Save();
        host.StepFrames(600);

        var withChange = new FrameTimer();
        var without = new FrameTimer();
        var coin = new Random(7);
        for (int i = 0; i < Frames; i++)
        {
            bool change = coin.Next(2) == 0;
            long t0 = Stopwatch.GetTimestamp();
            if (change) store.SetInt("BENCH", i);
            host.Step();
            (change ? withChange : without).Add((float)Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }

        var commit = new FrameTimer();
        var flush = new FrameTimer();
        for (int i = 0; i < Repeats; i++)
        {
            store.SetInt("BENCH", -i);
            long t0 = Stopwatch.GetTimestamp();
            store.Commit();
            commit.Add((float)Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            if (i % 10 != 0) continue;
            store.SetInt("BENCH", i);
            t0 = Stopwatch.GetTimestamp();
            store.Save();
            flush.Add((float)Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }

        // The baseline: the same file written where the change happens, on the main thread.
        store.Save();
        var sync = new FrameTimer();
        string syncPath = Path.Combine(dir, "sync-baseline.json");
        byte[] bytes = File.ReadAllBytes(store.FilePath!);
        for (int i = 0; i < SyncWrites; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            SafeFile.WriteAtomically(syncPath, bytes);
            sync.Add((float)Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }

        Console.WriteLine($"settings: {store.Count} keys, {bytes.Length} bytes on disk; autoplay, {Frames} frames, about half with a change");
        Row("frame without a change", without);
        Row("frame with a change", withChange);
        Console.WriteLine($"  difference (p50)                 {withChange.Percentile(50) - without.Percentile(50),8:0.0000} ms");
        Row("main thread's part of a change", commit);
        Row("flush: change to on disk", flush);
        Row("baseline: write on the main thread", sync);
        Console.WriteLine($"  store errors: {store.SaveError ?? "none"}");
    }

    private static void Row(string what, FrameTimer t) =>
        Console.WriteLine($"  {what,-34} p50 {t.Percentile(50),8:0.0000} ms   p95 {t.Percentile(95),8:0.0000} ms   max {t.Max,8:0.000} ms   ({t.Count})");

    /// <summary>The keys a player's store holds after a while: currency, every unlock, pacing and advert values.</summary>
    private static void FillWithTheGamesKeys(SettingsStore store)
    {
        store.SetInt(CurrencyController.SAVE_KEY, 123_456);
        foreach (var type in Enum.GetValues<UnlockItem.eUnlockType>()) store.SetInt(UnlockItem.SAVE_PREFIX + type, 1);
        for (int i = 0; i < 6; i++) store.SetInt(UnlockMagma.SAVE_PREFIX + i.ToString(CultureInfo.InvariantCulture), 1);
        store.SetInt(ProjectAdFacade.INTERSTITIAL_CALL_PREF, 2);
        store.SetString("PAF_LD", DateTime.Now.ToString(CultureInfo.CurrentCulture));
        foreach (var key in new[] { "PAF_TM", "PAF_TS", "PAF_TW" }) store.SetFloat(key, 12.5f);
        store.SetInt("AF_UA", 30);
        store.SetInt("AF_PAC", 1);
        foreach (var button in new[] { "SELL", "SHOP", "MAGMA" }) store.SetInt("RVABC_" + button, 4);
    }
}
