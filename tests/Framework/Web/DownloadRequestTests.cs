/*
 * Sends download requests to a local web server and checks where the content came from, how often
 * it was tried and how the request ended. Make builds a request on this test's own cache and
 * content folders; Run sends it and steps the headless host until a callback reports. The tests
 * then compare the request's state with the server's hit counts, the captured log and the files on
 * disk. One server serves the whole class, so tests that count hits rely on paths no other test
 * asks for.
 */
using Isleforge.Engine;
using Isleforge.Framework;
using Isleforge.Tests.Support;
using Xunit;

namespace Isleforge.Tests.Framework.Web;

// Shares the process-wide memory of local copies (its counters and Clear) with the other download tests, so they take turns.
[Collection("Local copies")]
public sealed class DownloadRequestTests : IClassFixture<WebTestServer>, IDisposable
{
    private readonly WebTestServer _server;
    /// <summary>
    /// xunit builds a new instance for each test, so the Guid gives each its own folder and no
    /// cached copy passes from one test to another. This only forms the name; nothing is created on
    /// disk yet.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "isleforge-dl-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host = TestHost.Create(frameDt: 0.01);
    private readonly ListLogSink _log = new();

    public DownloadRequestTests(WebTestServer server)
    {
        _server = server;
        // Log is static, so the sink stays registered after the test unless Dispose removes it.
        Log.AddSink(_log);
    }

    public void Dispose()
    {
        Log.RemoveSink(_log);
        _host.Dispose();
        // A test that never wrote anything has no folder, and Delete then throws
        // DirectoryNotFoundException, which is an IOException. The catch keeps that from failing
        // the test.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string Cache => Path.Combine(_dir, "cache");
    private string Content => Path.Combine(_dir, "content");

    /// <summary>
    /// The factory receives the full URL, the cache folder and the content folder, in that order. T
    /// keeps the concrete type, so one helper serves the plain, caching and local-only requests.
    /// The timeout is in seconds and is set before the request is sent.
    /// </summary>
    private T Make<T>(Func<string, string, string, T> make, string path, float timeout = 1f) where T : DownloadRequest
    {
        var r = make(_server.Url(path), Cache, Content);
        r._requestTimeout = timeout;
        r.doDebug = true;
        return r;
    }

    private DownloadRequest Plain(string path, float timeout = 1f) => Make((u, d, s) => new DownloadRequest(u, d, s), path, timeout);

    /// <summary>Sends the request and steps until one of its callbacks ran; returns which.</summary>
    private bool Run(DownloadRequest r, double maxSeconds = 10)
    {
        // Null means that neither callback has run yet. Both are attached before download(), so an
        // answer given during that call is not missed.
        bool? result = null;
        r._pOnSuccess += _ => result = true;
        r._pOnFail += _ => result = false;
        r.download();
        // A request that never reports fails here with its status instead of hanging the test run.
        Assert.True(FramePacer.StepUntil(_host, () => result != null, maxSeconds), $"{r} did not end; status {r._pCurrentStatus}");
        return result!.Value;
    }

    [Fact]
    public void CachedCopy_IsUsedWhileInDate_ThenTheNetworkAgain()
    {
        // The server's own "Date" and "Cache-Control" (not upper case) must be found for the copy to count as in date.
        string path = "/cached/a?cc=max-age=60";
        // This kind of request fills the cache: it goes to the server and leaves both the body and
        // a header file for the later plain requests to find.
        var first = Make((u, d, s) => new DownloadRequest_RemoteWCaching(u, d, s), path);
        Assert.True(Run(first));
        Assert.Equal("copy of a", first._pResponseString);
        Assert.Equal("copy of a", File.ReadAllText(first.localFilePath));
        Assert.Equal(Cache, Path.GetDirectoryName(first.localFilePath));
        Assert.Contains("\"Cache-Control\":\"max-age=60\"", File.ReadAllText(first._pPersistantHeaderInfoFilePath));

        var local = Plain(path);
        Assert.True(Run(local));
        Assert.Equal(DownloadLocation.LOCAL_PERSISTANT, local._pDownloadLocation);
        Assert.Equal("copy of a", local._pResponseString);
        Assert.Equal(TimeSpan.FromSeconds(60), local._pCacheTimeout);
        Assert.True(local._pIsCacheInDate);
        // Still the one hit of the first request, so the second was answered without asking the
        // server.
        Assert.Equal(1, _server.HitsOf(path));

        // A header file from an older copy, 61 s past its 60 s lifetime: the request goes to the network and stays there.
        File.WriteAllText(local._pPersistantHeaderInfoFilePath,
            "{\r\n\t\"DATE\":\"" + DateTime.UtcNow.AddSeconds(-61).ToString("r") + "\",\r\n\t\"CACHE-CONTROL\":\"max-age=60\"\r\n}");
        // The header file above has its names in upper case where the server's were mixed, so the
        // lookup has to ignore case for the copy to be seen as expired.
        var stale = Plain(path);
        Assert.True(Run(stale));
        Assert.Equal(DownloadLocation.REMOTE, stale._pDownloadLocation);
        Assert.False(stale.doLocalDownload);
        Assert.Equal(2, _server.HitsOf(path));
        Assert.Contains(_log.Lines, l => l.message.EndsWith("Locally cached copy was out of date. Downloading remotely"));
    }

    /// <summary>
    /// Here -1 second means no usable lifetime: max-age is missing, zero or not a number, or
    /// no-cache stands beside it. no-store does not cancel a lifetime, so "no-store, max-age=30"
    /// still gives 30, and s-maxage is not taken for max-age.
    /// </summary>
    [Theory]
    [InlineData("max-age=60", 60)]
    [InlineData("MAX-AGE=60", 60)]
    [InlineData("public, Max-Age = 60", 60)]
    [InlineData("max-age=\"45\"", 45)]
    [InlineData("max-age=0", -1)]
    [InlineData("max-age=soon", -1)]
    [InlineData("max-age=60, no-cache", -1)]
    [InlineData("no-store, max-age=30", 30)]
    [InlineData("private", -1)]
    [InlineData("s-maxage=60", -1)]
    public void CacheControl_GivesTheLifetime(string value, int seconds) =>
        Assert.Equal(TimeSpan.FromSeconds(seconds), DownloadRequest.CacheLifetime(value));

    [Fact]
    public void NoCacheControl_MeansTheCopyNeverGoesOutOfDate()
    {
        var first = Make((u, d, s) => new DownloadRequest_RemoteWCaching(u, d, s), "/cached/b");
        Assert.True(Run(first));
        // Leaves only a Date 30 days back in the header file, so age is the one thing that could
        // retire the copy.
        File.WriteAllText(first._pPersistantHeaderInfoFilePath, "{\r\n\t\"Date\":\"" + DateTime.UtcNow.AddDays(-30).ToString("r") + "\"\r\n}");
        var local = Plain("/cached/b");
        Assert.True(Run(local));
        Assert.Equal(DownloadLocation.LOCAL_PERSISTANT, local._pDownloadLocation);
        Assert.False(local.doUseCacheTimeout);
        // Zero goes together with the switched-off timeout; it does not mean that the copy expires
        // at once.
        Assert.Equal(TimeSpan.Zero, local._pCacheTimeout);
    }

    /// <summary>
    /// The ETag has quotes as part of its value, and x-note holds quotes and a backslash. Both must
    /// be escaped when the header file is written and unescaped when it is read, or the second
    /// request would see altered values.
    /// </summary>
    [Fact]
    public void HeaderValuesWithQuotes_SurviveTheHeaderFile()
    {
        var first = Make((u, d, s) => new DownloadRequest_RemoteWCaching(u, d, s), "/quote");
        Assert.True(Run(first));
        var local = Plain("/quote");
        Assert.True(Run(local));
        Assert.Equal(DownloadLocation.LOCAL_PERSISTANT, local._pDownloadLocation);
        Assert.Equal("\"v1-abc\"", local._pResponseHeaders["ETag"]);
        Assert.Equal("say \"hi\" \\ bye", local._pResponseHeaders["x-note"]);
        Assert.True(local._pIsCacheInDate);
    }

    [Fact]
    public void ATransferThatCreeps_NeverTimesOut_OneThatStalls_TimesOutAndRetries()
    {
        // The limit is on time without new data, not on the whole transfer, so a body that keeps
        // arriving completes on the first try with no retry counted.
        var slow = Plain("/slow", timeout: 0.15f);
        slow.doCacheDownload = false;
        Assert.True(Run(slow));
        Assert.Equal("0123456789", slow._pResponseString);
        Assert.Equal(0, slow.numAttempts);

        // With fail=1 the first request stalls and the second gets the body. numAttempts counts
        // retries rather than requests, so it ends at 1.
        var stalled = Plain("/stall?fail=1&key=once", timeout: 0.25f);
        stalled.doCacheDownload = false;
        Assert.True(Run(stalled));
        Assert.Equal("abcdefgh", stalled._pResponseString);
        Assert.Equal(1, stalled.numAttempts);
        Assert.Contains(_log.Lines, l => l.message.EndsWith("Timed out after [0.25] seconds."));

        var dead = Plain("/stall?fail=9&key=always", timeout: 0.2f);
        dead.doCacheDownload = false;
        // This path stalls on every try the test makes; fewer attempts keep the wait for the final
        // failure short.
        dead.maxAttempts = 1;
        Assert.False(Run(dead));
        Assert.Equal(DownloadStatus.FAILED, dead._pCurrentStatus);
        Assert.Equal("Download request timed out", dead._pErrorString);
    }

    [Theory]
    [InlineData(0.0)]    // game time held (the pause menu)
    [InlineData(0.05)]   // slow motion
    public void AStall_IsTimedInRealTime_WhateverGameTimeDoes(double timeScale)
    {
        _host.Runtime.TimeScale = timeScale;
        // The scale is part of the key, so each case has its own path on the shared server.
        var dead = Plain("/stall?fail=9&key=scaled" + timeScale, timeout: 0.2f);
        dead.doCacheDownload = false;
        dead.maxAttempts = 1;
        // Timed in game time it would never end with game time held, and take 4 s of stall in slow motion.
        Assert.False(Run(dead, maxSeconds: 3));
        Assert.Equal("Download request timed out", dead._pErrorString);
    }

    /// <summary>
    /// The third value counts requests, the first one included. With fail=2 two requests fail and
    /// the third succeeds: 3 requests, numAttempts 2. A lasting error uses the first request and
    /// three retries: 4 requests, numAttempts 3.
    /// </summary>
    [Theory]
    [InlineData("/missing", false, 4, "404")]
    [InlineData("/flaky?fail=2&key=a", true, 3, null)]
    [InlineData("/truncated?fail=1&key=a", true, 2, null)]
    [InlineData("/truncated?fail=9&key=b", false, 4, null)]
    [InlineData("/redirect", true, 1, null)]
    public void ErrorsAreRetried_ThreeTimes(string path, bool succeeds, int requests, string? error)
    {
        var r = Plain(path);
        r.doCacheDownload = false;
        Assert.Equal(succeeds, Run(r));
        Assert.Equal(succeeds ? DownloadStatus.SUCCEEDED : DownloadStatus.FAILED, r._pCurrentStatus);
        Assert.Equal(requests - 1, r.numAttempts);
        if (path != "/redirect") Assert.Equal(requests, _server.HitsOf(path));
        if (error != null) Assert.Contains(error, r._pErrorString);
        // A failed request ends with an empty string, even where a truncated body had partly
        // arrived.
        if (!succeeds) Assert.Equal("", r._pResponseString);
        if (path == "/redirect") Assert.Equal("hello", r._pResponseString);
    }

    [Fact]
    public void ALargeBody_StreamsToTheCacheWithoutHoldingItInMemory()
    {
        var r = Make((u, d, s) => new DownloadRequest_RemoteWCaching(u, d, s), "/large", timeout: 5f);
        GC.Collect();
        // Counts the managed bytes allocated by the whole process, whether or not they were freed
        // since, so a body buffered even briefly would show up. The limit below is a quarter of
        // the body's size.
        long before = GC.GetTotalAllocatedBytes(precise: true);
        Assert.True(Run(r, maxSeconds: 60));
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        Assert.Equal(WebTestServer.LargeBodyBytes, new FileInfo(r.localFilePath).Length);
        Assert.True(allocated < WebTestServer.LargeBodyBytes / 4, $"{allocated / 1024} KiB allocated for a {WebTestServer.LargeBodyBytes / 1024} KiB body");
        // No partly written file may be left beside the finished copy.
        Assert.Empty(Directory.GetFiles(Cache, "*.part-*"));
    }

    [Fact]
    public void Images_DecodeIntoTextures_AndEightByEightCanCountAsFailed()
    {
        var r = Plain("/image/2.png");
        Assert.Equal(EDownloadAssetType.TEXTURE, r._pAssetTypeExpected);
        Assert.True(Run(r));
        Assert.Equal((2, 2), (r._pResponseTexture!.Width, r._pResponseTexture.Height));
        Assert.Equal(1f, r._pResponseTexture.GetPixel(0, 0).R);

        var eight = Plain("/image/8.png");
        // With this flag an 8x8 image counts as a failed download although it arrived, and it goes
        // through the usual three retries before the request fails.
        eight.doFail8x8Textures = true;
        eight.doCacheDownload = false;
        Assert.False(Run(eight));
        Assert.Equal(3, eight.numAttempts);
        Assert.Contains(_log.Lines, l => l.message.EndsWith("Download had 8x8 pixel texture. Assuming failed/corrupt download."));

        // The expected type comes from the extension in the URL. Case and a query after it make no
        // difference, and an extension such as .txt gives NONE.
        Assert.Equal(EDownloadAssetType.NONE, Plain("/notes.txt")._pAssetTypeExpected);
        Assert.Equal(EDownloadAssetType.TEXTURE, Plain("/a/photo.JPG?size=2")._pAssetTypeExpected);
    }

    [Fact]
    public void SceneBundles_ArriveParsed()
    {
        var r = Plain("/scene/Island.assetbundle");
        // The type is set before sending, so that the body is parsed into a bundle as well as
        // stored in the cache.
        r.SetAssetType(EDownloadAssetType.ASSET_BUNDLE);
        Assert.True(Run(r));
        Assert.Equal("Island", r._pAssetBundle!.SceneName);
        Assert.True(File.Exists(r.localFilePath));
    }

    [Fact]
    public void LocalOnly_WithNoCopyAnywhere_TriesTheStreamingCopyFourTimes_ThenFails()
    {
        var r = Make((u, d, s) => new DownloadRequest_LocalOnly(u, d, s), "/nowhere.txt");
        Assert.False(Run(r));
        Assert.Equal(DownloadStatus.FAILED, r._pCurrentStatus);
        Assert.Equal(DownloadLocation.LOCAL_STREAMING, r._pDownloadLocation);
        var lines = _log.Lines.Select(l => l.message).ToList();
        // One line for each try, the first and three retries, while the final failure is logged
        // just once.
        Assert.Equal(4, lines.Count(l => l.Contains("Downloading from Local file path [file://" + Content)));
        Assert.Equal(1, lines.Count(l => l.EndsWith("Unable to download local file.")));
        Assert.Equal(0, _server.HitsOf("/nowhere.txt"));
    }

    [Fact]
    public void StreamingCopy_IsFoundInTheContentFolder()
    {
        var r = Make((u, d, s) => new DownloadRequest_LocalOnly(u, d, s), "/levels/one.txt");
        Directory.CreateDirectory(Content);
        // Only the content folder itself was created, so streamingFilePath must lie directly in
        // it, without a "levels" folder, or this write would throw.
        File.WriteAllText(r.streamingFilePath, "packaged");
        Assert.True(Run(r));
        Assert.Equal(DownloadLocation.LOCAL_STREAMING, r._pDownloadLocation);
        Assert.Equal("packaged", r._pResponseString);
    }

    [Fact]
    public void Posts_SendFormFieldsOrARawBody_WithHeaders()
    {
        var form = Plain("/echo");
        form.doCacheDownload = false;
        // The space and the ampersand must be encoded in the body ("1+%26+2"), or the value would
        // end at the ampersand. The URL with form data, checked below, shows the same value
        // unencoded.
        form.formData.Add(new FormDataEntry("a", "1 & 2"));
        form.formHeaders["X-Test"] = "t";
        Assert.True(Run(form));
        Assert.Equal("application/x-www-form-urlencoded|t|a=1+%26+2", form._pResponseString);
        Assert.Equal(_server.Url("/echo") + "?a=1 & 2", form._pRequestURLWithFormData);

        var raw = Plain("/echo");
        raw.doCacheDownload = false;
        raw._postData = "{\"k\":1}";
        Assert.True(Run(raw));
        // The echo gives content type, X-Test header and body, parted by bars. The middle is empty
        // because this request sets no header, and the raw body goes out as JSON.
        Assert.Equal("application/json||{\"k\":1}", raw._pResponseString);
    }

    [Fact]
    public void AFailedWrite_OfTheCopy_EndsInError()
    {
        // The cache folder's place is taken by a file: the copy cannot be written although the content arrived.
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Cache, "in the way");
        var r = Make((u, d, s) => new DownloadRequest_RemoteWCaching(u, d, s), "/plain");
        Assert.False(Run(r));
        // ERROR, unlike the FAILED of a request that ran out of attempts, marks a fatal problem on
        // this side.
        Assert.Equal(DownloadStatus.ERROR, r._pCurrentStatus);
        Assert.True(r._pHasEncounteredFatalError);
    }
}
