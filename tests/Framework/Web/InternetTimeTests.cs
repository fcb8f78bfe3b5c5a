/*
 * Checks how InternetTime reads the time from a server's date header, ties it to the device clock,
 * and falls back to that clock when no usable answer comes. Make loads a scene with the component
 * and gives it a device clock and build date the test controls. A test then starts a fetch, steps
 * the host until it ends, and reads the static time properties, the logged warnings and the
 * report. The device clock moves only when a test assigns _device, so times can be compared
 * exactly.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Isleforge.Engine;
using Isleforge.Framework;
using Isleforge.Tests.Support;
using Xunit;

namespace Isleforge.Tests.Framework.Web;

public sealed class InternetTimeTests : IClassFixture<WebTestServer>, IDisposable
{
    /// <summary>
    /// The three clocks are years apart, so a result shows which one it came from. The server's
    /// date lies about 16 months after the build, inside the accepted five years, while the
    /// device's lies before the build.
    /// </summary>
    private static readonly DateTime ServerUtc = new(2031, 5, 6, 7, 8, 9, DateTimeKind.Utc);
    private static readonly DateTime BuildUtc = new(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private readonly WebTestServer _server;
    private readonly HeadlessHost _host = TestHost.Create(frameDt: 0.01);
    private readonly ListLogSink _log = new();
    private DateTime _device = new(2024, 1, 1, 12, 0, 0, DateTimeKind.Local);

    public InternetTimeTests(WebTestServer server)
    {
        _server = server;
        Log.AddSink(_log);
    }

    public void Dispose()
    {
        Log.RemoveSink(_log);
        _host.Dispose();
    }

    /// <summary>
    /// MANUAL leaves the start to the test, which can then change the device clock or the server
    /// address first.
    /// </summary>
    private InternetTime Make(string server, EInitializeType init = EInitializeType.MANUAL, float period = 0, float wait = 0)
    {
        InternetTime time = null!;
        _host.Load("Time", _ =>
        {
            time = new SceneObject("InternetTime").AddComponent<InternetTime>();
            time._timeServerUrl = server;
            time._initType = init;
            time._serverTimeSyncPeriodSecs = period;
            time._initWaitTimeout = wait;
            time._fetchTimeoutSecs = 3f;
        });
        // The lambda reads the field at each call, so a later assignment to _device takes effect
        // at once.
        time._deviceClock = () => _device;
        time._buildUtc = BuildUtc;
        return time;
    }

    /// <summary>
    /// "r" writes the HTTP date form, such as "Tue, 06 May 2031 07:08:09 GMT", without converting
    /// the value, so the argument must already be UTC. Escaping keeps its spaces, comma and colons
    /// intact in the query.
    /// </summary>
    private string DateUrl(DateTime utc) => _server.Url("/date?value=" + Uri.EscapeDataString(utc.ToString("r", CultureInfo.InvariantCulture)));

    private IEnumerable<string> Warnings => _log.Lines.Where(l => l.level == LogLevel.Warning).Select(l => l.message);

    [Fact]
    public void ServerTime_IsAnchoredToTheMiddleOfTheRoundTrip_AndFollowsTheDeviceClock()
    {
        var time = Make(DateUrl(ServerUtc));
        bool done = false;
        time.Initialise(() => done = true);
        var requested = _device;
        // Set before the first step, so the fetch starts at one device time and sees its answer
        // two seconds later.
        _device = requested.AddSeconds(2);   // the answer comes two device seconds after the request
        Assert.True(FramePacer.StepUntil(_host, () => done));

        var server = ServerUtc.ToLocalTime();
        Assert.True(InternetTime._pHasInternetTime);
        // The server's 07:08:09 is tied to the middle of the two seconds, one second after the
        // request. The device is now one second past that point, so the time reads 07:08:10 UTC,
        // shown as local time.
        Assert.Equal(server.AddSeconds(1), InternetTime._pInternetNow);
        Assert.Equal(server.AddSeconds(1), InternetTime._pFallbackNow);
        _device = _device.AddHours(3);   // a later change of the device clock moves it too
        Assert.Equal(server.AddSeconds(1).AddHours(3), InternetTime._pFallbackNow);
        Assert.Equal(server.AddHours(3).Date, InternetTime._pInternetToday);

        var report = new Dictionary<string, object?>();
        time.AddToReport(report);
        var section = (Dictionary<string, object?>)report["internetTime"]!;
        Assert.Equal("server", section["source"]);
        Assert.Equal("2031-05-06T07:08:09Z", section["serverTime"]);
        // The offset is the server's time less the device time at the middle of the round trip,
        // compared to three decimals.
        Assert.Equal((server - requested.AddSeconds(1)).TotalSeconds, (double)section["offsetSeconds"]!, 3);
    }

    /// <summary>
    /// Only the exact HTTP form is read: the second case is a proper date in another layout, and
    /// the third differs from a good header just in ending with UTC instead of GMT.
    /// </summary>
    [Theory]
    [InlineData("garbage")]
    [InlineData("2031-05-06 07:08:09")]
    [InlineData("Tue, 06 May 2031 07:08:09 UTC")]
    public void AnUnreadableDate_EndsTheFetchWithOneWarning_AndTheDeviceClockAnswers(string date)
    {
        var time = Make(_server.Url("/date?value=" + Uri.EscapeDataString(date)));
        bool done = false;
        time.Initialise(() => done = true);
        Assert.True(FramePacer.StepUntil(_host, () => done));
        // Initialisation finishes even without a server time, so code waiting for it is not held
        // up.
        Assert.True(time._pIsInitialised);
        Assert.False(InternetTime._pHasInternetTime);
        Assert.Equal(_device, InternetTime._pFallbackNow);
        Assert.Single(Warnings, w => w.StartsWith("[InternetTime] GetInternetTime: Error: unreadable date header '" + date + "'"));

        // _pInternetNow has no fallback: it gives MinValue and logs the error checked next,
        // whereas _pFallbackNow answers with the device clock.
        Assert.Equal(DateTime.MinValue, InternetTime._pInternetNow);
        Assert.Contains(_log.Lines, l => l.level == LogLevel.Error && l.message == "[InternetTime] GetNow: No valid time data");
    }

    /// <summary>
    /// These dates can all be read, so it is the range check that refuses them. With a build of 1
    /// January 2030 the range ends on 1 January 2035; the last two cases lie two days before it and
    /// one day after it.
    /// </summary>
    [Theory]
    [InlineData("Fri, 31 Dec 9999 23:59:59 GMT")]
    [InlineData("Mon, 01 Jan 0001 00:00:00 GMT")]
    [InlineData("Sun, 30 Dec 2029 00:00:00 GMT")]   // before the build
    [InlineData("Tue, 02 Jan 2035 00:00:00 GMT")]   // more than five years after it
    public void AnImplausibleServerDate_IsRefusedWithOneWarning_AndTheDeviceClockAnswers(string date)
    {
        var time = Make(_server.Url("/date?value=" + Uri.EscapeDataString(date)));
        bool done = false;
        time.Initialise(() => done = true);
        Assert.True(FramePacer.StepUntil(_host, () => done));
        Assert.False(time._pHasServerTime);
        Assert.Equal(_device, InternetTime._pFallbackNow);
        Assert.Single(Warnings, w => w.Contains("the server's date '" + date + "' is before this build or more than 5 years after it"));
        var report = new Dictionary<string, object?>();
        time.AddToReport(report);
        Assert.Equal("device", ((Dictionary<string, object?>)report["internetTime"]!)["source"]);
    }

    [Fact]
    public void ATimeServerAtPortZero_EndsTheFetchWithAWarning_AndTheDeviceClockAnswers()
    {
        // No connection can be made to port 0. The fetch must turn that into a warning and still
        // run the callback.
        var time = Make("http://127.0.0.1:0/date");
        bool done = false;
        time.Initialise(() => done = true);
        Assert.True(FramePacer.StepUntil(_host, () => done));
        Assert.False(time._pHasServerTime);
        Assert.Equal(_device, InternetTime._pFallbackNow);
        Assert.Single(Warnings, w => w.StartsWith("[InternetTime] GetInternetTime: Error: "));
    }

    [Fact]
    public void TheReportNamesTheTimeServerWithoutItsSecrets()
    {
        // The user info and each query value must be masked, while host, path and parameter names
        // stay readable. The report needs no fetch first.
        var time = Make("https://me:pw@time.example/now?token=abc&x=1");
        var report = new Dictionary<string, object?>();
        time.AddToReport(report);
        Assert.Equal("https://***@time.example/now?token=***&x=***", ((Dictionary<string, object?>)report["internetTime"]!)["timeServer"]);
    }

    [Fact]
    public void NoServerListening_IsAWarning_AndAFailedFetchKeepsTheEarlierTime()
    {
        var time = Make(DateUrl(ServerUtc));
        bool first = false;
        time.Initialise(() => first = true);
        Assert.True(FramePacer.StepUntil(_host, () => first));
        var known = InternetTime._pInternetNow;

        time._timeServerUrl = "http://127.0.0.1:" + FreePort() + "/";
        _host.Runtime.SetPaused(true);
        _host.Runtime.SetPaused(false);   // back from the background: fetch again
        // The warning alone is not enough: the fetch must also have ended before the kept time is
        // compared.
        Assert.True(FramePacer.StepUntil(_host, () => Warnings.Any(w => w.StartsWith("[InternetTime] GetInternetTime: Error: ")) && !time._pIsFetching));
        // The device clock has not moved, so the earlier answer must come back unchanged.
        Assert.Equal(known, InternetTime._pInternetNow);
    }

    [Fact]
    public void TheTimeIsFetchedAgain_EveryPeriod()
    {
        // The extra day gives a URL that no other test asks for, so its hit count starts at zero
        // on the shared server.
        string url = DateUrl(ServerUtc.AddDays(1));
        var time = Make(url, period: 300f);
        bool done = false;
        time.Initialise(() => done = true);
        Assert.True(FramePacer.StepUntil(_host, () => done));
        // Hits are counted by path and query, so the server's address is cut off.
        string query = url[url.IndexOf("/date", StringComparison.Ordinal)..];
        Assert.Equal(1, _server.HitsOf(query));
        // 29,900 steps of 0.01 s make 299 s, one second short of the 300 s period, so no second
        // fetch may be running yet. It must reach the server within the next five seconds.
        for (int i = 0; i < 299 * 100; i++) _host.Step();
        Assert.False(time._pIsFetching);
        Assert.True(FramePacer.StepUntil(_host, () => _server.HitsOf(query) == 2, 5));
    }

    [Fact]
    public void AsAStartUpJob_ItGivesUpWaitingAfterItsTimeout_ButTheLateFetchStillInitialises()
    {
        // A server that never answers: a listener that accepts nothing.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        // Once started, the system completes connections by itself, so the client connects and
        // then waits for an answer that never comes.
        silent.Start();
        var time = Make("http://127.0.0.1:" + ((IPEndPoint)silent.LocalEndpoint).Port + "/", EInitializeType.INIT_FACADE, wait: 0.5f);
        // The fetch may run for 1 s but start-up waits only 0.5 s, so the wait has to end while
        // the fetch is still going.
        time._fetchTimeoutSecs = 1f;
        time.OnStartInitialising();
        Assert.Equal(InitialisationState.INITIALISING, time.OnUpdateInitialising());
        float start = (float)_host.Runtime.RealtimeSinceStartup;
        while (time.OnUpdateInitialising() == InitialisationState.INITIALISING) _host.Step();
        // The upper bound leaves room for two frames of 0.01 s past the timeout.
        Assert.InRange(_host.Runtime.RealtimeSinceStartup - start, 0.5, 0.52);
        Assert.Contains("[InternetTime] Initialization timed out after 0.5 seconds", Warnings);
        Assert.False(time._pIsInitialised);
        // Giving up the wait does not cancel the fetch. When that times out too, the component
        // becomes initialised with the device clock.
        Assert.True(FramePacer.StepUntil(_host, () => time._pIsInitialised, 4));
        Assert.Equal(_device, InternetTime._pFallbackNow);
    }

    [Fact]
    public void WithNoTimeServer_TheDeviceClockAnswersAtOnce()
    {
        var time = Make("", EInitializeType.INIT_FACADE);
        time.OnStartInitialising();
        Assert.Equal(InitialisationState.FINISHED, time.OnUpdateInitialising());
        // With no server configured the device clock itself counts as internet time, unlike after
        // a failed fetch, and nothing is warned about.
        Assert.True(InternetTime._pHasInternetTime);
        Assert.Equal(_device, InternetTime._pInternetNow);
        Assert.Empty(Warnings);
        var report = new Dictionary<string, object?>();
        time.AddToReport(report);
        Assert.Equal("device", ((Dictionary<string, object?>)report["internetTime"]!)["source"]);
        // An address given as a bare host name gets https in front.
        Assert.Equal("https://time.example", InternetTime.ServerUrl("time.example"));
    }

    /// <summary>
    /// Binding to port 0 makes the system pick a free port. The number is read before the listener
    /// is disposed, after which nothing listens there and a connection is refused.
    /// </summary>
    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}
