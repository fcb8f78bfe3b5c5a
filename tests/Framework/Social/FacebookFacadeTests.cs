using Isleforge.Engine;
using Isleforge.Framework;
using Isleforge.Tests.Support;
using Xunit;

namespace Isleforge.Tests.Framework.Social;

public sealed class FacebookFacadeTests : IDisposable
{
    private readonly HeadlessHost _host = TestHost.Create(build: _ => { });
    private readonly ListLogSink _log = new();
    private readonly FacebookFacade _facade;

    public FacebookFacadeTests()
    {
        Log.AddSink(_log);
        _facade = new SceneObject("Social").AddComponent<FacebookFacade>();
    }

    public void Dispose()
    {
        Log.RemoveSink(_log);
        _host.Dispose();
    }

    private bool Logged(LogLevel level, string message) => _log.Lines.Contains((level, message));

    [Fact]
    public void WithoutABackend_EveryCallAnswersAndSaysWhy()
    {
        int called = 0;
        var answers = new List<bool>();
        _facade.Login(() => called++, true, true);
        _facade.RefreshUserInfo(() => called++);
        _facade.RefreshFriends(() => called++);
        _facade.Share("n", "c", "s", "u", "i", answers.Add);
        _facade.ShareAction("a", new Dictionary<string, string>(), answers.Add);
        _facade.Invite("t", "m", answers.Add);
        _facade.Logout();

        Assert.Equal(3, called);
        Assert.Equal(new[] { false, false, false }, answers);
        Assert.Equal(4, _log.Lines.Count(l => l == (LogLevel.Error, "[FacebookFacade] No backend")));
        Assert.True(Logged(LogLevel.Warning, "Initialise Facebook facade before sharing."));
        Assert.True(Logged(LogLevel.Warning, "Initialise Facebook facade before sharing victory."));
        Assert.True(Logged(LogLevel.Warning, "Initialise Facebook facade before inviting."));
        Assert.False(_facade._pIsLoggedIn);
        Assert.Equal("", _facade._pFriendsListCsv);
        Assert.Same(_facade, Facades<FacebookFacade>.Instance);
    }

    [Fact]
    public void Login_WithBothRefreshes_ReadsProfileThenFriendsBeforeTheCallback()
    {
        var backend = new RecordingBackend();
        _facade._extendedPermissions = new[] { "email", "user_friends" };
        _facade.InitFacade(backend);
        _facade.Login(() => backend.Calls.Add("callback"), isRefreshUserInfo: true, isRefreshFriends: true);

        Assert.Equal(new[] { "InitBackend", "Login email,user_friends", "GetUserInfo", "GetFriends", "callback" }, backend.Calls);
        Assert.Equal("token-1", _facade._pAccessToken);
        Assert.Equal("7", _facade._pUserId);
        Assert.Equal("Ada", _facade._pUserName);
        Assert.Equal("none", _facade.GetUserInfo("email", "none"));
        Assert.Equal("1,3", _facade._pFriendsListCsv);
        Assert.Equal(2, _facade._pFriendsCount);

        backend.Calls.Clear();
        _facade.Login(() => backend.Calls.Add("callback"), isRefreshUserInfo: false, isRefreshFriends: true);
        Assert.Equal(new[] { "Login email,user_friends", "GetFriends", "callback" }, backend.Calls);

        backend.LoggedIn = false;
        backend.Calls.Clear();
        _facade.Login(() => backend.Calls.Add("callback"), true, true);
        Assert.Equal(new[] { "Login email,user_friends", "callback" }, backend.Calls);
        Assert.True(Logged(LogLevel.Warning, "[FacebookFacade] Login failed"));
    }

    [Theory]
    [InlineData("""{"data":["1",2,"3"]}""", "1,3", LogLevel.Warning, "[FacebookFacade] Not adding friend[1]")]
    [InlineData("""{"data":{"1":"x"}}""", null, LogLevel.Warning, "[FacebookFacade] Unexpected friends data")]
    [InlineData("""{"friends":[]}""", null, LogLevel.Warning, "[FacebookFacade] Unexpected response data")]
    [InlineData("""{"error":"token expired"}""", null, LogLevel.Error, "[FacebookFacade] token expired")]
    public void FriendsResponses_FillTheListOrSayWhatIsWrong(string response, string? csv, LogLevel level, string message)
    {
        var backend = new RecordingBackend { Friends = JsonData.Parse(response) };
        _facade.InitFacade(backend);
        bool called = false;
        _facade.RefreshFriends(() => called = true);

        Assert.True(called);
        Assert.Equal(csv != null, _facade._pIsFriendsListValid);
        Assert.Equal(csv ?? "", _facade._pFriendsListCsv);
        Assert.True(Logged(level, message), string.Join("\n", _log.Lines));
    }

    [Fact]
    public void ProfileResponses_WithAnErrorOrNoData_LeaveNoProfile()
    {
        var backend = new RecordingBackend { UserInfo = JsonData.Parse("""{"error":"no user info"}""") };
        _facade.InitFacade(backend);
        _facade.RefreshUserInfo(null);
        Assert.False(_facade._pIsUserInfoValid);
        Assert.Equal("no user", _facade._pUserName);
        Assert.True(Logged(LogLevel.Error, "[FacebookFacade] no user info"));

        backend.UserInfo = JsonData.Parse("{}");
        _facade.RefreshUserInfo(null);
        Assert.True(Logged(LogLevel.Warning, "[FacebookFacade] Unexpected response data"));
    }

    [Fact]
    public void SetUp_TakesOneBackend_AndItsStartArgumentsFromTheBuildsConfig()
    {
        _facade.InitFacade(null);
        Assert.True(Logged(LogLevel.Error, "[FacebookFacade] Must specify backend"));
        var backend = new RecordingBackend();
        _facade.InitFacade(backend);
        _facade.InitFacade(new RecordingBackend());
        Assert.True(Logged(LogLevel.Error, "[FacebookFacade] Already initialized"));
        Assert.Same(backend, _facade._pBackend);

        _facade.SetConfig("web");
        Assert.True(Logged(LogLevel.Warning, "No build configs"));
        _facade._buildConfigs = new[]
        {
            new FacebookFacade.BuildConfig { _buildId = "web" },
            new FacebookFacade.BuildConfig { _buildId = "web", _config = """{"initArgs_android":{"appId":"placeholder"}}""" },
        };
        _facade.SetConfig("desktop");
        Assert.True(Logged(LogLevel.Warning, "No config for build 'desktop'"));
        _facade.SetConfig("web");
        Assert.True(Logged(LogLevel.Info, "Setting config for build 'web'"));
        _facade.InitFacebook(null);
        Assert.Equal("placeholder", backend.LastInitArgs?.GetString("appId"));

        _host.Step();
        Assert.Contains("OnUpdate", backend.Calls);
    }

    [Theory]
    [InlineData("", typeof(Fakebook))]
    [InlineData("http://127.0.0.1:9/graph", typeof(FacebookBackend_FacebookSDK))]
    [InlineData("ftp://example.com/", typeof(Fakebook))]
    public void OnTheDesktop_TheGraphAddressSettingChoosesTheBackend(string address, Type backend)
    {
        StoredSettings.SetString(FacebookGraphClient.BASE_ADDRESS_SETTING, address);
        _facade.Initialise();
        Assert.IsType(backend, _facade._pBackend);
        if (_facade._pBackend is Fakebook fake)
        {
            // The shipped database: a handful of users and their friendships.
            Assert.True(fake._users.Count >= 3);
            Assert.NotEmpty(fake._friendships);
        }
        Assert.Equal(address.StartsWith("ftp", StringComparison.Ordinal), _log.Lines.Any(l => l.level == LogLevel.Error));
    }

    [Theory]
    [InlineData("http://player:secret@127.0.0.1:9/graph?key=secret")]
    [InlineData("ftp://player:secret@example.com/?key=secret")]
    public void TheGraphAddress_IsLoggedWithoutItsSecrets(string address)
    {
        StoredSettings.SetString(FacebookGraphClient.BASE_ADDRESS_SETTING, address);
        _facade.Initialise();
        Assert.Contains(_log.Lines, l => l.message.Contains("://***@"));
        Assert.DoesNotContain(_log.Lines, l => l.message.Contains("secret"));
    }
}
