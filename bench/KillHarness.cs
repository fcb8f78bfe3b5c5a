/*
 * Plays the game in child processes, kills them at random moments and compares the settings file
 * each one leaves with the states its trace says were saved. `Run` spreads the kills over parallel
 * lanes. In each lane `RunLane` starts the child, waits for its trace to say "start", kills it and
 * passes the new trace lines to `Check`. `Check` judges the file against the values the run loaded
 * and the commits it made, and hands back the file's values as the starting point of the next run.
 * Each lane fills its own `Result`, so no locking is needed before the final merge.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Isleforge.Bench;

/// <summary>
/// Kills the game with SIGKILL at random moments of autoplay runs and checks what each kill leaves on disk against
/// the game's own record of its saves (<c>--save-trace</c>). Each lane is one player's data folder, played again
/// after every kill, so progress builds up across kills; every <see cref="Settings.ResetEvery"/> kills the lane starts
/// again from a fresh store with a fortune to spend, so purchases keep coming. After a kill the settings file must:
/// <list type="bullet">
/// <item>parse (otherwise it is torn);</item>
/// <item>hold the values of the last change committed more than <see cref="Settings.WriteInterval"/> before the
/// kill, or of a later one (otherwise it is stale, and every purchase of that change missing from it is lost);</item>
/// </list>
/// and a run that starts from a file with a pending payout must credit it exactly once in its first save.
/// </summary>
public static class KillHarness
{
    /// <summary>
    /// `Kills` is the total over the lanes, while `MinLife` and `MaxLife` bound one run, counted
    /// from its "start" line. `Lanes` and `ResetEvery` are used as divisors and must not be zero.
    /// </summary>
    public sealed record Settings(string AppDll, int Kills, int Lanes, TimeSpan WriteInterval, TimeSpan MinLife, TimeSpan MaxLife,
        float MagmaFactor = 0.05f, int Seed = 1, int StartingCurrency = 30_000, int ResetEvery = 10);

    public sealed class Result
    {
        /// <summary>
        /// The failure counters. `Kills` stands among them but is the number of runs, and those
        /// that ended by themselves count too.
        /// </summary>
        public int Kills, TornFiles, StaleFiles, LostPurchases, UnknownStates, EarlyExits;
        public int Commits, KillsAfterACommit, PayoutsRecovered, PayoutErrors, Purchases, Sales;
        public readonly List<double> LatencyMs = new();
        public readonly List<string> Problems = new();

        /// <summary>
        /// Nearest-rank percentile, with `p` from 0 to 100. For 200 samples and p = 50 the rank is
        /// 100, so index 99 is returned. The clamp covers p = 0, whose index would be -1, and
        /// without samples the result is 0.
        /// </summary>
        public double Latency(double p)
        {
            if (LatencyMs.Count == 0) return 0;
            var sorted = LatencyMs.OrderBy(x => x).ToArray();
            return sorted[Math.Clamp((int)Math.Ceiling(p / 100 * sorted.Length) - 1, 0, sorted.Length - 1)];
        }

        /// <summary>
        /// A new failure counter has to be added to this sum as well, or its failures would still
        /// pass as a clean result.
        /// </summary>
        public bool Clean => TornFiles + StaleFiles + LostPurchases + UnknownStates + PayoutErrors + EarlyExits == 0;
    }

    /// <summary>
    /// `Values` is the whole store as of that save, not a difference, so it can be compared
    /// directly with the file. `Ticks` is a `Stopwatch` timestamp.
    /// </summary>
    private sealed record Commit(long Generation, long Ticks, Dictionary<string, string> Values);

    public static Result Run(Settings s, TextWriter? progress = null)
    {
        var result = new Result();
        var root = Path.Combine(Path.GetTempPath(), "isleforge-killtest-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Rounded up, so the last lanes may get less: 10 kills in 4 lanes give 3, 3, 3 and 1.
            // For 5 kills in 4 lanes the last count is -1, and that lane's loop does not run.
            int perLane = (s.Kills + s.Lanes - 1) / s.Lanes;
            var lanes = Enumerable.Range(0, s.Lanes).Select(lane => Task.Run(() =>
            {
                int kills = Math.Min(perLane, s.Kills - lane * perLane);
                return RunLane(s, Path.Combine(root, "lane" + lane.ToString(CultureInfo.InvariantCulture)), lane, kills, progress);
            })).ToArray();
            Task.WaitAll(lanes);
            foreach (var lane in lanes) Merge(result, lane.Result);
        }
        finally
        {
            // Runs after a failed lane too. A folder that can't be deleted must not hide the
            // result or the lane's exception.
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
        return result;
    }

    private static Result RunLane(Settings s, string folder, int lane, int kills, TextWriter? progress)
    {
        var r = new Result();
        Directory.CreateDirectory(folder);
        string settingsPath = Path.Combine(folder, "settings.json");
        // The trace lies beside the lane's data folder, and the lane's runs share it.
        // `traceOffset` therefore lives as long as the lane, so that each run sees just its own
        // lines.
        string trace = Path.Combine(folder, "..", $"trace-{lane}.txt");
        // Each lane draws its own sequence: with seed 1, lane 2 starts from 7921. The draws repeat
        // from one bench run to the next, but the exact moment of a kill still depends on the
        // machine's timing.
        var random = new Random(s.Seed * 7919 + lane);
        long traceOffset = 0;
        var onDisk = new Dictionary<string, string>();
        for (int k = 0; k < kills; k++)
        {
            if (k % s.ResetEvery == 0)
            {
                // Overwrites the whole file, so unlocks and a pending payout from earlier runs go
                // too. `onDisk` must be reread with it, or the next check would compare with the
                // old store.
                File.WriteAllText(settingsPath, $"{{\"version\":1,\"values\":{{\"CURRENCY\":{{\"t\":\"i\",\"v\":{s.StartingCurrency}}}}}}}");
                onDisk = ReadValues(settingsPath)!;
            }
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { s.AppDll, "--headless", "--autoplay", "--frames", "2000000000", "--seed", random.Next().ToString(CultureInfo.InvariantCulture),
                         "--magma-factor", s.MagmaFactor.ToString(CultureInfo.InvariantCulture), "--data-dir", folder, "--save-trace", trace })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Both pipes are drained while the child runs, since a full pipe would block its
            // writes and stall the game.
            var stderr = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            // The random moment is counted from when the child has its store open (its trace says "start").
            var lines = WaitForStart(trace, ref traceOffset, p);
            // Uniform between the bounds: with 50 ms, 2500 ms and a draw of 0.5 the child lives
            // 1275 ms.
            var life = s.MinLife + (s.MaxLife - s.MinLife) * random.NextDouble();
            bool exitedEarly = p.WaitForExit(life);
            // Taken before the kill, so the child may run slightly past this moment but was not
            // dead earlier. `Check` compares it with ticks the child wrote, which relies on both
            // processes reading the same clock.
            long killedAt = Stopwatch.GetTimestamp();
            if (!exitedEarly) p.Kill();
            // The child must be gone before the trace and the settings file are read, or they
            // could still change during the check.
            p.WaitForExit();
            lines.AddRange(ReadNewLines(trace, ref traceOffset));
            r.Kills++;
            if (exitedEarly)
            {
                r.EarlyExits++;
                r.Problems.Add($"lane {lane} run {k}: the game exited by itself ({p.ExitCode}): {stderr.Result.Trim()}");
            }
            Check(r, s, lane, k, onDisk, lines, killedAt, settingsPath, out var nowOnDisk);
            // When the file did not parse, the last readable values remain the basis for the next
            // check.
            onDisk = nowOnDisk ?? onDisk;
            if (progress != null && r.Kills % 25 == 0) progress.WriteLine($"  lane {lane}: {r.Kills} kills");
        }
        return r;
    }

    /// <summary>
    /// Rebuilds the run's saves from its trace and sets `onDisk` to the file's values, or to null
    /// when they can't be read. `loaded` is what the file held when the run began.
    /// </summary>
    private static void Check(Result r, Settings s, int lane, int run, Dictionary<string, string> loaded, List<string> lines, long killedAt,
        string settingsPath, out Dictionary<string, string>? onDisk)
    {
        var commits = new List<Commit>();
        var done = new List<(long gen, long ticks)>();
        foreach (var line in lines)
        {
            // At most four parts, so spaces inside the JSON of a "commit" line do not split it.
            // Lines of other kinds, such as "start", are passed over.
            var parts = line.Split(' ', 4);
            if (parts[0] == "commit") commits.Add(new Commit(long.Parse(parts[1], CultureInfo.InvariantCulture), long.Parse(parts[2], CultureInfo.InvariantCulture), Values(JsonDocument.Parse(parts[3]).RootElement)));
            else if (parts[0] == "done") done.Add((long.Parse(parts[1], CultureInfo.InvariantCulture), long.Parse(parts[2], CultureInfo.InvariantCulture)));
        }
        r.Commits += commits.Count;
        foreach (var c in commits)
        {
            // A write covers every generation up to its own: commits 5 and 6 followed by "done 6"
            // are both timed to that line. A default tuple with generation 0 means no write
            // followed, and the commit gives no sample.
            var d = done.FirstOrDefault(x => x.gen >= c.Generation);
            if (d.gen != 0) r.LatencyMs.Add(Stopwatch.GetElapsedTime(c.Ticks, d.ticks).TotalMilliseconds);
        }
        for (int i = 0; i < commits.Count; i++)
        {
            // Counts changes between neighbouring states, so an unlock that was already loaded is
            // not counted again.
            var before = i == 0 ? loaded : commits[i - 1].Values;
            r.Purchases += commits[i].Values.Keys.Count(key => key.StartsWith("UNLOCK", StringComparison.Ordinal) && !before.ContainsKey(key));
            if (commits[i].Values.ContainsKey("PENDING_PAYOUT") && !before.ContainsKey("PENDING_PAYOUT")) r.Sales++;
        }

        // A run that starts with a payout pending credits it, once, in its first save.
        if (loaded.TryGetValue("PENDING_PAYOUT", out string? pending) && commits.Count > 0)
        {
            // With 30000 in hand and 500 pending, the first save must hold 30500 and no pending
            // key. A run killed before its first save is not judged; the payout still in the file
            // is checked on the next run.
            var first = commits[0].Values;
            long expected = Number(loaded, "CURRENCY") + Number(loaded, "PENDING_PAYOUT");
            if (first.ContainsKey("PENDING_PAYOUT") || Number(first, "CURRENCY") != expected)
            {
                r.PayoutErrors++;
                r.Problems.Add($"lane {lane} run {run}: started with {loaded["CURRENCY"]} and {pending} pending, first save holds {Describe(first)}");
            }
            else r.PayoutsRecovered++;
        }

        onDisk = ReadValues(settingsPath);
        if (onDisk == null)
        {
            r.TornFiles++;
            r.Problems.Add($"lane {lane} run {run}: the settings file does not parse");
            return;
        }
        // What the disk must hold at least: the last change committed more than one write interval before the kill.
        long limit = killedAt - (long)(s.WriteInterval.TotalSeconds * Stopwatch.Frequency);
        // With an interval of 250 ms, a commit 300 ms before the kill is required and one 200 ms
        // before is not. The index is -1 when no commit is old enough.
        int required = commits.FindLastIndex(c => c.Ticks < limit);
        if (required >= 0) r.KillsAfterACommit++;
        // The loaded state takes index 0, so commit i sits at index i + 1. That shift is why the
        // match is compared with `required + 1`; when nothing is required, even the loaded state
        // is good enough.
        var states = new List<Dictionary<string, string>> { loaded };
        states.AddRange(commits.Select(c => c.Values));
        // A lambda can't capture an `out` parameter, hence the local copy.
        var current = onDisk;
        // Searches from the end because different saves can hold equal values, and the file then
        // counts as the latest of them.
        int matched = states.FindLastIndex(v => Same(v, current));
        if (matched < 0)
        {
            r.UnknownStates++;
            r.Problems.Add($"lane {lane} run {run}: the file holds values no save had: {Describe(onDisk)}");
        }
        else if (matched < required + 1)
        {
            r.StaleFiles++;
            // `required` is at least 0 here: a match below `required + 1` can't exist when it is
            // -1.
            var want = commits[required].Values;
            int lost = want.Keys.Count(key => key.StartsWith("UNLOCK", StringComparison.Ordinal) && !current.ContainsKey(key));
            r.LostPurchases += lost;
            r.Problems.Add($"lane {lane} run {run}: the file is older than the change of {Stopwatch.GetElapsedTime(commits[required].Ticks, killedAt).TotalMilliseconds:F0} ms before the kill ({lost} purchases lost)");
        }
    }

    /// <summary>
    /// Gives up after 60 seconds or when the child exits, returning what was read so far. Commits
    /// read together with the "start" line are in the list too, so the caller must keep it.
    /// </summary>
    private static List<string> WaitForStart(string trace, ref long offset, Process p)
    {
        var lines = new List<string>();
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(60) && !p.HasExited)
        {
            lines.AddRange(ReadNewLines(trace, ref offset));
            if (lines.Any(l => l.StartsWith("start ", StringComparison.Ordinal))) return lines;
            Thread.Sleep(5);
        }
        return lines;
    }

    /// <summary>Whole lines appended to the trace since <paramref name="offset"/>.</summary>
    private static List<string> ReadNewLines(string path, ref long offset)
    {
        var lines = new List<string>();
        if (!File.Exists(path)) return lines;
        // Sharing for writing lets the child go on appending while the file is open here.
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        fs.Seek(offset, SeekOrigin.Begin);
        var bytes = new byte[fs.Length - offset];
        int n = fs.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
        // Cuts at the last newline and leaves an unfinished line for the next call: of 10 bytes
        // with the last newline at index 6, 7 are consumed and 3 are read again. Counting in bytes
        // keeps the offset valid for text beyond ASCII.
        int end = Array.LastIndexOf(bytes, (byte)'\n', Math.Max(n - 1, 0));
        if (n == 0 || end < 0) return lines;
        offset += end + 1;
        lines.AddRange(System.Text.Encoding.UTF8.GetString(bytes, 0, end).Split('\n'));
        return lines;
    }

    /// <summary>The file's values as key → "type:value" texts, or null when it does not parse.</summary>
    private static Dictionary<string, string>? ReadValues(string path)
    {
        // A missing file and JSON without the expected shape also give null, so the caller reports
        // them as torn.
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            return Values(doc.RootElement);
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or KeyNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Used for the settings file and the trace's commits alike, which makes the two comparable as
    /// text: type "i" with value 30000 becomes "i:30000".
    /// </summary>
    private static Dictionary<string, string> Values(JsonElement root)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in root.GetProperty("values").EnumerateObject())
            values[p.Name] = p.Value.GetProperty("t").GetString() + ":" + p.Value.GetProperty("v").GetRawText();
        return values;
    }

    /// <summary>
    /// Equal counts plus every pair of `a` found in `b` mean that neither side has an extra key.
    /// </summary>
    private static bool Same(Dictionary<string, string> a, Dictionary<string, string> b) =>
        a.Count == b.Count && a.All(kv => b.TryGetValue(kv.Key, out var v) && v == kv.Value);

    /// <summary>
    /// Skips the type and colon, so it expects a one-letter type: "i:30000" gives 30000. A missing
    /// key counts as 0.
    /// </summary>
    private static long Number(Dictionary<string, string> values, string key) =>
        values.TryGetValue(key, out var v) ? long.Parse(v[2..], CultureInfo.InvariantCulture) : 0;

    private static string Describe(Dictionary<string, string> values) => string.Join(", ", values.OrderBy(kv => kv.Key).Select(kv => kv.Key + "=" + kv.Value));

    /// <summary>
    /// Runs on the calling thread once the lanes have finished. A counter added to `Result` must be
    /// added here too, or it stays 0 in the total.
    /// </summary>
    private static void Merge(Result into, Result r)
    {
        into.Kills += r.Kills;
        into.TornFiles += r.TornFiles;
        into.StaleFiles += r.StaleFiles;
        into.LostPurchases += r.LostPurchases;
        into.UnknownStates += r.UnknownStates;
        into.EarlyExits += r.EarlyExits;
        into.Commits += r.Commits;
        into.KillsAfterACommit += r.KillsAfterACommit;
        into.PayoutsRecovered += r.PayoutsRecovered;
        into.PayoutErrors += r.PayoutErrors;
        into.Purchases += r.Purchases;
        into.Sales += r.Sales;
        into.LatencyMs.AddRange(r.LatencyMs);
        into.Problems.AddRange(r.Problems);
    }
}
