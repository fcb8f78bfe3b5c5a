/*
 * Checks the Facebook backend for the web, first with no bridge in the scene and then through a
 * facade, a bridge and a simulated page. Both tests read what was logged through one sink, which
 * the constructor adds and Dispose removes. The second test builds its scene objects in the host's
 * build step, then steps the host until the answers come back through the callbacks.
 */
using Isleforge.Engine;
using Isleforge.Framework;
using Isleforge.Tests.Support;
using Xunit;

namespace Isleforge.Tests.Framework.Social;

public sealed class WebBackendTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the list starts empty each time.
    /// </summary>
    private readonly ListLogSink _log = new();

    public WebBackendTests() => Log.AddSink(_log);

    public void Dispose() => Log.RemoveSink(_log);

    [Fact]
    public void WithoutABridge_EveryCallAnswersAtOnce()
    {
        using var host = TestHost.Create(build: _ => { });
        Assert.Null(TavikFacebook._pInstance);
        var backend = new FacebookBackend_Tavik_Web();
        backend.InitBackend();
        var answers = new List<string>();
        backend.GetUserInfo(a => answers.Add(a.ToJson()));
        backend.GetFriends(a => answers.Add(a.ToJson()));
        backend.Login(new[] { "email" }, () => answers.Add("login"));
        backend.Share("n", "c", "s", "u", "i", ok => answers.Add("share " + ok));
        backend.Invite("t", "m", ok => answers.Add("invite " + ok));
        backend.ShareAction("a", new Dictionary<string, string>(), ok => answers.Add("action " + ok));

        // The host is not stepped here, so the list holds six answers only if each callback ran
        // inside its call. The order is the order of the calls.
        Assert.Equal(new[] { """{"error":"no instance"}""", """{"error":"no instance"}""", "login", "share False", "invite False", "action False" }, answers);
        Assert.False(backend._pIsLoggedIn);
        Assert.Equal("", backend._pAccessToken);
        Assert.Contains((LogLevel.Error, "No TavikFacebook instance"), _log.Lines);
        Assert.Contains((LogLevel.Error, "FacebookBackend_Tavik_Web: ShareAction not implemented!"), _log.Lines);
    }

    [Fact]
    public void TheFacade_OverTheBridgeAndTheSimulatedPage_LogsInReadsSharesAndInvites()
    {
        FacebookFacade facade = null!;
        SimulatedFacebookPage page = null!;
        using var host = TestHost.Create(build: _ =>
        {
            var bridge = new SceneObject("Bridge").AddComponent<TavikFacebook>();
            page = new SimulatedFacebookPage(Fakebook.LoadShippedDatabase(), "mara quill");
            bridge._page = page;
            facade = new SceneObject("Social").AddComponent<FacebookFacade>();
        });
        facade.InitFacade(new FacebookBackend_Tavik_Web());
        facade.InitFacebook(null);
        bool loggedIn = false;
        facade.Login(() => loggedIn = true, true, true);
        Assert.True(host.StepUntil(() => loggedIn, 60));

        Assert.True(facade._pIsLoggedIn);
        // Taken while logged in, because the last check still needs the text after Logout.
        string token = page.AccessToken;
        Assert.StartsWith("sim-", token);
        Assert.Equal(token, facade._pAccessToken);
        Assert.Equal("Mara Quill", facade._pUserName);
        Assert.Equal("mara.quill@example.com", facade.GetUserInfo("email", null));
        Assert.Equal("1002,1003,1005", facade._pFriendsListCsv);

        var answers = new List<bool>();
        facade.Share("n", "caption", "s", "u", "i", answers.Add);
        facade.Invite("t", "m", answers.Add);
        // Both answers are awaited before they are compared, since they may arrive only while the
        // host steps.
        Assert.True(host.StepUntil(() => answers.Count == 2, 60));
        Assert.Equal(new[] { true, true }, answers);

        facade.Logout();
        Assert.True(host.StepUntil(() => !facade._pIsLoggedIn, 60));
        // The access token must not turn up inside any logged line, from login through logout.
        Assert.DoesNotContain(_log.Lines, l => l.message.Contains(token, StringComparison.Ordinal));
    }
}
