using Isleforge.Engine;
using Isleforge.Framework;
using Isleforge.Tests.Support;
using Xunit;

namespace Isleforge.Tests.Framework.Web;

// Shares the process-wide memory of local copies (its counters and Clear) with the other download tests, so they take turns.
[Collection("Local copies")]
public sealed class RequestQueueTests : IClassFixture<WebTestServer>, IDisposable
{
    private readonly WebTestServer _server;
    private readonly HeadlessHost _host = TestHost.Create(frameDt: 0.01);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "isleforge-q-" + Guid.NewGuid().ToString("N"));

    public RequestQueueTests(WebTestServer server) => _server = server;

    public void Dispose()
    {
        _host.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>A request that ends when the test says so.</summary>
    private sealed class ManualRequest(string name, List<string> sent) : IWebRequest
    {
        private Action<IWebRequest>? _result;

        public event Action<IWebRequest>? _pOnResult { add => _result += value; remove => throw new NotSupportedException(); }

        public void Send() => sent.Add(name);

        public void End() => _result?.Invoke(this);

        public override string ToString() => name;
    }

    [Fact]
    public void ALimitOfOne_RunsRequestsInTurn_NextJumpsTheWaiting_NowStartsBesideTheRunning()
    {
        var sent = new List<string>();
        var q = new WebRequestQueue("test");
        var r = "abcde".Select(c => new ManualRequest(c.ToString(), sent)).ToArray();
        int allEnded = 0;
        q._pOnAllResponsesReceived += () => allEnded++;

        int first = q.SendRequest(r[0]);
        q.SendRequest(r[1]);
        q.SendRequest(r[2]);
        q.Update();
        Assert.Equal("a", string.Join("", sent));
        q.SendRequestNext(r[3]);
        q.SendRequestNow(r[4]);
        Assert.Equal("ae", string.Join("", sent));
        q.Update();
        Assert.Equal("ae", string.Join("", sent));   // two running, limit one: nothing more starts

        r[0].End();
        r[4].End();
        Assert.Equal("aed", string.Join("", sent));   // the freed place is taken at once, not at the next update
        q.Update();
        Assert.Equal("aed", string.Join("", sent));
        r[3].End(); q.Update();
        r[1].End(); q.Update();
        Assert.Equal(0, allEnded);
        r[2].End();
        Assert.Equal("aedbc", string.Join("", sent));
        Assert.Equal(1, allEnded);
        Assert.Equal(0, q._pActionQueue._pTotalCount);
        Assert.True(q.IsAllResponsesReceived());
        Assert.True(q.SendRequest(new ManualRequest("f", sent)) > first + 4);   // ids keep counting up
    }

    [Fact]
    public void ThePauseHolds_WhileAnyRequesterAsksForIt()
    {
        var sent = new List<string>();
        var q = new WebRequestQueue("paused");
        object a = new(), b = new();
        q.PauseRequests(true, a);
        q.PauseRequests(true, b);
        q.PauseRequests(true, b);
        q.SendRequest(new ManualRequest("x", sent));
        q.PauseRequests(false, a);
        q.Update();
        Assert.Empty(sent);
        q.PauseRequests(false, b);
        q.Update();
        Assert.Equal("x", string.Join("", sent));
    }

    [Fact]
    public void Groups_CancelTogether_AndAGroupNeverUsedHasEnded()
    {
        var sent = new List<string>();
        var q = new WebRequestQueue("groups");
        q.SetMaxConcurrentDownloads(-1);
        var late = new ManualRequest("late", sent);
        int id = q.SendRequest(late, "g");
        q.SendRequest(new ManualRequest("waiting", sent), "g");
        q.SendRequest(new ManualRequest("other", sent), "h");
        Assert.True(q.IsAllResponsesReceived("never"));
        q._pActionQueue.DoActions(1);
        Assert.Equal("late", string.Join(",", sent));
        q.CancelRequests("g");
        Assert.True(q.IsAllResponsesReceived("g"));
        Assert.False(q.IsAllResponsesReceived("h"));
        q.Update();
        Assert.Equal("late,other", string.Join(",", sent));
        late.End();   // a cancelled request that reports later is ignored
        Assert.True(q._pActionQueue._pActiveCount == 1 && id >= 0);
    }

    [Fact]
    public void OnOneEnded_RemovesEachEndedAction_AndSynchronousActionsEndAtOnce()
    {
        var q = new ActionQueue("sync");
        q.SetActionRemovePolicy(EActionRemovePolicy.ON_ONE_ENDED);
        var ran = new List<int>();
        var ended = new List<int>();
        q._pOnActionEnded += ended.Add;
        int a = q.AddAction(() => ran.Add(1));
        int b = q.AddAction(() => ran.Add(2), isAsyncAction: true);
        int c = q.AddAction(() => ran.Add(3));
        q.DoActions();
        Assert.Equal(new[] { 1, 2, 3 }, ran);
        Assert.Equal(new[] { a, c }, ended);
        Assert.Equal(1, q._pTotalCount);
        q.OnActionComplete(b);
        Assert.Equal(0, q._pTotalCount);
        Assert.Equal(-1, q.AddAction(null));
    }

    [Fact]
    public void TheArbiter_FollowsTheTopPriority_AndForgetsSourcesThatHaveGone()
    {
        bool state = false;
        var arbiter = new BooleanStateRequests(v => state = v, () => state, false, BooleanStateRequests.ERequestField.SOURCE);
        var holder = new SceneObject("holder");
        arbiter.RequestState(true, holder, 0, true);
        Assert.True(state);
        object high = new();
        arbiter.RequestState(true, high, 5, false);
        Assert.False(state);
        arbiter.RequestState(true, new object(), 5, true);   // a tie at the top: the default decides
        Assert.False(state);
        arbiter.RequestState(false, high, 5, false);
        SceneObject.DestroyImmediate(holder);
        Assert.True(arbiter.GetDesiredState());
        Assert.Equal(1, arbiter._pRequestCount);
    }

    [Fact]
    public void TheGlobalQueue_DownloadsThroughItsLimit()
    {
        GlobalDownloadQueue global = null!;
        _host.Load("Downloads", _ => (global = new SceneObject("Downloads").AddComponent<GlobalDownloadQueue>())._maxConcurrentDownloads = 4);
        int inFlight = 0, most = 0, ok = 0;
        global._pOnDownloadStarted += _ => most = Math.Max(most, ++inFlight);
        global._pOnDownloadEnded += _ => inFlight--;
        for (int i = 0; i < 20; i++)
        {
            var r = new DownloadRequest_RemoteOnly(_server.Url("/plain?n=" + i), _dir, _dir);
            r._pOnSuccess += _ => ok++;
            Assert.True(GlobalDownloadQueue.Download(r) >= 0);
        }
        Assert.True(FramePacer.StepUntil(_host, () => ok == 20 && GlobalDownloadQueue.IsAllDownloadsEnded()));
        Assert.Equal(4, most);

        // A second queue hands over its limit (the running queue keeps its own) and goes.
        GlobalDownloadQueue second = null!;
        _host.Runtime.LoadScene("More", _ => (second = new SceneObject("More downloads").AddComponent<GlobalDownloadQueue>())._maxConcurrentDownloads = 9, additive: true);
        _host.Step();
        Assert.True(second.IsDestroyed);
        Assert.Equal(9, global._maxConcurrentDownloads);
        Assert.Equal(4, global._pDownloadQueue!._pMaxConcurrent);
        Assert.Same(global, GlobalDownloadQueue._pInstance);
    }
}
