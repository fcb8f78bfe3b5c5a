using System.Diagnostics;
using Isleforge.Engine;
using Isleforge.Framework;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Isleforge.Bench;

/// <summary>
/// Downloads from a local server on loopback, all measured in the same run:
/// <list type="bullet">
/// <item>1,000 small downloads through the global download queue at 4 and at 16 at once, against the same
/// downloads made by a plain <see cref="HttpClient"/> loop with as many in flight (target: the queue takes at most
/// 1.2 times as long);</item>
/// <item>1,000 requests answered by in-date cached copies against the same 1,000 fetched from the network
/// through the queue (target: cached hits at least 20 times faster);</item>
/// <item>the memory an idle queue allocates per frame (target: 0 bytes).</item>
/// </list>
/// The host steps frames as fast as it can, giving its core back between frames as a window's wait for the display
/// does (a loop that never yields starves the threads the transfers run on), so the figures are the queue's own
/// cost, not a frame rate's.
/// <para>
/// A round takes a few milliseconds, no longer than one collection or a scheduler hiccup, so each figure is the best
/// of several rounds, every round starts on a collected heap (neither side pays for the other's garbage), and the
/// rounds of the two sides alternate so that a change of load on the machine weighs on both alike.
/// </para>
/// </summary>
public static class DownloadsBench
{
    private const int Downloads = 1000;
    private const int Rounds = 9;

    public static void Run()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        app.MapGet("/item/{n}", (HttpContext c) =>
        {
            c.Response.Headers.CacheControl = "max-age=3600";
            return "item " + c.Request.RouteValues["n"];
        });
        app.StartAsync().GetAwaiter().GetResult();
        string baseUrl = app.Urls.First().TrimEnd('/');
        string dir = Path.Combine(Path.GetTempPath(), "isleforge-bench-dl-" + Environment.ProcessId);
        try
        {
            using var host = new HeadlessHost(new HostOptions { InMemorySettings = true, FrameDeltaTime = 1e-4 });
            using var client = new HttpClient();
            Warm(host, client, baseUrl, dir);

            Console.WriteLine($"{Downloads} small downloads, best of {Rounds} rounds (per download in brackets):");
            foreach (int concurrency in new[] { 4, 16 })
            {
                var (plain, queued) = BestOfAlternating(
                    () => PlainLoop(client, baseUrl, concurrency, "p" + concurrency),
                    () => ThroughQueue(host, baseUrl, dir, concurrency, "q" + concurrency, () => new DownloadRequest_RemoteOnly(), out _));
                double ratio = queued / plain;
                Console.WriteLine($"  {concurrency,2} at once: plain HttpClient loop {Figure(plain)}, global queue {Figure(queued)}, ratio {ratio:0.00} (target <= 1.20) {(ratio <= 1.2 ? "ok" : "OVER")}");
            }

            // The same 1,000 URLs: fetched from the network, then answered from their in-date cached copies. The first
            // round of hits reads the copies from disk (and holds them in memory); the best is of all rounds.
            string cache = Path.Combine(dir, "cache");
            ThroughQueue(host, baseUrl, cache, 16, "c", () => new DownloadRequest_RemoteWCaching(), out _);
            int local = 0;
            double fromDisk = double.NaN;
            var (network, cached) = BestOfAlternating(
                () => ThroughQueue(host, baseUrl, cache, 1, "c", () => new DownloadRequest_RemoteOnly(), out _),
                () =>
                {
                    double t = ThroughQueue(host, baseUrl, cache, 1, "c", () => new DownloadRequest(), out local);
                    if (double.IsNaN(fromDisk)) fromDisk = t;
                    return t;
                });
            double speedUp = network / cached;
            Console.WriteLine($"  cached hits: network {Figure(network)}, in-date local copies {Figure(cached)} ({local} of {Downloads} local; "
                + $"first round, from disk: {Figure(fromDisk)}), {speedUp:0.0}x faster (target >= 20) {(speedUp >= 20 && local == Downloads ? "ok" : "UNDER")}");

            IdleAllocation(host);
        }
        finally
        {
            app.StopAsync().GetAwaiter().GetResult();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private static void Warm(HeadlessHost host, HttpClient client, string baseUrl, string dir)
    {
        PlainLoop(client, baseUrl, 16, "w");
        ThroughQueue(host, baseUrl, dir, 16, "w", () => new DownloadRequest_RemoteOnly(), out _);
    }

    /// <summary>The best time of each side, their rounds alternating, each on a collected heap.</summary>
    private static (double A, double B) BestOfAlternating(Func<double> a, Func<double> b)
    {
        double bestA = double.MaxValue, bestB = double.MaxValue;
        for (int i = 0; i < Rounds; i++)
        {
            bestA = Math.Min(bestA, Collected(a));
            bestB = Math.Min(bestB, Collected(b));
        }
        return (bestA, bestB);
    }

    private static double Collected(Func<double> run)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        return run();
    }

    private static string Figure(double seconds) => $"{seconds * 1000,6:0.0} ms ({seconds * 1e6 / Downloads,5:0.0} us)";

    /// <summary>The baseline: the same GETs with a semaphore holding as many in flight.</summary>
    private static double PlainLoop(HttpClient client, string baseUrl, int concurrency, string tag)
    {
        using var gate = new SemaphoreSlim(concurrency);
        var wall = Stopwatch.StartNew();
        var tasks = new Task[Downloads];
        for (int i = 0; i < Downloads; i++)
        {
            string url = $"{baseUrl}/item/{tag}{i}";
            tasks[i] = Task.Run(async () =>
            {
                await gate.WaitAsync();
                try { _ = await client.GetByteArrayAsync(url); }
                finally { gate.Release(); }
            });
        }
        Task.WaitAll(tasks);
        return wall.Elapsed.TotalSeconds;
    }

    /// <summary>The downloads through the global queue, the host stepping frames until every one has ended.</summary>
    private static double ThroughQueue(HeadlessHost host, string baseUrl, string dataPath, int concurrency, string tag,
        Func<DownloadRequest> make, out int local)
    {
        var queue = GlobalDownloadQueue._pInstance!._pDownloadQueue!;
        queue.SetMaxConcurrentDownloads(concurrency);
        int ended = 0, succeeded = 0, fromDisk = 0;
        var wall = Stopwatch.StartNew();
        for (int i = 0; i < Downloads; i++)
        {
            var r = make();
            r.dataPath = dataPath;
            r.requestUrl = $"{baseUrl}/item/{tag}{i}";
            r._requestTimeout = 10f;
            r._pOnSuccess += d =>
            {
                ended++;
                succeeded++;
                if (d._pDownloadLocation != DownloadLocation.REMOTE) fromDisk++;
            };
            r._pOnFail += _ => ended++;
            GlobalDownloadQueue.Download(r);
        }
        while (ended < Downloads)
        {
            host.Step();
            Thread.Yield();
        }
        double seconds = wall.Elapsed.TotalSeconds;
        if (succeeded != Downloads) Console.WriteLine($"  ({Downloads - succeeded} downloads failed)");
        local = fromDisk;
        return seconds;
    }

    /// <summary>Bytes allocated by the queue's per-frame step while it has nothing to do, and by a whole idle frame.</summary>
    private static void IdleAllocation(HeadlessHost host)
    {
        var global = GlobalDownloadQueue._pInstance!;
        var queue = global._pDownloadQueue!;
        const int frames = 100_000;
        for (int i = 0; i < 1000; i++) queue.Update();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) queue.Update();
        long perUpdate = (GC.GetAllocatedBytesForCurrentThread() - before) / frames;
        Console.WriteLine($"  idle queue: {perUpdate} bytes allocated per frame over {frames:n0} frames (target 0) {(perUpdate == 0 ? "ok" : "OVER")}");
    }
}
