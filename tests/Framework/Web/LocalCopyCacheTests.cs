using System.Diagnostics;
using Isleforge.Engine;
using Isleforge.Framework;
using Isleforge.Tests.Support;
using Xunit;

namespace Isleforge.Tests.Framework.Web;

/// <summary>In-date cached copies held in memory: used without touching the disk, and never once their files changed.</summary>
// Shares the process-wide memory of local copies (its counters and Clear) with the other download tests, so they take turns.
[Collection("Local copies")]
public sealed class LocalCopyCacheTests : IClassFixture<WebTestServer>, IDisposable
{
    private readonly WebTestServer _server;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "isleforge-held-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host = TestHost.Create(frameDt: 0.01);

    public LocalCopyCacheTests(WebTestServer server)
    {
        _server = server;
        LocalCopyCache.Shared.Clear();
    }

    public void Dispose()
    {
        LocalCopyCache.Shared.Clear();
        _host.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string Cache => Path.Combine(_dir, "cache");

    private DownloadRequest Run(DownloadRequest r)
    {
        bool? result = null;
        r._pOnSuccess += _ => result = true;
        r._pOnFail += _ => result = false;
        r.download();
        Assert.True(FramePacer.StepUntil(_host, () => result != null, 10), $"{r} did not end");
        Assert.True(result);
        return r;
    }

    private DownloadRequest Local(string path) => Run(new DownloadRequest(_server.Url(path), Cache, _dir) { _requestTimeout = 1f });

    /// <summary>Dates a copy and its header file back, as a copy from an earlier run would be.</summary>
    private static void Age(DownloadRequest r)
    {
        var then = DateTime.UtcNow.AddMinutes(-1);
        File.SetLastWriteTimeUtc(r.localFilePath, then);
        File.SetLastWriteTimeUtc(r._pPersistantHeaderInfoFilePath, then);
    }

    private static void WaitUntil(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        bool met;
        while (!(met = condition()) && clock.Elapsed < TimeSpan.FromSeconds(5)) Thread.Sleep(2);
        Assert.True(met, "the change on disk was not reported");
    }

    [Theory]
    [InlineData("body rewritten")]
    [InlineData("header file out of date")]
    [InlineData("both deleted")]
    public void AHeldCopy_IsUsedFromMemory_UntilItsFilesChangeOnDisk(string change)
    {
        string path = "/cached/held-" + change.Replace(' ', '-') + "?cc=max-age=600";
        var cached = Run(new DownloadRequest_RemoteWCaching(_server.Url(path), Cache, _dir));
        string copy = Path.GetFullPath(cached.localFilePath);
        var cache = LocalCopyCache.Shared;

        // Just written: a second write within the same timestamp tick could not be told apart, so it is not held.
        Local(path);
        Assert.False(cache.Holds(copy));

        // Dated back, it is held once read (a read while the watcher was still reporting the change is not). The
        // watcher's reports of the dating back (one for each file) are waited for: one arriving after the copy was
        // held would rightly drop it.
        long reported = cache.BeginRead(copy);
        Age(cached);
        WaitUntil(() => cache.BeginRead(copy) >= reported + 2);
        WaitUntil(() => Local(path)._pDownloadLocation == DownloadLocation.LOCAL_PERSISTANT && cache.Holds(copy));
        long hits = cache.Hits;
        var held = Local(path);
        Assert.Equal(hits + 1, cache.Hits);
        Assert.Equal(DownloadLocation.LOCAL_PERSISTANT, held._pDownloadLocation);
        Assert.Equal("copy of held-" + change.Replace(' ', '-'), held._pResponseString);
        Assert.Equal(TimeSpan.FromSeconds(600), held._pCacheTimeout);
        Assert.Equal("max-age=600", held._pResponseHeaders["Cache-Control"]);

        switch (change)
        {
            case "body rewritten":
                File.WriteAllText(copy, "edited by hand");
                break;
            case "header file out of date":
                File.WriteAllText(cached._pPersistantHeaderInfoFilePath,
                    "{\r\n\t\"Date\":\"" + DateTime.UtcNow.AddHours(-1).ToString("r") + "\",\r\n\t\"Cache-Control\":\"max-age=600\"\r\n}");
                break;
            default:
                File.Delete(copy);
                File.Delete(cached._pPersistantHeaderInfoFilePath);
                break;
        }
        WaitUntil(() => !cache.Holds(copy));

        var after = Local(path);
        Assert.Equal(hits + 1, cache.Hits);
        if (change == "body rewritten")
        {
            Assert.Equal(DownloadLocation.LOCAL_PERSISTANT, after._pDownloadLocation);
            Assert.Equal("edited by hand", after._pResponseString);
        }
        else
        {
            Assert.Equal(DownloadLocation.REMOTE, after._pDownloadLocation);
            Assert.Equal(2, _server.HitsOf(path));
        }
    }

    [Fact]
    public void ALargeCopy_IsReadFromDiskEveryTime_NeverHeld()
    {
        var r = new DownloadRequest(_server.Url("/big.bin"), Cache, _dir);
        Directory.CreateDirectory(Cache);
        File.WriteAllBytes(r.localFilePath, new byte[LocalCopyCache.DEFAULT_MAX_ENTRY_BYTES * 4]);
        File.WriteAllText(r._pPersistantHeaderInfoFilePath, "{\r\n\t\"Cache-Control\":\"max-age=600\"\r\n}");
        Age(r);
        long bytes = LocalCopyCache.Shared.Bytes;
        for (int i = 0; i < 2; i++)
        {
            var local = Local("/big.bin");
            Assert.Equal(DownloadLocation.LOCAL_PERSISTANT, local._pDownloadLocation);
            Assert.Equal(LocalCopyCache.DEFAULT_MAX_ENTRY_BYTES * 4, local._pResponseString!.Length);
        }
        Assert.False(LocalCopyCache.Shared.Holds(Path.GetFullPath(r.localFilePath)));
        Assert.Equal(bytes, LocalCopyCache.Shared.Bytes);
        Assert.Equal(0, _server.HitsOf("/big.bin"));
    }

    [Fact]
    public void TheMemory_IsBoundedInTotalAndPerCopy_LeastRecentlyUsedGoingFirst()
    {
        using var cache = new LocalCopyCache(maxBytes: 2000, maxEntryBytes: 1000);
        Directory.CreateDirectory(_dir);
        var then = DateTime.UtcNow.AddMinutes(-1);
        // Every file is written before the folder is watched: a write reported later would drop its copy.
        var sizes = new Dictionary<string, int> { ["a"] = 500, ["b"] = 500, ["c"] = 500, ["big"] = 1000 };
        foreach (var (name, size) in sizes)
        {
            File.WriteAllBytes(Path.Combine(_dir, name), new byte[size]);
            File.SetLastWriteTimeUtc(Path.Combine(_dir, name), then);
        }
        string Hold(string name)
        {
            string path = Path.Combine(_dir, name);
            long changes = cache.BeginRead(path);
            cache.Remember(path, then.Ticks, new byte[sizes[name]], path + HeaderInfoFile.SUFFIX, 0, "",
                Array.Empty<KeyValuePair<string, string>>(), DateTime.UtcNow, changes);
            return path;
        }

        string a = Hold("a"), b = Hold("b");
        Assert.True(cache.TryGetBody(a, out _));   // a is now the more recently used
        string c = Hold("c");
        Assert.True(cache.Holds(a) && cache.Holds(c));
        Assert.False(cache.Holds(b));
        Assert.InRange(cache.Bytes, 1, cache.MaxBytes);

        Assert.False(cache.Holds(Hold("big")));   // more than a copy may take
        Assert.Equal(2, cache.Count);
    }
}
