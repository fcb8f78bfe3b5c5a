/*
 * Checks that settings outlive restarts, damaged files, failed writes, killed processes and a
 * second copy of the game. Each test works in a temporary folder of its own, with a log sink that
 * collects the warnings and errors it expects. The usual path is to put something at SettingsPath,
 * open a SettingsStore on the folder, change and save values, then open a second store, because
 * only that shows what is on disk and not just in memory. Later tests add DataFolder, whose lock
 * admits one owner, and HostStorage, which must stop saving once that lock is lost.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Isleforge.Engine;
using Isleforge.Tests.Support;
using Xunit;

namespace Isleforge.Tests.Engine;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the Guid gives every case a fresh folder
    /// and no test sees another's files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "isleforge-settings-" + Guid.NewGuid().ToString("N"));
    private readonly ListLogSink _log = new();

    public SettingsStoreTests()
    {
        Directory.CreateDirectory(_dir);
        Log.AddSink(_log);
    }

    /// <summary>
    /// The sink was added to the shared Log and has to come out again, or it would go on collecting
    /// lines from later tests. A folder that cannot be deleted with an IOException does not fail
    /// the test.
    /// </summary>
    public void Dispose()
    {
        Log.RemoveSink(_log);
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string SettingsPath => Path.Combine(_dir, SettingsStore.FileName);

    /// <summary>
    /// German writes a decimal comma, so a number formatted or parsed by the current culture would
    /// come back wrong or not at all.
    /// </summary>
    [Fact]
    public void Values_AreReadableAtOnce_AndRoundTripExactly_InAnyCulture()
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            var store = SettingsStore.Open(_dir);
            store.SetInt("CURRENCY", 123456789);
            // Lies just above 0.1, so a format with too few digits would round the difference
            // away.
            store.SetFloat("PAF_TM", 0.1f + 1e-7f);
            store.SetFloat("nan", float.NaN);
            store.SetString("PAF_LD", "22.12.2026 18:00:00 \"quoted\" ünïcode");
            // Read before any save: a set value counts at once.
            Assert.Equal(123456789, store.GetInt("CURRENCY"));
            Assert.True(store.Save());

            var reread = SettingsStore.Open(_dir);
            Assert.Equal(123456789, reread.GetInt("CURRENCY"));
            Assert.Equal(0.1f + 1e-7f, reread.GetFloat("PAF_TM"));
            Assert.True(float.IsNaN(reread.GetFloat("nan")));
            Assert.Equal("22.12.2026 18:00:00 \"quoted\" ünïcode", reread.GetString("PAF_LD"));
            // A missing key is no error: it reads as 0, 0 or an empty text, so only HasKey can
            // tell it from a stored zero.
            Assert.Equal(0, reread.GetInt("missing"));
            Assert.Equal(0f, reread.GetFloat("missing"));
            Assert.Equal("", reread.GetString("missing"));

            reread.DeleteKey("CURRENCY");
            Assert.False(reread.HasKey("CURRENCY"));
            // The deletion has to be saved as well, or the next store would find the key again.
            reread.Save();
            Assert.False(SettingsStore.Open(_dir).HasKey("CURRENCY"));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// Names for the cases of the switch below. A new name needs a case there too, or nothing is
    /// put in the file's place.
    /// </summary>
    public static TheoryData<string> UnusableFiles => new()
    {
        "not json", "empty", "array", "no values", "bad version", "fifo", "folder", "link", "too large",
    };

    /// <summary>
    /// Whatever stands in the file's place, the store must start empty, move the thing aside as it
    /// is, warn with its new path, and then save normally to the freed name.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnusableFiles))]
    public async Task AnUnusableFile_IsSetAsideUntouched_AndNeverHangsTheStart(string kind)
    {
        string linkTarget = Path.Combine(_dir, "elsewhere.json");
        switch (kind)
        {
            case "not json": File.WriteAllText(SettingsPath, "{ not json"); break;
            case "empty": File.WriteAllText(SettingsPath, ""); break;
            case "array": File.WriteAllText(SettingsPath, "[1,2,3]"); break;
            case "no values": File.WriteAllText(SettingsPath, "{\"version\":1}"); break;
            case "bad version": File.WriteAllText(SettingsPath, "{\"version\":\"one\",\"values\":{}}"); break;
            // 0x1B6 is octal 666, read and write for everyone before the umask applies; C# has no
            // octal literals. mkfifo returns 0 on success.
            case "fifo": Assert.Equal(0, mkfifo(SettingsPath, 0x1B6)); break;
            case "folder": Directory.CreateDirectory(SettingsPath); break;
            case "link":
                // A link to no file at all.
                File.CreateSymbolicLink(SettingsPath, linkTarget);
                break;
            // The JSON is 13 bytes long, so with the padding the file is 13 bytes over the limit.
            case "too large": File.WriteAllText(SettingsPath, "{\"values\":{}}" + new string(' ', SettingsStore.MaxFileBytes)); break;
        }
        var kindBefore = SafeFile.GetKind(SettingsPath);
        // Only a regular file is read here: reading the FIFO would block, and the folder or the
        // dangling link would throw.
        string? bytesBefore = kindBefore == SafeFile.Kind.Regular ? File.ReadAllText(SettingsPath) : null;

        // A FIFO opened for reading would wait for a writer for ever: the start must not.
        var store = await Task.Run(() => SettingsStore.Open(_dir)).WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(0, store.Count);
        Assert.NotNull(store.SetAsidePath);
        // The same kind under the new name shows that the thing itself was moved; a copy would
        // have turned a link or a FIFO into something else.
        Assert.Equal(kindBefore, SafeFile.GetKind(store.SetAsidePath!));
        if (bytesBefore != null) Assert.Equal(bytesBefore, File.ReadAllText(store.SetAsidePath!));
        Assert.Contains(_log.Lines, l => l.level == LogLevel.Warning && l.message.Contains(store.SetAsidePath!));

        store.SetInt("CURRENCY", 7);
        Assert.True(store.Save());
        Assert.Equal(7, SettingsStore.Open(_dir).GetInt("CURRENCY"));
        // Checked again after the save, which must not touch what was set aside.
        Assert.Equal(kindBefore, SafeFile.GetKind(store.SetAsidePath!));
        // A link is moved aside as a link: what it pointed at is never written.
        if (kind == "link") Assert.False(File.Exists(linkTarget));
    }

    /// <summary>
    /// One bad entry must not cost the player the others. Here the file is copied aside, not moved
    /// as an unusable one is.
    /// </summary>
    [Theory]
    [InlineData("{\"t\":\"i\",\"v\":\"abc\"}")]        // a text where a whole number belongs
    [InlineData("{\"t\":\"i\",\"v\":1.5}")]            // not whole
    [InlineData("{\"t\":\"i\",\"v\":2147483648}")]     // past the 32-bit range
    [InlineData("{\"t\":\"i\",\"v\":-1e30}")]
    [InlineData("{\"t\":\"f\",\"v\":\"1e39\"}")]       // past a float's range
    [InlineData("{\"t\":\"f\",\"v\":true}")]
    [InlineData("{\"t\":\"s\",\"v\":5}")]              // a number where a text belongs
    [InlineData("{\"t\":\"x\",\"v\":1}")]              // an unknown type
    [InlineData("{\"v\":1}")]
    [InlineData("5")]
    public void ADamagedEntry_IsDroppedAlone_WithAWarning_AndTheFileCopiedAside(string entry)
    {
        // The bad entry sits between two good ones, so the test also shows that reading goes on
        // after it.
        string original = Stored(("CURRENCY", "{\"t\":\"i\",\"v\":7}"), ("BAD", entry), ("PAF_TM", "{\"t\":\"f\",\"v\":\"2.5\"}"));
        File.WriteAllText(SettingsPath, original);

        var store = SettingsStore.Open(_dir);

        Assert.Equal(7, store.GetInt("CURRENCY"));
        Assert.Equal(2.5f, store.GetFloat("PAF_TM"));
        Assert.False(store.HasKey("BAD"));
        Assert.Contains(_log.Lines, l => l.level == LogLevel.Warning && l.message.Contains("'BAD'") && l.message.Contains("dropped"));
        Assert.Equal(original, File.ReadAllText(store.SetAsidePath!));
        // Opening alone does not rewrite the file: it keeps the damaged entry until a save
        // replaces it.
        Assert.Equal(original, File.ReadAllText(SettingsPath));
    }

    /// <summary>
    /// A float may be given as text, like the "2.5" in the test above, or as a plain number.
    /// Neither that nor the byte order mark counts as damage, so nothing is set aside and nothing
    /// is logged as a warning.
    /// </summary>
    [Fact]
    public void AByteOrderMark_IsAccepted_AndPlainNumbersForFloats()
    {
        byte[] bom = Encoding.UTF8.GetPreamble();
        File.WriteAllBytes(SettingsPath, bom.Concat(Encoding.UTF8.GetBytes(Stored(("CURRENCY", "{\"t\":\"i\",\"v\":42}"), ("PAF_TS", "{\"t\":\"f\",\"v\":0.25}")))).ToArray());
        var store = SettingsStore.Open(_dir);
        Assert.Equal(42, store.GetInt("CURRENCY"));
        Assert.Equal(0.25f, store.GetFloat("PAF_TS"));
        Assert.Null(store.SetAsidePath);
        Assert.DoesNotContain(_log.Lines, l => l.level >= LogLevel.Warning);
    }

    [Fact]
    public void ANewerFormat_IsKeptAsideAsItIs_ItsKnownValuesPlayedOn_AndNeverRewrittenAsOlder()
    {
        // Holds one entry this version knows, one of an unknown type and an unknown top-level key.
        // The last two can only survive in the copy set aside.
        string newer = "{\"version\":2,\"values\":{\"CURRENCY\":{\"t\":\"i\",\"v\":9},\"NEW\":{\"t\":\"q\",\"v\":[1]}},\"extra\":true}";
        File.WriteAllText(SettingsPath, newer);

        var store = SettingsStore.Open(_dir);
        Assert.Equal(9, store.GetInt("CURRENCY"));
        // The name has to carry ".v2-" and end with what follows it. Without that marker, Split
        // gives a single part and the index throws.
        Assert.EndsWith(".v2-" + store.SetAsidePath!.Split(".v2-")[1], store.SetAsidePath);
        Assert.Contains(_log.Lines, l => l.level == LogLevel.Warning && l.message.Contains("newer version"));

        store.SetInt("CURRENCY", 10);
        Assert.True(store.Save());
        Assert.Equal(newer, File.ReadAllText(store.SetAsidePath));
        Assert.Contains("\"version\": 1", File.ReadAllText(SettingsPath));
    }

    /// <summary>
    /// The write goes to a temporary file that then takes the name, so the link itself is replaced
    /// and its target keeps its text. No temporary file may remain.
    /// </summary>
    [Fact]
    public void AnAtomicWrite_ReplacesALinkInThePlaceOfTheFile_NeverWritesThroughIt()
    {
        string victim = Path.Combine(_dir, "victim");
        File.WriteAllText(victim, "not yours");
        File.CreateSymbolicLink(SettingsPath, victim);
        SafeFile.WriteAtomically(SettingsPath, "{}"u8);
        Assert.Equal("not yours", File.ReadAllText(victim));
        Assert.Equal(SafeFile.Kind.Regular, SafeFile.GetKind(SettingsPath));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp-*"));
    }

    /// <summary>
    /// Unlike the raw atomic write above, the store follows a link that leads to a usable file: the
    /// new text replaces the target, and the link stays a link.
    /// </summary>
    [Fact]
    public void SettingsKeptThroughALinkToTheUsersOwnFile_AreReadThere_AndSavedAtomicallyBesideTheTarget()
    {
        string dotfiles = Path.Combine(_dir, "dotfiles");
        Directory.CreateDirectory(dotfiles);
        string target = Path.Combine(dotfiles, "isleforge.json");
        File.WriteAllText(target, Stored(("CURRENCY", "{\"t\":\"i\",\"v\":5}")));
        // A relative target is resolved from the link's own folder, here _dir.
        File.CreateSymbolicLink(SettingsPath, Path.Combine("dotfiles", "isleforge.json"));

        var store = SettingsStore.Open(_dir, backgroundWriter: true);
        Assert.Equal(5, store.GetInt("CURRENCY"));
        Assert.Null(store.SetAsidePath);
        store.SetInt("CURRENCY", 6);
        Assert.True(store.Save());
        store.Dispose();

        Assert.Equal(SafeFile.Kind.Link, SafeFile.GetKind(SettingsPath));
        Assert.Equal(6, SettingsStore.Open(_dir).GetInt("CURRENCY"));
        // The target is the only file left, so the save has cleaned up its temporary file beside
        // it.
        Assert.Single(Directory.GetFiles(dotfiles));
    }

    /// <summary>
    /// The trace holds a "commit" line for each snapshot handed over and a "write" line for each
    /// one that reached the disk, both with the generation as second word. Comparing the two shows
    /// which snapshots were skipped.
    /// </summary>
    [Fact]
    public void TheBackgroundWriter_WritesInOrder_OneWritePerCommit_AndABurstCoalesces()
    {
        string trace = Path.Combine(_dir, "trace.txt");
        // Disposal runs in reverse order: the store goes first, while the trace is still open to
        // take its last lines, and the file is complete before it is read.
        using (var saves = new SaveTrace(trace))
        using (var store = SettingsStore.Open(_dir, backgroundWriter: true, saves))
        {
            // Three changes before one commit (one frame's worth) are one snapshot.
            store.SetInt("a", 1);
            store.SetInt("b", 2);
            store.SetInt("a", 3);
            store.Commit();
            for (int i = 0; i < 500; i++)
            {
                store.SetInt("CURRENCY", i);
                store.Commit();
            }
            Assert.True(store.Save());
            Assert.Null(store.SaveError);
        }
        var lines = File.ReadAllLines(trace);
        var commits = lines.Where(l => l.StartsWith("commit ")).ToList();
        var writes = lines.Where(l => l.StartsWith("write ")).Select(l => long.Parse(l.Split(' ')[1])).ToList();
        // One commit for the three changes to a and b, plus 500 from the loop.
        Assert.Equal(501, commits.Count);
        // The first snapshot holds the last value set before it: a is 3, and the 1 was never
        // handed over.
        Assert.Contains("\"a\":{\"t\":\"i\",\"v\":3}", commits[0]);
        // In order, never the same generation twice, and the last one is what is on disk.
        Assert.Equal(writes.OrderBy(g => g).Distinct(), writes);
        // Commits come faster than the disk can follow, so the writer skips to newer snapshots.
        Assert.True(writes.Count < commits.Count, $"{writes.Count} writes for {commits.Count} commits: nothing coalesced");
        // Skipping is allowed only in between: the newest commit has to be the last one written.
        Assert.Equal(writes[^1], long.Parse(commits[^1].Split(' ')[1]));
        Assert.Equal(499, SettingsStore.Open(_dir).GetInt("CURRENCY"));
    }

    [Fact]
    public void AFailedSave_IsReported_KeptInMemory_AndRetriedUntilItSucceeds()
    {
        using var store = SettingsStore.Open(_dir, backgroundWriter: true);
        // Shortens the wait between attempts, so that the retry falls well within the ten seconds
        // allowed below.
        store.RetryDelay = TimeSpan.FromMilliseconds(20);
        // Something in the file's place that a save cannot replace.
        Directory.CreateDirectory(Path.Combine(SettingsPath, "in-the-way"));
        // The folder now at SettingsPath is not empty, so a rename cannot take its place, and the
        // save below has to fail.
        store.SetInt("CURRENCY", 5);
        Assert.False(store.Save());
        Assert.False(string.IsNullOrEmpty(store.SaveError));
        Assert.Equal(5, store.GetInt("CURRENCY"));
        Assert.Contains(_log.Lines, l => l.level == LogLevel.Error && l.message.Contains("could not be saved"));

        // From here on nobody calls Save again: only the background writer's own retry can clear
        // the error.
        Directory.Delete(SettingsPath, recursive: true);
        var clock = Stopwatch.StartNew();
        while (store.SaveError != null && clock.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(5);
        Assert.Null(store.SaveError);
        Assert.Equal(5, SettingsStore.Open(_dir).GetInt("CURRENCY"));
        Assert.Empty(Directory.GetFiles(_dir, SafeFile.TemporaryPrefix(SettingsStore.FileName) + "*"));
    }

    /// <summary>
    /// Kills a process that keeps saving, at eight different moments. All rounds use the same
    /// folder, so later ones also start among the leftovers of earlier kills.
    /// </summary>
    [Trait("Category", "Slow")]
    [Fact]
    public void KillingAProcessMidSave_AlwaysLeavesAConsistentStore()
    {
        // The fixed seed repeats the same delays on every run, though not the exact point the
        // child has reached.
        var rng = new Random(5);
        for (int round = 0; round < 8; round++)
        {
            using (var p = Process.Start(AppProcess.StartInfo("--settings-soak", _dir))!)
            {
                // Waits for the child's signal, so the delay of 30 to 249 ms does not count its
                // start-up.
                Assert.Equal("ready", p.StandardOutput.ReadLine());
                Thread.Sleep(rng.Next(30, 250));
                p.Kill(entireProcessTree: true);
                p.WaitForExit();
            }

            var store = SettingsStore.Open(_dir);
            Assert.Null(store.SetAsidePath);
            int generation = store.GetInt("generation");
            // A missing key reads as 0, so a value above 0 proves that at least one save was
            // completed.
            Assert.True(generation > 0, $"round {round}: no generation was saved");
            // Every key of one save carries the same generation: the file is never a mix of two saves.
            string suffix = generation.ToString(CultureInfo.InvariantCulture);
            for (int k = 0; k < 200; k++)
                Assert.EndsWith(suffix, store.GetString("key" + k.ToString(CultureInfo.InvariantCulture)));
        }
        // Only the folder's lock owner clears the temporary files a killed save left behind.
        using (DataFolder.Open(_dir)) Assert.Empty(Directory.GetFiles(_dir, "*.tmp-*"));
    }

    /// <summary>
    /// A leftover temporary file looks just like another process's save in progress, so only the
    /// holder of the lock may delete it.
    /// </summary>
    [Fact]
    public void TheDataFolder_IsLockedForOneProcess_AndOnlyItsOwnerClearsLeftovers()
    {
        string leftover = Path.Combine(_dir, SafeFile.TemporaryPrefix(SettingsStore.FileName) + "99999-abcdef01");
        File.WriteAllText(leftover, "half a save");
        using (var first = DataFolder.Open(_dir))
        {
            Assert.False(File.Exists(leftover));
            File.WriteAllText(leftover, "the first one's save in progress");
            // The lock also keeps out a second opener within the same process, which lets the test
            // do without a child.
            var e = Assert.Throws<DataFolderException>(() => DataFolder.Open(_dir));
            Assert.Equal(DataFolderProblem.InUse, e.Problem);
            Assert.Contains(_dir, e.Message);
            // Neither the second opener nor a plain store open touch the first one's files.
            SettingsStore.Open(_dir);
            Assert.True(File.Exists(leftover));
        }
        // Disposing the first owner released the lock, so this opener becomes the owner and clears
        // the file.
        using (DataFolder.Open(_dir)) Assert.False(File.Exists(leftover));

        string file = Path.Combine(_dir, "a-file");
        File.WriteAllText(file, "");
        // A path that is a file is reported as Unusable, so the caller can tell it from a folder
        // that is merely in use.
        Assert.Equal(DataFolderProblem.Unusable, Assert.Throws<DataFolderException>(() => DataFolder.Open(file)).Problem);
    }

    public static TheoryData<string> LockLosses => new() { "lock deleted", "lock replaced", "folder replaced" };

    /// <summary>
    /// The lock is taken on the file at the path at start; once that file or the folder is another, a second copy can
    /// start there: the first must stop saving rather than write over it.
    /// </summary>
    [Theory]
    [MemberData(nameof(LockLosses))]
    public void ALostLock_StopsSaving_AndTheSecondCopysProgressIsKept(string loss)
    {
        string folder = Path.Combine(_dir, "data");
        using var first = new HostStorage(new HostOptions { DataDir = folder });
        first.Store.SetInt("CURRENCY", 1);
        // A save that works first shows that the later refusal comes from the lost lock and not
        // from the folder.
        Assert.True(first.Store.Save());
        string lockFile = Path.Combine(folder, AppIdentity.Current.LockFileName);
        switch (loss)
        {
            case "lock deleted": File.Delete(lockFile); break;
            case "lock replaced":
                File.Delete(lockFile);
                File.WriteAllText(lockFile, "");
                break;
            case "folder replaced":
                // The first copy's lock file moves away with its folder, so the new folder at the
                // old path holds no lock.
                Directory.Move(folder, folder + "-moved");
                Directory.CreateDirectory(folder);
                break;
        }
        // Opens without an exception because the file now at the lock's path, if there is one, is
        // not the one the first copy holds.
        using (var second = new HostStorage(new HostOptions { DataDir = folder }))
        {
            second.Store.SetInt("CURRENCY", 2);
            Assert.True(second.Store.Save());
        }

        first.Store.SetInt("CURRENCY", 3);
        Assert.False(first.Store.Save());
        Assert.True(first.Store.SavesRefused);
        Assert.Contains("no longer this game's", first.Store.SaveError);
        // The first copy's 3 stayed in its memory; the disk keeps the second copy's 2.
        Assert.Equal(2, SettingsStore.Open(folder).GetInt("CURRENCY"));
    }

    [Fact]
    public void ADataFolderPathTooLong_IsRefusedBeforeAnyFolderIsMade()
    {
        string deep = Path.Combine(_dir, "deep");
        // 21 parts of 201 characters add 4221, more than the 4096 that Linux allows for a path,
        // while each name is below the limit of 255. Only the total length is wrong.
        string path = deep + string.Concat(Enumerable.Repeat("/" + new string('d', 200), 21));
        var e = Assert.Throws<DataFolderException>(() => DataFolder.Open(path));
        Assert.Equal(DataFolderProblem.Unusable, e.Problem);
        Assert.Contains("too long", e.Message);
        // Not even the first folder exists, so the length was checked before any was created.
        Assert.False(Directory.Exists(deep));
        // The opposite case: the path is short enough, but one name of 256 characters is one over
        // the limit.
        Assert.Throws<DataFolderException>(() => DataFolder.Open(Path.Combine(_dir, new string('n', 256))));
    }

    /// <summary>
    /// Puts the entries in as raw text, so a test can store malformed ones: ("A", "5") gives
    /// {"version":1,"values":{"A":5}}. Keys are not escaped.
    /// </summary>
    private static string Stored(params (string key, string entry)[] values) =>
        "{\"version\":1,\"values\":{" + string.Join(",", values.Select(v => $"\"{v.key}\":{v.entry}")) + "}}";

    /// <summary>
    /// .NET has no call of its own for making a FIFO, so this one comes from the C library, which
    /// ties the "fifo" case to Unix systems.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPStr)] string path, uint mode);
}
