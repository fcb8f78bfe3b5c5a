/*
 * Starts the real game against temporary data folders and checks what is left on disk after a
 * signal, a kill or a start that cannot succeed. The signal tests poll the settings file while the
 * game plays, send the signal once the wanted keys appear, then compare the final report with the
 * disk. The failure cases start together and are awaited in turn, each judged by its exit code and
 * error output. Random kills are left to KillHarness, whose result is checked here. Signals, user
 * ids and file ownership go through libc.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Isleforge.Bench;
using Isleforge.Engine;
using Isleforge.Tests.Support;
using Xunit;

namespace Isleforge.Tests.App;

/// <summary>
/// The game as a process ended in the ways a player's machine ends it. The runs of one test go concurrently; short
/// islands (--magma-factor) and a stored starting fortune bring a sale and a purchase within the first second.
/// </summary>
[Trait("Category", "Slow")]
public sealed class PersistenceProcessTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "isleforge-persist-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Creates the folder and, for a currency of 0 or more, a settings file holding just that
    /// value. The default of -1 leaves the folder empty, which differs from 0: that writes a stored
    /// balance of zero.
    /// </summary>
    private string Folder(string name, int startingCurrency = -1)
    {
        string folder = Path.Combine(_root, name);
        Directory.CreateDirectory(folder);
        if (startingCurrency >= 0)
            File.WriteAllText(Path.Combine(folder, SettingsStore.FileName), $"{{\"version\":1,\"values\":{{\"CURRENCY\":{{\"t\":\"i\",\"v\":{startingCurrency}}}}}}}");
        return folder;
    }

    private static Dictionary<string, JsonElement> Stored(string folder)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(folder, SettingsStore.FileName)));
        // Clone detaches each value from the document, which is disposed on return; without it the
        // elements could not be read afterwards.
        return doc.RootElement.GetProperty("values").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetProperty("v").Clone());
    }

    /// <summary>
    /// For polling while the game runs: a file that is missing, locked or not yet valid JSON gives
    /// null, and the caller tries again. After the game has ended Stored is used instead, so that
    /// the same conditions fail the test.
    /// </summary>
    private static Dictionary<string, JsonElement>? TryStored(string folder)
    {
        try { return Stored(folder); }
        catch (Exception e) when (e is IOException or JsonException) { return null; }
    }

    [Fact]
    public async Task TerminationSignals_EndASessionCleanly_KeepingEverythingItEarnedAndBought()
    {
        var sessions = new List<Task>
        {
            Session("SIGTERM", 15, window: false),
            Session("SIGINT", 2, window: false),
            Session("SIGHUP", 1, window: false),
            Session("SIGQUIT", 3, window: false),
        };
        if (AppProcess.HasDisplay) sessions.Add(Session("SIGTERM", 15, window: true));
        await Task.WhenAll(sessions);
    }

    /// <summary>
    /// Plays until the disk shows a purchase and, headless, a sale being paid (its island sinking), then sends the
    /// signal: the run must end with the signal's code, its report written, and the disk holding exactly what the
    /// session had, the sale paid once.
    /// </summary>
    private async Task Session(string signal, int number, bool window)
    {
        string what = $"{signal} ({(window ? "window" : "headless")})";
        // The window flag is part of the name because SIGTERM can have two sessions at once, and
        // they must not share a folder or a report.
        string folder = Folder($"{signal}-{window}", startingCurrency: 1000);
        string report = Path.Combine(_root, $"{signal}-{window}.json");
        // The frame count is far more than a session plays within the time limits, so the run ends
        // by the signal and not by reaching its last frame.
        var args = new List<string> { "--autoplay", "--frames", "100000000", "--magma-factor", "0.05", "--seed", number.ToString(), "--data-dir", folder, "--report", report };
        if (window) args.AddRange(new[] { "--resolution", "640x360" });
        else args.Insert(0, "--headless");
        using var p = Process.Start(AppProcess.StartInfo(args.ToArray()))!;
        // Both pipes are drained from the start, since a child that fills an unread pipe blocks on
        // its next write and would never reach the exit.
        var stderr = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        try
        {
            var clock = Stopwatch.StartNew();
            while (true)
            {
                // An early exit is tested before the disk, so a crash is reported with its error
                // output instead of as a timeout.
                if (p.HasExited) Assert.Fail($"{what}: the game ended by itself: {await stderr}");
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), $"{what}: no sale and purchase on disk within a minute");
                var stored = TryStored(folder);
                // A windowed session needs just the purchase. A headless one also waits for the
                // pending payout key, so the signal lands while a sale is still unpaid on disk.
                if (stored != null && stored.Keys.Any(k => k.StartsWith(Isleforge.Game.UnlockItem.SAVE_PREFIX))
                    && (window || stored.ContainsKey(Isleforge.Game.CurrencyController.PENDING_PAYOUT_KEY))) break;
                await Task.Delay(5);
            }
            // kill returns 0 when the signal was sent, so a failure here means that the game never
            // received it.
            Assert.Equal(0, kill(p.Id, number));
            await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
        }
        finally
        {
            // Reached with the game still running when an assertion or the 30-second wait failed;
            // otherwise the process would outlive the test.
            if (!p.HasExited) p.Kill();
        }

        string err = await stderr;
        Assert.True(ExitCodes.ForSignal(number) == p.ExitCode, $"{what}: exit code {p.ExitCode}: {err}");
        // Lines of a .NET stack trace begin this way, so their absence shows that no exception
        // trace was printed.
        Assert.DoesNotContain("   at ", err);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var economy = doc.RootElement.GetProperty("economy");
        var unlocks = doc.RootElement.GetProperty("unlocks");
        var onDisk = Stored(folder);
        // The report is written after the way out: a sale still sinking at the signal is paid in it, as on disk.
        Assert.Equal(JsonValueKind.Null, economy.GetProperty("pendingPayout").ValueKind);
        Assert.Equal(economy.GetProperty("currency").GetInt32(), onDisk["CURRENCY"].GetInt32());
        Assert.False(onDisk.ContainsKey(Isleforge.Game.CurrencyController.PENDING_PAYOUT_KEY), what);
        var bought = onDisk.Keys.Where(k => k.StartsWith(Isleforge.Game.UnlockItem.SAVE_PREFIX)).ToList();
        int magmaLevels = onDisk.Keys.Count(k => k.StartsWith(Isleforge.Game.UnlockMagma.SAVE_PREFIX));
        // The report has one count for both kinds of purchase, while the disk has a key for each
        // item and each magma level, so the two key counts are added.
        Assert.Equal(unlocks.GetProperty("purchasesMade").GetInt32(), bought.Count + magmaLevels);
        foreach (string key in bought)
            Assert.Equal("UNLOCKED", unlocks.GetProperty("items").GetProperty(key[Isleforge.Game.UnlockItem.SAVE_PREFIX.Length..]).GetString());
        if (!window)
        {
            Assert.True(economy.GetProperty("islandsSold").GetInt32() >= 1, what);
            // The balance must add up from the starting 1000: with 300 paid out and 450 spent, the
            // disk has to hold 850. A payout lost or credited twice breaks the sum.
            Assert.Equal(1000 + economy.GetProperty("paidOut").GetInt64() - unlocks.GetProperty("currencySpent").GetInt64(), onDisk["CURRENCY"].GetInt32());
        }
    }

    [Fact]
    public async Task UnusableFoldersAndPaths_EndWithTheirCodeAndOneClearLine()
    {
        string inUse = Folder("in-use");
        using var first = Process.Start(AppProcess.StartInfo("--headless", "--frames", "100000000", "--data-dir", inUse))!;
        _ = first.StandardError.ReadToEndAsync();
        try
        {
            // The settings file shows that the first copy is at work in the folder, so the second
            // copy started below meets one already running.
            var clock = Stopwatch.StartNew();
            while (!File.Exists(Path.Combine(inUse, SettingsStore.FileName)) && clock.Elapsed < TimeSpan.FromSeconds(30)) await Task.Delay(10);
            // A save of the first copy in progress: the second must not touch it.
            string itsTemporary = Path.Combine(inUse, SafeFile.TemporaryPrefix(SettingsStore.FileName) + first.Id + "-0badf00d");
            File.WriteAllText(itsTemporary, "half written");

            // Each Run starts its process while the list is being built, so the cases overlap.
            // /etc/hostname is a regular file, so nothing can be created beneath it. The long path
            // adds 21 * 201 = 4221 characters, more than Linux's limit of 4096. Cases with oneLine
            // false may print other lines beside the expected text.
            var cases = new List<(string name, int code, bool oneLine, string mustSay, Task<(int, string, string)> run)>
            {
                ("a file as the data folder", 2, true, "/etc/hostname", Run(null, "--headless", "--frames", "60", "--data-dir", "/etc/hostname")),
                ("no usable home", 2, true, "/proc/isleforge-home", Run(new() { ["HOME"] = "/proc/isleforge-home", ["XDG_DATA_HOME"] = null, ["XDG_STATE_HOME"] = null }, "--headless", "--frames", "60")),
                ("a second copy", 3, true, inUse, Run(null, "--headless", "--frames", "60", "--data-dir", inUse)),
                ("a report that cannot be written", 1, false, "/etc/hostname/r.json", Run(null, "--headless", "--frames", "30", "--data-dir", Folder("report"), "--report", "/etc/hostname/r.json")),
                ("a save trace onto a folder", 1, true, "/tmp", Run(null, "--headless", "--frames", "30", "--data-dir", Folder("trace-folder"), "--save-trace", "/tmp")),
                ("a save trace under a file", 1, true, "/etc/hostname/trace.txt", Run(null, "--headless", "--frames", "30", "--data-dir", Folder("trace-file"), "--save-trace", "/etc/hostname/trace.txt")),
                ("a data folder path too long", 2, true, "too long", Run(null, "--headless", "--frames", "30", "--data-dir", Folder("long") + string.Concat(Enumerable.Repeat("/" + new string('l', 200), 21)))),
            };
            if (AppProcess.HasDisplay)
                cases.Add(("a screenshot that cannot be written", 1, false, "/etc/hostname/shot.png", Run(null, "--frames", "3", "--resolution", "320x200", "--data-dir", Folder("shot"), "--screenshot", "/etc/hostname/shot.png")));
            // This case needs root to change owners, setpriv to drop rights, and a build folder
            // that another user can enter; otherwise it is left out and the remaining cases still
            // run.
            string? unreadable = CanDropPrivileges() && !OperatingSystem.IsWindows() && OthersCanReach(AppContext.BaseDirectory) ? UnreadableSettings() : null;
            if (unreadable != null)
                cases.Add(("settings the player may not read", 1, false, "permission denied", RunAsNobody(unreadable)));

            foreach (var (name, code, oneLine, mustSay, run) in cases)
            {
                var (exit, _, err) = await run;
                var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
                Assert.True(exit == code, $"{name}: exit {exit}, expected {code}: {err}");
                Assert.Contains(mustSay, err);
                Assert.DoesNotContain("   at ", err);
                if (oneLine) Assert.True(lines.Length == 1 && lines[0].StartsWith("isleforge: "), $"{name}: {err}");
            }
            // Checked after the loop, when the second copy has come and gone beside the first
            // one's temporary file.
            Assert.Equal("half written", File.ReadAllText(itsTemporary));
            if (unreadable != null)
            {
                // Reported, left where it was, never replaced.
                Assert.Equal("{\"version\":1,\"values\":{\"CURRENCY\":{\"t\":\"i\",\"v\":5}}}", File.ReadAllText(Path.Combine(unreadable, SettingsStore.FileName)));
                // The pattern also matches names that extend the settings file's name, so a backup
                // or renamed copy left beside it would fail.
                Assert.Single(Directory.GetFiles(unreadable, SettingsStore.FileName + "*"));
            }
        }
        finally
        {
            first.Kill();
        }
    }

    [Fact]
    public void KilledAtRandomMoments_TheDiskAlwaysHoldsWhatWasSavedAWriteIntervalBefore()
    {
        // Lives of 300 to 1800 ms around a write interval of 500 ms let a kill fall before the
        // first interval has passed or after several.
        var r = KillHarness.Run(new KillHarness.Settings(AppProcess.AppDll, Kills: 6, Lanes: 3, WriteInterval: TimeSpan.FromMilliseconds(500),
            MinLife: TimeSpan.FromMilliseconds(300), MaxLife: TimeSpan.FromMilliseconds(1800), Seed: 4));
        Assert.True(r.Clean, string.Join("\n", r.Problems));
        Assert.Equal(6, r.Kills);
        // A run in which nothing was saved, or no kill followed a save, would have no problems to
        // report either, so both counts must be above zero.
        Assert.True(r.Commits > 0 && r.KillsAfterACommit > 0, $"{r.Commits} saves, {r.KillsAfterACommit} kills after one: the harness checked nothing");
    }

    private static Task<(int, string, string)> Run(Dictionary<string, string?>? environment, params string[] args)
    {
        var psi = AppProcess.StartInfo(args);
        // A null value leaves the variable out of the child's environment, which is how the case
        // without a home hides the XDG folders. A null dictionary changes nothing.
        foreach (var (k, v) in environment ?? new()) psi.Environment[k] = v;
        return Run(psi);
    }

    private static Task<(int, string, string)> Run(ProcessStartInfo psi) => Task.Run(() =>
    {
        using var p = Process.Start(psi)!;
        var outTask = p.StandardOutput.ReadToEndAsync();
        var errTask = p.StandardError.ReadToEndAsync();
        // A run still going after 60 seconds is killed. The second wait lets the exit code be
        // read, and the code of a killed process, 137 on Unix, matches none of the expected ones.
        if (!p.WaitForExit(TimeSpan.FromSeconds(60))) p.Kill();
        p.WaitForExit();
        return (p.ExitCode, outTask.Result, errTask.Result);
    });

    // A player's folder whose settings file belongs to someone else: the run goes as the unprivileged "nobody".
    private static bool CanDropPrivileges() => OperatingSystem.IsLinux() && geteuid() == 0 && File.Exists("/usr/bin/setpriv");

    // Another user can start the game only when every folder above it lets others through (a checkout made inside
    // a private temporary folder does not).
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static bool OthersCanReach(string folder)
    {
        // The execute bit for others is what permits passing through a directory. One ancestor
        // without it, such as a folder with mode 700, is enough to answer false; the root is
        // checked too.
        for (var d = new DirectoryInfo(folder); d != null; d = d.Parent)
            if ((File.GetUnixFileMode(d.FullName) & UnixFileMode.OtherExecute) == 0) return false;
        return true;
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private string UnreadableSettings()
    {
        string folder = Folder("unreadable", startingCurrency: 5);
        // The file stays with root and is readable by its owner alone, while the folder goes to
        // user 65534. That user cannot read the settings but could replace them, so finding them
        // intact means that the game chose not to.
        File.SetUnixFileMode(Path.Combine(folder, SettingsStore.FileName), UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal(0, chown(folder, 65534, 65534));
        return folder;
    }

    private static Task<(int, string, string)> RunAsNobody(string folder)
    {
        var game = AppProcess.StartInfo("--headless", "--frames", "10", "--data-dir", folder);
        // A second start info keeps the common process setup, but its program becomes setpriv. The
        // arguments are the id changes, then the game's own program and arguments, which setpriv
        // runs under the new ids.
        var psi = AppProcess.StartInfo();
        psi.FileName = "/usr/bin/setpriv";
        psi.ArgumentList.Clear();
        foreach (var a in new[] { "--reuid=65534", "--regid=65534", "--clear-groups", game.FileName }.Concat(game.ArgumentList)) psi.ArgumentList.Add(a);
        // The inherited home would be root's, so the run gets the one folder that was handed over
        // to its user.
        psi.Environment["HOME"] = folder;
        return Run(psi);
    }

    /// <summary>
    /// Process.Kill ends a process outright with SIGKILL, which it cannot handle; this call can
    /// send the signals that the game answers.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>
    /// The effective user id; 0 is root.
    /// </summary>
    [DllImport("libc")]
    private static extern uint geteuid();

    [DllImport("libc", SetLastError = true)]
    private static extern int chown([MarshalAs(UnmanagedType.LPStr)] string path, int owner, int group);
}
