/*
 * Runs the gallery store against real files in a temporary directory. xUnit builds a new instance
 * for each test case, so each gets its own directory, and Dispose deletes it afterwards. Tests
 * fill the store through Add, which pairs an entry with its log, then check listing, reading,
 * deletion and the cap. The damage cases go round the store and change its files directly, using
 * the paths the store itself reports.
 */
using Isleforge.Engine;
using Isleforge.Game;
using Isleforge.Tests.Support;
using Xunit;

namespace Isleforge.Tests.Game.Gallery;

public sealed class GalleryStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "isleforge-gallery-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A missing directory raises DirectoryNotFoundException, which is an IOException, so a
        // test that wrote nothing still ends cleanly.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// A fixed base time: Add places island n at n minutes after it, so a higher n is a newer
    /// island.
    /// </summary>
    private static readonly DateTime Start = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Local);

    /// <summary>
    /// The same seed gives the same fingerprint, so a test can call this again to get expected
    /// values. Seed 1 ends with 10 + 1 = 11 settled balls.
    /// </summary>
    private static IslandLog SmallLog(int seed)
    {
        var log = new IslandLog { Seed = seed, MagmaLevel = 1, Clock = new RuntimeClock(10, 10, 0, 600, 750, 1.0 / 75) };
        log.AddFrame(1.0 / 60.0);
        log.AddFrame(1.0 / 60.0);
        log.Inputs.Add(new IslandInput(1, false, IslandInput.eKind.SALE));
        log.End = new IslandFingerprint(10 + seed, 100 + seed, 0xABCDEFUL);
        return log;
    }

    /// <summary>
    /// Sale and log share one end fingerprint, so the stored pair agrees. The amount is 100 * n,
    /// and the returned entry gives the caller the id.
    /// </summary>
    private static GalleryEntry Add(GalleryStore store, int n)
    {
        var log = SmallLog(n);
        var date = Start.AddMinutes(n);
        var sale = new IslandSale(100 * n, false, date, log.End!.Value, 3, EnvironmentController.eEnvironmentType.SNOW, 1, new[] { UnlockItem.eUnlockType.SAND });
        var entry = GalleryEntry.From(store.NewId(date), sale, log);
        store.Add(entry, log);
        return entry;
    }

    [Fact]
    public void Islands_AreListedNewestFirst_WithTheirFiguresAndLog()
    {
        var store = new GalleryStore(_dir);
        var first = Add(store, 1);
        var second = Add(store, 2);
        var listed = store.List();
        Assert.Equal(new[] { second.Id, first.Id }, listed.Select(e => e.Id));
        var e = listed[1];
        Assert.Equal((100, 11, SmallLog(1).End!.Value.GroundHashText, EnvironmentController.eEnvironmentType.SNOW), (e.Amount, e.SettledBalls, e.GroundHash, e.Environment));
        Assert.Equal(UnlockItem.eUnlockType.SAND, Assert.Single(e.Unlocks));
        Assert.Equal(SmallLog(1).End, store.ReadLog(first.Id, out _)!.End);
        Assert.True(store.Delete(first.Id));
        Assert.Equal(second.Id, Assert.Single(store.List()).Id);
        // Deleting must remove the log file too, not just the entry that List shows.
        Assert.False(File.Exists(store.LogPath(first.Id)));
    }

    [Fact]
    public void TheGalleryKeepsTheLastIslandsUpToItsCap()
    {
        var store = new GalleryStore(_dir, maxEntries: 3);
        var ids = Enumerable.Range(1, 5).Select(n => Add(store, n).Id).ToList();
        // With five islands and a cap of 3, islands 1 and 2 drop out and the list reads 5, 4, 3.
        Assert.Equal(ids.Skip(2).Reverse(), store.List().Select(e => e.Id));
        // Counting log files shows that dropping an island also removes its log.
        Assert.Equal(3, Directory.GetFiles(_dir, "*" + GalleryStore.LOG_SUFFIX).Length);
    }

    /// <summary>
    /// Each name needs a case in the switch below; without one nothing is damaged, and the test
    /// fails on finding two islands.
    /// </summary>
    public static TheoryData<string> Damage => new() { "entry garbage", "entry truncated", "log missing", "log garbage", "entry names another island" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedIsland_IsSkippedWithOneWarning_AndTheOthersStay(string damage)
    {
        var store = new GalleryStore(_dir);
        var good = Add(store, 1);
        var bad = Add(store, 2);
        string entry = store.EntryPath(bad.Id), log = store.LogPath(bad.Id);
        switch (damage)
        {
            case "entry garbage": File.WriteAllText(entry, "{{{ not json"); break;
            case "entry truncated": File.WriteAllBytes(entry, File.ReadAllBytes(entry)[..40]); break;
            case "log missing": File.Delete(log); break;
            case "log garbage": File.WriteAllText(log, "garbage"); break;
            // The JSON is valid but carries an id that differs from the one its file is named for.
            case "entry names another island": File.WriteAllBytes(entry, (good with { Id = "20260101-000000-000" }).ToJson()); break;
        }
        var sink = new ListLogSink();
        Log.AddSink(sink);
        try
        {
            var listed = store.List();
            // The second listing meets the same damage again; Assert.Single below then proves that
            // the warning is not repeated.
            store.List();
            if (damage == "log garbage")
            {
                // The entry lists; its log is refused when the island is opened.
                Assert.Equal(2, listed.Count);
                Assert.Null(store.ReadLog(bad.Id, out string? problem));
                Assert.Contains("cannot be read", problem);
            }
            else
            {
                Assert.Equal(good.Id, Assert.Single(listed).Id);
                Assert.Single(sink.Lines, l => l.level == LogLevel.Warning && l.message.Contains(bad.Id));
            }
        }
        finally { Log.RemoveSink(sink); }
    }

    /// <summary>
    /// A relative path, a rooted path, an empty string and a short word must all give null or
    /// false, not an exception.
    /// </summary>
    [Theory]
    [InlineData("../settings")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    [InlineData("abc")]
    public void AnIdThatIsNotAnIslands_NamesNoFile(string id)
    {
        var store = new GalleryStore(_dir);
        Assert.Null(store.Find(id));
        Assert.Null(store.ReadLog(id, out _));
        Assert.False(store.Delete(id));
    }
}
