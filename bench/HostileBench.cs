using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Isleforge.Engine;
using Isleforge.Framework;

namespace Isleforge.Bench;

/// <summary>
/// Replays the ways hostile data, faults and races have lost or leaked data, each against the real program (or, for
/// the analytics files, the real classes) and prints what each left: <c>hostile [case numbers]</c>. Every figure
/// after a colon must be 0; the exit code is 1 otherwise.
/// <list type="number">
/// <item>the lock file deleted, or the data folder replaced, under a running copy, and a second copy started there;</item>
/// <item>the analytics file's disk full for four seconds of a session;</item>
/// <item>25 runs killed at random while posting to a collector, then the outbox drained;</item>
/// <item>a leftover outbox of 1.5 million events;</item>
/// <item>a time server answering the year 9999, and the year 1;</item>
/// <item>a password and a token in the social and time server addresses;</item>
/// <item>unlocks stored with values the game never writes, and a negative pending payout;</item>
/// <item>SIGTERM while an island sinks, then the report against the file (20 runs);</item>
/// <item>8 copies started at once over one log folder with old logs to prune;</item>
/// <item>the social gallery with a graph server configured.</item>
/// </list>
/// </summary>
public static class HostileBench
{
    private const string Secret = "hunter2";

    /// <summary>The program replayed against: this build's, or another build's (<c>HOSTILE_APP=path/isleforge.dll</c>).</summary>
    private static readonly string AppDll = Environment.GetEnvironmentVariable("HOSTILE_APP") is { Length: > 0 } other
        ? other
        : Path.Combine(AppContext.BaseDirectory, "isleforge.dll");

    private static string _root = "";
    private static HostileServer _server = null!;
    private static readonly List<(string what, long figure)> Figures = new();

    public static int Run(string[] args)
    {
        _only = args;
        _root = Path.Combine(Path.GetTempPath(), "isleforge-hostile-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_root);
        using var server = new HostileServer();
        _server = server;
        try
        {
            Case("1 lock bypass", LockBypass);
            Case("2 analytics disk full", AnalyticsDiskFull);
            Case("3 collector kills", CollectorKills);
            Case("4 large outbox", LargeOutbox);
            Case("5 far server dates", FarServerDates);
            Case("6 secrets in addresses", SecretsInAddresses);
            Case("7 damaged unlocks", DamagedUnlocks);
            Case("8 report after a signal", ReportAfterSignal);
            Case("9 parallel starts", ParallelStarts);
            Case("10 social demo with a server", SocialDemoWithServer);
        }
        finally
        {
            try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
        }
        long bad = Figures.Sum(f => f.figure);
        Console.WriteLine(bad == 0 ? "hostile: every figure is 0" : $"hostile: {bad} faults");
        return bad == 0 ? 0 : 1;
    }

    private static string[] _only = Array.Empty<string>();

    private static void Case(string name, Action run)
    {
        if (_only.Length > 0 && !_only.Contains(name.Split(' ')[0])) return;
        var clock = Stopwatch.StartNew();
        Console.WriteLine($"-- {name}");
        run();
        Console.WriteLine($"   ({clock.Elapsed.TotalSeconds:F1} s)");
    }

    /// <summary>A figure that must be 0, printed with what was measured around it.</summary>
    private static void Figure(string what, long value, string? context = null)
    {
        Figures.Add((what, value));
        Console.WriteLine($"   {what}: {value}{(context == null ? "" : "   (" + context + ")")}");
    }

    // ---- 1 --------------------------------------------------------------------------------------------------

    private static void LockBypass()
    {
        int overwritten = 0, sessions = 0;
        foreach (string how in new[] { "lock deleted", "folder replaced" })
        {
            string dir = Folder("lock-" + how.Replace(' ', '-'));
            Seed(dir, ("CURRENCY", 1000));
            string traceA = Path.Combine(_root, $"trace-a-{how[0]}.txt");
            using var a = Start(dir, null, "--headless", "--autoplay", "--frames", "2000000000", "--magma-factor", "0.05", "--seed", "1", "--save-trace", traceA);
            WaitFor(() => File.Exists(traceA) && File.ReadAllText(traceA).Contains("\ndone "), 30);
            if (how == "lock deleted") File.Delete(Path.Combine(dir, AppIdentity.Current.LockFileName));
            else
            {
                Directory.Move(dir, dir + "-moved");
                Directory.CreateDirectory(dir);
            }
            long secondStart = Stopwatch.GetTimestamp();
            using var b = Start(dir, null, "--headless", "--autoplay", "--frames", "2000000000", "--magma-factor", "0.05", "--seed", "2");
            Thread.Sleep(3000);
            Signal(a, 15);
            Signal(b, 15);
            a.WaitForExit(30_000);
            b.WaitForExit(30_000);
            sessions++;
            // A write of the first copy after the second started is a write over the second one's session.
            bool wroteOver = File.ReadLines(traceA).Select(l => l.Split(' ')).Any(p => p[0] == "done" && long.Parse(p[2], CultureInfo.InvariantCulture) > secondStart);
            if (wroteOver) overwritten++;
            Console.WriteLine($"   {how}: first copy exit {a.ExitCode}, second {b.ExitCode}");
        }
        Figure("sessions overwritten", overwritten, $"of {sessions}");
    }

    // ---- 2 --------------------------------------------------------------------------------------------------

    private static void AnalyticsDiskFull()
    {
        string folder = Folder("analytics-full");
        var now = new DateTime(2027, 1, 3, 12, 0, 0, DateTimeKind.Utc);
        var events = new AnalyticsEventFile(folder, () => now);
        string path = events.PathFor(now);
        // The day's file sits on a device that refuses every write with "no space left".
        File.CreateSymbolicLink(path, "/dev/full");
        int sent = 0, exceptions = 0;
        for (int i = 0; i < 19; i++)
        {
            now = now.AddSeconds(0.4);
            if (i == 10) File.Delete(path);   // four seconds later the disk has room again
            events.Write("attribution", "island_sold", new Dictionary<string, object?> { ["value"] = i });
            sent++;
            events.Retry();
        }
        now = now.AddSeconds(2.5);
        events.Write("attribution", "session_end", null);
        sent++;
        try { events.Dispose(); }
        catch (Exception) { exceptions++; }
        var ids = File.ReadLines(path).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("id").GetString()).ToList();
        Figure("events lost", sent - ids.Distinct().Count(), $"{sent} sent, {ids.Count} written");
        Figure("events duplicated", ids.Count - ids.Distinct().Count());
        Figure("exceptions at the end", exceptions);
    }

    // ---- 3 --------------------------------------------------------------------------------------------------

    private static void CollectorKills()
    {
        string dir = Folder("collector");
        Seed(dir, ("CURRENCY", 1000), (AnalyticsSetup.COLLECTOR_KEY, _server.Url("collect")));
        var random = new Random(26);
        for (int run = 0; run < 25; run++)
        {
            using var p = Start(dir, null, "--headless", "--autoplay", "--frames", "2000000000", "--magma-factor", "0.05", "--seed", run.ToString(CultureInfo.InvariantCulture));
            Thread.Sleep(1500 + random.Next(2500));
            p.Kill();
            p.WaitForExit();
        }
        // The next session's collector sends what the killed ones left.
        var collector = new AnalyticsCollector(_server.Url("collect"), Path.Combine(dir, "analytics", "outbox"), new BlockingUploader()) { BatchIntervalSecs = 0 };
        for (int t = 0; t < 100_000 && collector.EventsWaiting > 0; t++) collector.Tick(t * 1000.0);

        var local = Directory.GetFiles(Path.Combine(dir, "analytics"), "events-*.jsonl").SelectMany(File.ReadLines)
            .Where(l => l.EndsWith('}')).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("id").GetString()!).ToHashSet();
        var batches = _server.Batches.ToList();
        var received = batches.SelectMany(b => b.EventIds).ToList();
        var distinct = received.ToHashSet();
        int twice = received.Count - distinct.Count;
        int reusedIds = batches.GroupBy(b => b.Id).Count(g => g.Select(b => b.BodyHash).Distinct().Count() > 1);
        Figure("events lost", local.Count(id => !distinct.Contains(id)), $"{local.Count} written locally, {received.Count} received");
        // At least once: a batch sent as the run was killed comes again. Dropping repeated ids must leave each event
        // once and as it was, so every copy of an id must be the same event.
        int differing = batches.SelectMany(b => b.EventIds.Zip(b.EventTexts)).GroupBy(e => e.First).Count(g => g.Select(e => e.Second).Distinct().Count() > 1);
        Figure("events left twice once the collector drops repeated ids (copies of an id that differ)", differing, $"{twice} arrived twice");
        Figure("batch ids posted with different contents", reusedIds, $"{batches.Count} batches, {batches.Select(b => b.Id).Distinct().Count()} ids");
    }

    /// <summary>Posts a batch and waits for the answer: the harness drives the collector without a frame loop.</summary>
    private sealed class BlockingUploader : IAnalyticsUploader
    {
        private static readonly HttpClient Client = new() { Timeout = TimeSpan.FromSeconds(10) };

        public void Post(string url, string json, Action<bool> done)
        {
            try
            {
                using var answer = Client.PostAsync(url, new StringContent(json, Encoding.UTF8, "application/json")).GetAwaiter().GetResult();
                done(answer.IsSuccessStatusCode);
            }
            catch (HttpRequestException) { done(false); }
        }
    }

    // ---- 4 --------------------------------------------------------------------------------------------------

    private static void LargeOutbox()
    {
        const int Events = 1_500_000;
        string outbox = Folder("outbox");
        using (var w = new StreamWriter(Path.Combine(outbox, AnalyticsCollector.PendingFile)))
            for (int i = 0; i < Events; i++)
                w.Write($"{{\"id\":\"leftover-{i}\",\"time\":\"2027-01-03T12:00:00.000Z\",\"backend\":\"attribution\",\"event\":\"eruption\",\"values\":{{\"charge\":0.5}}}}\n");
        long fileMb = new FileInfo(Path.Combine(outbox, AnalyticsCollector.PendingFile)).Length >> 20;
        GC.Collect();
        long baseline = GC.GetTotalMemory(true);
        long peak = 0;
        int posts = 0, largest = 0;
        long delivered = 0, expectedNext = 0, outOfOrder = 0;
        var uploader = new CountingUploader(ids =>
        {
            posts++;
            largest = Math.Max(largest, ids.Count);
            foreach (string id in ids)
            {
                if (id != "leftover-" + expectedNext.ToString(CultureInfo.InvariantCulture)) outOfOrder++;
                expectedNext++;
            }
            delivered += ids.Count;
            if (posts % 500 == 0) peak = Math.Max(peak, GC.GetTotalMemory(false) - baseline);
        });
        var collector = new AnalyticsCollector("http://127.0.0.1:9/collect", outbox, uploader) { BatchIntervalSecs = 0 };
        peak = Math.Max(peak, GC.GetTotalMemory(false) - baseline);
        var clock = Stopwatch.StartNew();
        for (int t = 0; collector.EventsWaiting > 0 && t < 10_000_000; t++) collector.Tick(t);
        Figure("events lost", Events - delivered, $"{fileMb} MB outbox, {posts} batches of at most {largest} in {clock.Elapsed.TotalSeconds:F1} s");
        Figure("events out of order or repeated", outOfOrder);
        Figure("batches larger than the batch size", largest > collector.BatchSize ? 1 : 0, $"heap peak {peak / 1e6:F1} MB above the start");
    }

    private sealed class CountingUploader(Action<List<string>> took) : IAnalyticsUploader
    {
        public void Post(string url, string json, Action<bool> done)
        {
            using var doc = JsonDocument.Parse(json);
            took(doc.RootElement.GetProperty("events").EnumerateArray().Select(e => e.GetProperty("id").GetString()!).ToList());
            done(true);
        }
    }

    // ---- 5 --------------------------------------------------------------------------------------------------

    private static void FarServerDates()
    {
        int taken = 0, crashes = 0, implausible = 0;
        foreach (string date in new[] { "Fri, 31 Dec 9999 23:59:59 GMT", "Mon, 01 Jan 0001 00:00:00 GMT" })
        {
            string dir = Folder("date-" + date[12..16]);
            string report = Path.Combine(dir, "..", $"report-date-{date[12..16]}.json");
            var (code, output) = RunToEnd(dir, null, "--headless", "--frames", "600", "--report", report,
                "--time-server", _server.Url("date?value=" + Uri.EscapeDataString(date)));
            if (code != 0 || output.Contains("un-representable") || output.Contains("   at ")) crashes++;
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            if (doc.RootElement.GetProperty("internetTime").GetProperty("source").GetString() != "device") taken++;
            var stored = StoredValue(dir, "PAF_LD");
            if (stored == null || !DateTime.TryParse(stored, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var when)
                || !PlausibleTime.IsPlausible(when, DateTime.UtcNow.AddDays(-1)))
                implausible++;
            Console.WriteLine($"   {date}: exit {code}, stored session end {stored ?? "(none)"}");
        }
        Figure("server dates taken", taken, "of 2");
        Figure("runs with an error at quit", crashes);
        Figure("implausible or missing stored times", implausible);
    }

    // ---- 6 --------------------------------------------------------------------------------------------------

    private static void SecretsInAddresses()
    {
        string dir = Folder("secrets");
        string state = Folder("secrets-state");
        Seed(dir, ("SOCIAL_GRAPH_URL", $"http://player:{Secret}@127.0.0.1:9/graph?key={Secret}"), ("TIME_SERVER", _server.Url($"date?token={Secret}")));
        string demoReport = Path.Combine(_root, "report-secrets-demo.json");
        string gameReport = Path.Combine(_root, "report-secrets-game.json");
        var (_, demo) = RunToEnd(dir, state, "--headless", "--frames", "200", "--framework-demo", "social", "--report", demoReport);
        var (_, game) = RunToEnd(dir, state, "--headless", "--frames", "300", "--report", gameReport);
        int inOutput = Count(demo + game);
        int inLogs = Directory.GetFiles(state, "*.log", SearchOption.AllDirectories).Sum(f => Count(File.ReadAllText(f)));
        int inReports = Count(File.ReadAllText(demoReport)) + Count(File.ReadAllText(gameReport));
        Figure("secrets in the console output", inOutput);
        Figure("secrets in the log files", inLogs);
        Figure("secrets in the reports", inReports);

        static int Count(string text) => (text.Length - text.Replace(Secret, "", StringComparison.Ordinal).Length) / Secret.Length;
    }

    // ---- 7 --------------------------------------------------------------------------------------------------

    private static void DamagedUnlocks()
    {
        int silent = 0, credited = 0, bought = 0;
        var values = new object[] { 2, -1, 0, int.MaxValue, "abc" };
        foreach (var value in values)
        {
            string dir = Folder("unlock-" + value);
            string report = Path.Combine(_root, $"report-unlock-{value}.json");
            Seed(dir, ("CURRENCY", 500), ("UNLOCKITEM-SAND", value), ("PENDING_PAYOUT", -50));
            var (_, output) = RunToEnd(dir, null, "--headless", "--frames", "60", "--report", report);
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            if (doc.RootElement.GetProperty("economy").GetProperty("currency").GetInt32() != 500) credited++;
            if (doc.RootElement.GetProperty("unlocks").GetProperty("items").GetProperty("SAND").GetString() == "UNLOCKED") bought++;
            bool warned = output.Contains("'UNLOCKITEM-SAND' should hold") && output.Contains("'PENDING_PAYOUT' should hold");
            if (!warned || Directory.GetFiles(dir, "settings.json.damaged-*").Length == 0) silent++;
        }
        Figure("damaged values read without a warning and a copy", silent, $"of {values.Length}");
        Figure("negative payouts credited", credited);
        Figure("unlocks read as bought", bought);
    }

    // ---- 8 --------------------------------------------------------------------------------------------------

    private static void ReportAfterSignal()
    {
        int disagree = 0, signalled = 0;
        Parallel.For(0, 20, new ParallelOptions { MaxDegreeOfParallelism = 4 }, run =>
        {
            string dir = Folder("signal-" + run);
            string report = Path.Combine(_root, $"report-signal-{run}.json");
            Seed(dir, ("CURRENCY", 1000));
            using var p = Start(dir, null, "--headless", "--autoplay", "--frames", "2000000000", "--magma-factor", "0.05",
                "--seed", run.ToString(CultureInfo.InvariantCulture), "--report", report);
            bool sinking = WaitFor(() => StoredValue(dir, "PENDING_PAYOUT") != null, 30);
            Signal(p, 15);
            p.WaitForExit(30_000);
            if (!sinking) return;
            Interlocked.Increment(ref signalled);
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            var economy = doc.RootElement.GetProperty("economy");
            bool same = economy.GetProperty("currency").GetInt32().ToString(CultureInfo.InvariantCulture) == StoredValue(dir, "CURRENCY")
                && economy.GetProperty("pendingPayout").ValueKind == JsonValueKind.Null && StoredValue(dir, "PENDING_PAYOUT") == null;
            if (!same) Interlocked.Increment(ref disagree);
        });
        Figure("reports that disagree with the file", disagree, $"of {signalled} runs signalled while an island sank");
    }

    // ---- 9 --------------------------------------------------------------------------------------------------

    private static void ParallelStarts()
    {
        string state = Folder("parallel-state");
        string logs = Path.Combine(state, AppIdentity.Current.FolderName, "logs");
        Directory.CreateDirectory(logs);
        for (int i = 0; i < 10; i++)
        {
            string old = Path.Combine(logs, $"{AppIdentity.Current.LogFilePrefix}20260101-00000{i}-{900000 + i}.log");
            File.WriteAllText(old, "an earlier run");
            File.SetLastWriteTimeUtc(old, new DateTime(2026, 1, 1, 0, 0, i, DateTimeKind.Utc));
        }
        var copies = Enumerable.Range(0, 8).Select(i => Start(Folder("parallel-" + i), state, "--headless", "--frames", "2000000000")).ToList();
        Thread.Sleep(4000);
        int deleted = copies.Count(p => HoldsDeletedLog(p.Id));
        foreach (var p in copies) Signal(p, 15);
        foreach (var p in copies)
        {
            p.WaitForExit(30_000);
            p.Dispose();
        }
        Figure("running copies whose log was deleted", deleted, "of 8");
    }

    private static bool HoldsDeletedLog(int pid)
    {
        try
        {
            return new DirectoryInfo($"/proc/{pid}/fd").GetFiles().Any(f => f.LinkTarget is { } t && t.EndsWith(".log (deleted)", StringComparison.Ordinal));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    // ---- 10 -------------------------------------------------------------------------------------------------

    private static void SocialDemoWithServer()
    {
        string dir = Folder("social");
        Seed(dir, ("SOCIAL_GRAPH_URL", _server.Url("graph")));
        // Headless frames race ahead of the network: enough of them for the server's answers to arrive.
        var (code, output) = RunToEnd(dir, null, "--headless", "--frames", "300000", "--framework-demo", "social");
        bool loggedIn = output.Contains("[SocialDemo] Graph server: logged in as Ada Quill (7)");
        Figure("demo runs that did not log in to the configured server", loggedIn ? 0 : 1, $"exit {code}");
    }

    // ---- Helpers --------------------------------------------------------------------------------------------

    private static string Folder(string name)
    {
        string dir = Path.Combine(_root, name);
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>Writes a settings file as the game keeps one: whole numbers and texts.</summary>
    private static void Seed(string dir, params (string key, object value)[] values)
    {
        var entries = values.Select(v => $"{JsonSerializer.Serialize(v.key)}:" + (v.value is int n
            ? $"{{\"t\":\"i\",\"v\":{n.ToString(CultureInfo.InvariantCulture)}}}"
            : $"{{\"t\":\"s\",\"v\":{JsonSerializer.Serialize((string)v.value)}}}"));
        File.WriteAllText(Path.Combine(dir, SettingsStore.FileName), "{\"version\":1,\"values\":{" + string.Join(",", entries) + "}}");
    }

    /// <summary>A stored value as text (a number's digits), or null when absent or the file unreadable mid-write.</summary>
    private static string? StoredValue(string dir, string key)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(dir, SettingsStore.FileName)));
            if (!doc.RootElement.GetProperty("values").TryGetProperty(key, out var e)) return null;
            var v = e.GetProperty("v");
            return v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText();
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException) { return null; }
    }

    private static Process Start(string dataDir, string? stateHome, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(AppDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        psi.Environment["XDG_STATE_HOME"] = stateHome ?? Path.Combine(_root, "state");
        var p = Process.Start(psi)!;
        var output = new StringBuilder();
        p.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        Outputs[p.Id] = output;
        return p;
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<int, StringBuilder> Outputs = new();

    private static (int code, string output) RunToEnd(string dataDir, string? stateHome, params string[] args)
    {
        using var p = Start(dataDir, stateHome, args);
        if (!p.WaitForExit(120_000)) p.Kill();
        p.WaitForExit();
        var output = Outputs[p.Id];
        lock (output) return (p.ExitCode, output.ToString());
    }

    private static bool WaitFor(Func<bool> condition, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            Thread.Sleep(10);
        }
        return true;
    }

    private static void Signal(Process p, int signal)
    {
        if (!p.HasExited) _ = kill(p.Id, signal);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);
}
