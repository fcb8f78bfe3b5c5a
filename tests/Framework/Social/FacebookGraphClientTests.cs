/*
 * Drives FacebookGraphClient and FacebookBackend_FacebookSDK over real HTTP and checks tokens,
 * answers, error texts and log lines. Client builds a client for one root path of the server,
 * LoggedIn starts a backend and signs it in, and Pump steps the headless host until an answer has
 * arrived. The scope words and root path a test picks decide how the server replies. The server is
 * shared by the tests of this class, so its record of requests outlives a single test.
 */
using System.Diagnostics;
using Isleforge.Engine;
using Isleforge.Framework;
using Isleforge.Tests.Support;
using Xunit;

namespace Isleforge.Tests.Framework.Social;

/// <summary>The SDK backend over the desktop's graph client, against a real graph server on loopback.</summary>
public sealed class FacebookGraphClientTests : IClassFixture<GraphServer>, IDisposable
{
    private readonly GraphServer _server;
    private readonly HeadlessHost _host = TestHost.Create(build: _ => { });
    private readonly ListLogSink _log = new();
    /// <summary>
    /// Clients to release in Dispose; a test that builds one without Client has to add it here
    /// itself.
    /// </summary>
    private readonly List<FacebookGraphClient> _clients = new();

    public FacebookGraphClientTests(GraphServer server)
    {
        _server = server;
        // xUnit makes a new instance for each test but passes the same server, so requests of an
        // earlier test are drained first. Otherwise the check that Seen is empty could fail on
        // another test's traffic.
        while (_server.Seen.TryDequeue(out _)) { }
        Log.AddSink(_log);
    }

    public void Dispose()
    {
        Log.RemoveSink(_log);
        foreach (var c in _clients) c.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// The root picks the server's behaviour: "graph" answers normally, "broken", "garbage" and
    /// "slow" misbehave, and "missing" has no route.
    /// </summary>
    private FacebookGraphClient Client(string root = "graph", double timeoutSeconds = 5)
    {
        var c = new FacebookGraphClient(_server.Url(root), TimeSpan.FromSeconds(timeoutSeconds));
        _clients.Add(c);
        return c;
    }

    /// <summary>Runs frames until the condition holds: answers arrive from the network, so this waits in real time.</summary>
    private void Pump(Func<bool> done, double seconds = 5)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            // Checked before each frame, so an answer that never comes fails the test instead of
            // hanging it.
            Assert.True(clock.Elapsed.TotalSeconds < seconds, "no answer in time");
            _host.Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Turns a callback query into a return value by pumping frames until the callback has stored
    /// something. Null means "not yet", so a callback that passed null would end in the timeout.
    /// </summary>
    private static JsonData Ask(FacebookGraphClientTests t, Action<Action<JsonData>> query)
    {
        JsonData? answer = null;
        query(a => answer = a);
        t.Pump(() => answer != null);
        return answer!;
    }

    /// <summary>
    /// Returns once the login callback has run, which also happens after a refusal. Callers must
    /// therefore check _pIsLoggedIn rather than take the name at its word.
    /// </summary>
    private FacebookBackend_FacebookSDK LoggedIn(FacebookGraphClient client, params string[] perms)
    {
        var backend = new FacebookBackend_FacebookSDK(client);
        backend.InitFacebook(null);
        Pump(() => client.IsInitialized);
        bool done = false;
        backend.Login(perms, () => done = true);
        Pump(() => done);
        return backend;
    }

    [Fact]
    public void TheFacade_LogsIn_AndReadsProfileAndFriends_FromTheGraph()
    {
        var client = Client();
        var facade = new SceneObject("Social").AddComponent<FacebookFacade>();
        facade._extendedPermissions = new[] { "email", "user_friends" };
        facade.InitFacade(new FacebookBackend_FacebookSDK(client));
        facade.InitFacebook(null);
        Pump(() => client.IsInitialized);
        Assert.Equal(1, client.AppActivations);

        bool done = false;
        facade.Login(() => done = true, isRefreshUserInfo: true, isRefreshFriends: true);
        Pump(() => done);

        Assert.True(facade._pIsLoggedIn);
        Assert.Equal(GraphServer.GoodToken, facade._pAccessToken);
        Assert.Equal("42", facade._pUserId);
        Assert.Equal("Ada Quill", facade._pUserName);
        // The query asks for email, but the server's profile has no such field, so the fallback
        // text comes back.
        Assert.Equal("none", facade.GetUserInfo("email", "none"));
        // The server lists four friends, one with an empty id and one with none; the two usable
        // ids remain.
        Assert.Equal("1,3", facade._pFriendsListCsv);
        Assert.Contains("login kind=read scope=email,user_friends", _server.Seen);
        Assert.Contains($"GET /graph/me?fields=id,name,first_name,last_name,email auth=Bearer {GraphServer.GoodToken}", _server.Seen);
        // The token travels in the header only, and never reaches the log.
        Assert.DoesNotContain(_server.Seen, s => s.Contains("?", StringComparison.Ordinal) && s.Split(' ')[1].Contains("tok-", StringComparison.Ordinal));
        Assert.DoesNotContain(_log.Lines, l => l.message.Contains("tok-", StringComparison.Ordinal));
    }

    [Fact]
    public void ALoginAskedForWhileTheSdkStarts_WaitsForItsStart()
    {
        var client = Client();
        var facade = new SceneObject("Social").AddComponent<FacebookFacade>();
        facade.InitFacade(new FacebookBackend_FacebookSDK(client));
        facade.InitFacebook(null);
        bool done = false;
        // No frames are pumped between InitFacebook and this call, so the login arrives before the
        // client has started. It must be held back and completed later, not dropped.
        facade.Login(() => done = true, isRefreshUserInfo: true, isRefreshFriends: false);
        Assert.False(done);
        Pump(() => done);
        Assert.True(facade._pIsLoggedIn);
        Assert.Equal("Ada Quill", facade._pUserName);
    }

    [Fact]
    public void AnExpiredToken_AnswersTheGraphsError_UntilItIsRefreshed()
    {
        var client = Client();
        // The word "expire" in the scope makes the server hand out the expired token. The login
        // itself succeeds, and the first profile query is what fails.
        var backend = LoggedIn(client, "email", "expire");
        Assert.Equal(GraphServer.ExpiredToken, backend._pAccessToken);
        // The text joins the message inside the server's error object with the HTTP status.
        Assert.Equal("""{"error":"Error validating access token: Session has expired (HTTP 401)"}""", Ask(this, backend.GetUserInfo).ToJson());

        FacebookSdkResult? refreshed = null;
        // The refresh route accepts the expired token as its bearer. The same backend then shows
        // the new token and can query again without another login.
        client.RefreshCurrentAccessToken(r => refreshed = r);
        Pump(() => refreshed != null);
        Assert.Null(refreshed!.Error);
        Assert.Equal(GraphServer.RefreshedToken, backend._pAccessToken);
        // The server also sends an "extra" field, which must not reach the answer.
        Assert.Equal("""{"data":{"id":"42","name":"Ada Quill","first_name":"Ada","last_name":"Quill"}}""", Ask(this, backend.GetUserInfo).ToJson());
        Assert.Equal("""{"data":["1","3"]}""", Ask(this, backend.GetFriends).ToJson());
    }

    [Fact]
    public void PublishPermissions_LogInAsPublish_AndARefusedLoginLeavesUsLoggedOut()
    {
        // One publish permission is enough to change the login kind from read to publish, even
        // next to "email".
        var backend = LoggedIn(Client(), "email", "publish_actions");
        Assert.True(backend._pIsLoggedIn);
        Assert.Contains("login kind=publish scope=email,publish_actions", _server.Seen);

        // The server answers this scope with status 403; the callback still runs, so LoggedIn
        // returns a backend without a token.
        var refused = LoggedIn(Client(), "refused");
        Assert.False(refused._pIsLoggedIn);
        Assert.Null(refused._pAccessToken);
        Assert.Contains(_log.Lines, l => l.message == "[FacebookBackend_FacebookSDK] Login: login refused (HTTP 403)");
    }

    /// <summary>
    /// "broken" sends plain text with status 500, "garbage" sends HTML with status 200, and
    /// "missing" matches no route. Where the body gives no message, the error is just the status.
    /// </summary>
    [Theory]
    [InlineData("broken", "HTTP 500")]
    [InlineData("garbage", "unreadable answer from the graph server (HTTP 200)")]
    [InlineData("missing", "HTTP 404")]
    public void ServerFailures_AnswerAnErrorText(string root, string error)
    {
        var backend = new FacebookBackend_FacebookSDK(Client(root));
        Assert.Equal(error, Ask(this, backend.GetUserInfo).GetString("error"));
    }

    [Fact]
    public void NoAnswerInTime_OrNoServer_IsAnErrorToo()
    {
        // The slow route waits three seconds, so the 0.3 second limit runs out first, well inside
        // Pump's five seconds.
        var slow = new FacebookBackend_FacebookSDK(Client("slow", timeoutSeconds: 0.3));
        Assert.StartsWith("the graph server did not answer within", Ask(this, slow.GetUserInfo).GetString("error"));

        // Relies on nothing listening at this loopback port. It is built by hand because Client
        // would point it at the running server.
        var gone = new FacebookGraphClient("http://127.0.0.1:9/graph", TimeSpan.FromSeconds(2));
        _clients.Add(gone);
        Assert.StartsWith("the graph server cannot be reached", Ask(this, new FacebookBackend_FacebookSDK(gone).GetFriends).GetString("error"));
    }

    [Fact]
    public void Queries_CannotLeaveTheGraphAddress()
    {
        var client = Client();
        // Covers a parent step, a host without a scheme, a full address, a leading slash and
        // backslashes. From "graph", "../broken/me" would otherwise resolve to a route that exists
        // on the server.
        foreach (string query in new[] { "../broken/me", "//127.0.0.1:9/x", "http://127.0.0.1:9/x", "/me", "me\\..\\x" })
        {
            FacebookSdkResult? r = null;
            client.GraphGet(query, a => r = a);
            Pump(() => r != null);
            Assert.StartsWith("not a path below the graph address", r!.Error);
        }
        // The server records requests before their handlers run, so an empty queue shows that the
        // queries were turned down before anything was sent.
        Assert.Empty(_server.Seen);
    }

    [Fact]
    public void SharingThroughTheSdk_AnswersNoAtOnce()
    {
        var backend = new FacebookBackend_FacebookSDK(Client());
        var answers = new List<bool>();
        // No frames are pumped in this test, so the three callbacks must run inside the calls
        // themselves.
        backend.Share("n", "c", "s", "u", "i", answers.Add);
        backend.ShareAction("a", new Dictionary<string, string>(), answers.Add);
        backend.Invite("t", "m", answers.Add);
        Assert.Equal(new[] { false, false, false }, answers);
        // The range cuts the leading LOG_TAG off each warning, leaving the text to compare.
        Assert.Equal(new[] { "Share not implemented", "ShareAction not implemented", "Invite not implemented" },
            _log.Lines.Where(l => l.level == LogLevel.Warning).Select(l => l.message[FacebookBackend_FacebookSDK.LOG_TAG.Length..]));
    }
}
