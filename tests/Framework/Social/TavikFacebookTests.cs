/*
 * Tests TavikFacebook, which sends numbered requests to a web page and receives JSON messages at
 * its own object path. In the first class RecordingPage keeps the outgoing calls and the Answer
 * helpers play the page's part, matching replies to requests by requestID. Ids follow the order of
 * requests, so each test has to answer in step with the bridge's flow. The second class sets no
 * page and covers delayed canned answers and requests that fail.
 */
using Isleforge.Engine;
using Isleforge.Framework;
using Isleforge.Tests.Support;
using Xunit;

namespace Isleforge.Tests.Framework.Social;

/// <summary>The web page bridge driven by a page simulated in the test: it records the page calls, and the test answers them by messages to the bridge's object path.</summary>
public sealed class TavikFacebookTests : IDisposable
{
    private sealed class RecordingPage : IWebPageScript
    {
        public readonly List<(string function, object?[] args)> Calls = new();

        public void Call(string function, params object?[] args) => Calls.Add((function, args));

        /// <summary>
        /// The index counts page calls, not request ids. The two differ once a call without an id
        /// has gone out, as in the Initialize test, where Request(1) holds id 0.
        /// </summary>
        public (int id, string name, string? args) Request(int i) => ((int)Calls[i].args[0]!, (string)Calls[i].args[1]!, (string?)Calls[i].args[2]);
    }

    /// <summary>
    /// A distinctive text, so the log can be searched for it.
    /// </summary>
    private const string Token = "EAAB-secret-token-42";
    private const string LoggedIn = $$"""{"isLoggedIn":true,"isAuthorized":true,"accessToken":"{{Token}}","userID":"7"}""";
    private const string LoggedOut = """{"isLoggedIn":false,"isAuthorized":false}""";

    private readonly HeadlessHost _host;
    private readonly ListLogSink _log = new();
    private readonly RecordingPage _page = new();
    private TavikFacebook _bridge = null!;

    public TavikFacebookTests()
    {
        // The build callback must run within Create, because the tests use _bridge straight away.
        // The parent object gives the bridge its path "Services/Bridge".
        _host = TestHost.Create(build: _ =>
        {
            var root = new SceneObject("Services");
            _bridge = new SceneObject("Bridge", root.Transform).AddComponent<TavikFacebook>();
            _bridge._page = _page;
        });
        Log.AddSink(_log);
    }

    public void Dispose()
    {
        Log.RemoveSink(_log);
        _host.Dispose();
    }

    /// <summary>The page answers: a message to the path the bridge gave, delivered between frames.</summary>
    private void Answer(string method, string json)
    {
        // The frame after the message lets the bridge act on it, so any follow-up request is in
        // _page.Calls when this returns.
        SceneMessages.Send(_bridge._pThisFullName, method, json);
        _host.Step();
    }

    /// <summary>
    /// The data is pasted in as it stands and must itself be valid JSON, such as "{}".
    /// </summary>
    private void AnswerData(int id, string data) => Answer(TavikFacebook.DATA_CALLBACK, $$"""{"requestID":{{id}},"success":true,"data":{{data}}}""");

    private void AnswerAction(int id, bool success = true) => Answer(TavikFacebook.ACTION_CALLBACK, $$"""{"requestID":{{id}},"success":{{(success ? "true" : "false")}}}""");

    /// <summary>
    /// Carries an eventID and no requestID, so it reports a status without settling a pending
    /// request.
    /// </summary>
    private void StatusEvent(string status) =>
        Answer(TavikFacebook.AUTH_STATUS_CHANGED_CALLBACK, $$"""{"eventID":"authStatusChanged","eventData":{{status}}}""");

    private IEnumerable<string> LogText => _log.Lines.Select(l => l.message);

    [Fact]
    public void Requests_AreNumberedFromZero_AndCallThePageWithTheirArgumentsInOrder()
    {
        Assert.Equal("Services/Bridge", _bridge._pThisFullName);
        Assert.Same(_bridge, TavikFacebook._pInstance);
        _bridge.Invite(null);
        _bridge.RefreshUserInfo(null);
        _bridge.Share("t", "s", "https://example.com", "p.png", null);

        // The layout is id, name, arguments as JSON or null, object path and callback name.
        // Actions and data requests share one counter but name different callbacks.
        Assert.Equal(new object?[] { 0, "invite", null, "Services/Bridge", "ActionCallback" }, _page.Calls[0].args);
        Assert.Equal("TfbRequestData", _page.Calls[1].function);
        Assert.Equal(new object?[] { 1, "userInfo", null, "Services/Bridge", "DataCallback" }, _page.Calls[1].args);
        Assert.Equal((2, "share", """{"name":"t","caption":"s","link":"https://example.com","picture":"p.png"}"""), _page.Request(2));
    }

    [Fact]
    public void Answers_ReachTheirOwnCallbacks_InAnyOrder_OnceEach()
    {
        var answered = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            // A for loop has one variable for all its rounds, so each lambda needs its own copy;
            // without it they would all add 3.
            int n = i;
            _bridge.RequestData("likes", null, a => answered.Add(n));
        }
        AnswerData(2, "{}");
        AnswerData(0, "{}");
        // The repeated answer to 0 and the answer to the unknown id 99 are ignored quietly: no
        // callback, and nothing logged above Info.
        AnswerData(0, "{}");
        AnswerData(99, "{}");
        AnswerData(1, "{}");
        Assert.Equal(new[] { 2, 0, 1 }, answered);
        Assert.Equal(0, _bridge._pPendingRequests);
        Assert.DoesNotContain(_log.Lines, l => l.level != LogLevel.Info);

        // Messages that cannot be matched or parsed are logged rather than thrown.
        Answer(TavikFacebook.DATA_CALLBACK, """{"success":true}""");
        Answer(TavikFacebook.ACTION_CALLBACK, "{not json");
        Assert.Contains("[TFB-Engine] Missing request ID", LogText);
        Assert.Contains("[TFB-Engine] Failed to parse response", LogText);
    }

    [Fact]
    public void Login_SendsItsPermissionsAsOneEscapedScope_AndRefreshesTheUserAfterTheStatusEvent()
    {
        bool done = false;
        // The quotes and backslash test the escaping. Pasted raw into the JSON, the third entry
        // would close the scope string and add a second key, which the check for a single key
        // below rules out.
        string[] perms = { "email", "publish \"all\" \\ x", "\",\"admin\":\"1" };
        _bridge.Login(perms, () => done = true);
        // Login first asks for a fresh status, and sends the login request only after the page
        // reports logged out.
        Assert.Equal((0, "authStatus", """{"forceRefresh":true}"""), _page.Request(0));
        AnswerData(0, LoggedOut);

        var login = _page.Request(1);
        Assert.Equal("login", login.name);
        var args = JsonData.Parse(login.args!);
        Assert.Equal(string.Join(",", perms), args.GetString("scope"));
        Assert.Single(args.Keys);

        // The event delivers the token and user id, since the action answer that follows holds
        // only success. Requests 2 and 3 then fetch the profile and the friends.
        StatusEvent(LoggedIn);
        AnswerAction(1);
        Assert.Contains("[TFB-Engine] Logged in and authorized", LogText);
        Assert.Equal(new[] { "userInfo", "friends" }, new[] { _page.Request(2).name, _page.Request(3).name });
        // Friends are answered before the profile to show that the callback waits for both. The
        // entry without an id and the bare string are dropped, leaving 1 and 3.
        AnswerData(3, """{"data":[{"id":"1"},{"name":"no id"},{"id":"3"},"x"]}""");
        Assert.False(done);
        AnswerData(2, """{"id":"7","name":"Ada"}""");

        Assert.True(done);
        Assert.Equal(Token, _bridge._pAccessToken);
        Assert.Equal("Ada", _bridge._pUserName);
        Assert.Equal("1,3", _bridge.FriendsListString);
        Assert.Equal("7,1,3", _bridge.UserAndFriendsListString);
        Assert.Contains("[TFB-Engine] Refreshed 2/2", LogText);
        // The token was in a status event and an answer; the log has neither.
        Assert.DoesNotContain(_log.Lines, l => l.message.Contains(Token, StringComparison.Ordinal));
        Assert.Contains(_log.Lines, l => l.message.Contains("\"accessToken\":\"<hidden>\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Login_WithoutPermissions_SendsNoArguments_AndAFailedLoginStillCallsBack()
    {
        bool done = false;
        _bridge.Login(Array.Empty<string>(), () => done = true);
        AnswerData(0, LoggedOut);
        // With no permissions the arguments are null, not an object with an empty scope.
        Assert.Equal((1, "login", null), _page.Request(1));
        AnswerAction(1, success: false);
        Assert.True(done);
        Assert.Contains("[TFB-Engine] Not logged in", LogText);
        // No user id is known after the failed login, so the combined list is empty.
        Assert.Equal("", _bridge.UserAndFriendsListString);
    }

    [Fact]
    public void Initialize_FollowsTheStatusEvent_AndIsInitializedOnceTheStatusIsKnown()
    {
        JsonData? returned = null;
        _bridge.Initialize(null, a => returned = a);
        // The event subscription goes out first and has no request id, so "initialize" is the
        // second page call but request 0.
        Assert.Equal(new object?[] { "authStatusChanged", "Services/Bridge", "AuthStatusChangedCallback" }, _page.Calls[0].args);
        Assert.Equal((0, "initialize", "{}"), _page.Request(1));
        Answer(TavikFacebook.ACTION_CALLBACK, """{"requestID":0,"success":true,"data":{"appId":"placeholder"}}""");
        Assert.Equal("placeholder", returned?.GetString("appId"));
        // The initialize answer alone is not enough: the status is request 1, and being logged in
        // adds the profile and friends as requests 2 and 3.
        Assert.False(_bridge._pIsInitialized);
        AnswerData(1, LoggedIn);
        // Logged in: the user's data comes first.
        Assert.False(_bridge._pIsInitialized);
        AnswerData(2, """{"id":"7"}""");
        AnswerData(3, """{"data":[]}""");
        Assert.True(_bridge._pIsInitialized);
        // An empty friends list leaves just the user id, with no trailing comma.
        Assert.Equal("7", _bridge.UserAndFriendsListString);
    }

    [Fact]
    public void GraphQueries_NeedAuthorisationAndALeadingSlash()
    {
        // Refused because no authorised status has arrived yet.
        Assert.False(_bridge.DoGraphQuery("/me", null));
        _bridge.RefreshAuthStatus(null);
        AnswerData(0, LoggedIn);
        Assert.False(_bridge.DoGraphQuery("me", null));
        Assert.False(_bridge.DoGraphQuery("", null));
        // The one call is the status request; the refused queries never reached the page.
        Assert.Single(_page.Calls);
        Assert.True(_bridge.DoGraphQuery("/me/friends", null));
        // The path itself serves as the request name, and the refusals used up no id.
        Assert.Equal((1, "/me/friends", null), _page.Request(1));
    }

    [Fact]
    public void Logout_DropsTheProfile_WhenThePageReportsLoggedOut()
    {
        _bridge.RefreshAuthStatus(null);
        AnswerData(0, LoggedIn);
        _bridge.RefreshUserInfo(null);
        AnswerData(1, """{"id":"7"}""");
        bool done = false;
        _bridge.Logout(() => done = true);
        // Logout also checks the status first, as request 2, and sends "logout" once the page
        // confirms there is a login to end.
        AnswerData(2, LoggedIn);
        Assert.Equal("logout", _page.Request(3).name);
        // The logged-out event comes before the action answer, so the profile is already invalid
        // when the callback is checked.
        StatusEvent(LoggedOut);
        AnswerAction(3);
        Assert.True(done);
        Assert.False(_bridge._pIsUserInfoValid);
        Assert.Contains("[TFB-Engine] Logged out", LogText);
    }
}

/// <summary>
/// The bridge gets no page here, so replies can come only from its canned data or from its own
/// failure path.
/// </summary>
public sealed class TavikFacebookCannedAnswerTests : IDisposable
{
    private readonly HeadlessHost _host;
    private TavikFacebook _bridge = null!;

    public TavikFacebookCannedAnswerTests()
    {
        _host = TestHost.Create(build: _ =>
        {
            _bridge = new SceneObject("Bridge").AddComponent<TavikFacebook>();
            _bridge._isUseFakeData = true;
            _bridge._fakeRequestTime = 1f;
            // Only "userInfo" has an entry; the "share" action is still answered with plain
            // success.
            _bridge._fakeData = new[] { new TavikFacebook.FakeData { _dataID = "userInfo", _data = """{"id":"7","name":"Ada"}""" } };
        });
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void CannedAnswers_ComeOneAfterAnother_EachAfterItsDelay()
    {
        var times = new List<double>();
        JsonData? first = null, second = null;
        _bridge.RequestData("userInfo", null, a =>
        {
            first = a;
            times.Add(_host.Runtime.GameTime);
        });
        _bridge.RequestAction("share", null, a =>
        {
            second = a;
            times.Add(_host.Runtime.GameTime);
        });
        // Both requests are made before any frame runs, so the second has to wait its turn.
        Assert.True(_host.StepUntil(() => times.Count == 2, 200));

        // The last argument is a number of decimals, so the time may miss the full second by part
        // of a frame.
        Assert.Equal(1.0, times[0], 1);
        Assert.Equal(2.0, times[1], 1);
        // The callback receives the whole envelope, marked as fake, and not just the data inside
        // it.
        Assert.Equal("""{"requestID":0,"dataID":"userInfo","data":{"id":"7","name":"Ada"},"fake":true}""", first!.ToJson());
        Assert.Equal("""{"requestID":1,"actionID":"share","success":true,"fake":true}""", second!.ToJson());
    }

    [Fact]
    public void WithoutAPageOrCannedAnswers_RequestsFail_SoALoginStillCallsBack()
    {
        // Turned off after the build step, which leaves the bridge with neither a page nor canned
        // answers.
        _bridge._isUseFakeData = false;
        bool done = false;
        _bridge.Login(new[] { "email" }, () => done = true);
        Assert.True(_host.StepUntil(() => done, 10));
        Assert.False(_bridge._pIsLoggedIn);
        // Failed requests must be removed too, or they would stay pending with nobody left to
        // answer them.
        Assert.Equal(0, _bridge._pPendingRequests);
    }
}
