/*
 * Turns the command line into harness settings, runs the kills and prints the totals. Its return
 * value tells a calling script whether the run was clean.
 */
using System.Diagnostics;
using System.Globalization;

namespace Isleforge.Bench;

/// <summary>
/// The crash harness at full size: <c>killtest [kills] [lanes] [write-interval-ms]</c> (defaults 300, 4, 250).
/// Prints what the kills left (torn and stale files, lost purchases, payouts credited after a kill) and how long
/// a change took to reach the disk.
/// </summary>
public static class KillTestBench
{
    /// <summary>
    /// Returns 0 when no check failed and 1 otherwise.
    /// </summary>
    public static int Run(string[] args)
    {
        // Missing, unreadable, zero and negative arguments take the fallback, so "0 8" means 300
        // kills in 8 lanes. This also keeps the lane count, a divisor in the harness, above zero.
        int Arg(int i, int fallback) => args.Length > i && int.TryParse(args[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v > 0 ? v : fallback;
        var settings = new KillHarness.Settings(
            AppDll: Path.Combine(AppContext.BaseDirectory, "isleforge.dll"),
            Kills: Arg(0, 300),
            Lanes: Arg(1, 4),
            WriteInterval: TimeSpan.FromMilliseconds(Arg(2, 250)),
            MinLife: TimeSpan.FromMilliseconds(50),
            MaxLife: TimeSpan.FromMilliseconds(2500));
        Console.WriteLine($"killtest: {settings.Kills} SIGKILLs in {settings.Lanes} lanes, each 50 ms to 2.5 s into an autoplay run (magma x{settings.MagmaFactor}, a fresh store with {settings.StartingCurrency} every {settings.ResetEvery} kills); write interval {settings.WriteInterval.TotalMilliseconds} ms");
        var clock = Stopwatch.StartNew();
        // The lanes write their progress to the console concurrently, so their lines may
        // interleave.
        var r = KillHarness.Run(settings, Console.Out);
        Console.WriteLine($"  kills {r.Kills} ({r.KillsAfterACommit} after a change older than the interval), {clock.Elapsed.TotalSeconds:F0} s");
        Console.WriteLine($"  changes saved {r.Commits}: {r.Sales} sales, {r.Purchases} purchases; payouts credited after a kill {r.PayoutsRecovered}");
        Console.WriteLine($"  torn files {r.TornFiles}   stale files {r.StaleFiles}   lost purchases {r.LostPurchases}   unknown states {r.UnknownStates}   payout errors {r.PayoutErrors}   early exits {r.EarlyExits}");
        // The 100th percentile is the last sorted sample, hence the maximum.
        Console.WriteLine($"  change to on disk: p50 {r.Latency(50):F1} ms   p95 {r.Latency(95):F1} ms   p99 {r.Latency(99):F1} ms   max {r.Latency(100):F1} ms");
        // Problems are merged lane by lane, so with more than 20 the later lanes may not show.
        foreach (var p in r.Problems.Take(20)) Console.WriteLine("  ! " + p);
        return r.Clean ? 0 : 1;
    }
}
