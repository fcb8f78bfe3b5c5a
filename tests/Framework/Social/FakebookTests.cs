/*
 * Checks Fakebook, a backend that answers from a JSON database held in a string rather than from a
 * server. Its callbacks run inside the call, so Answer can return the result without stepping
 * frames. Make attaches the component to a scene object, fills in its fields and then calls
 * InitBackend. The database mixes sound entries with ones that do not fit, so the tests also pin
 * down what gets dropped.
 */
using Isleforge.Engine;
using Isleforge.Framework;
using Isleforge.Tests.Support;
using Xunit;

namespace Isleforge.Tests.Framework.Social;

public sealed class FakebookTests : IDisposable
{
    /// <summary>
    /// User "d" lacks a picture and "e" has a number for a name, so both are skipped. The
    /// friendship a-d goes with "d", and b-3 has no text id, which leaves a-b and c-a.
    /// </summary>
    private const string Database = """
        {
          "users": [
            { "id": "a", "name": "Ana Lima", "pic": "https://example.com/a.png" },
            { "id": "b", "name": "Bo", "pic": "https://example.com/b.png" },
            { "id": "c", "name": "Cy", "pic": "https://example.com/c.png" },
            { "id": "d", "name": "No picture" },
            { "id": "e", "name": 5, "pic": "x" }
          ],
          "friends": [
            { "userA": "a", "userB": "b" },
            { "userA": "c", "userB": "a" },
            { "userA": "a", "userB": "d" },
            { "userA": "b", "userB": 3 }
          ]
        }
        """;

    private readonly HeadlessHost _host = TestHost.Create(build: _ => { });
    private readonly ListLogSink _log = new();

    public FakebookTests() => Log.AddSink(_log);

    public void Dispose()
    {
        Log.RemoveSink(_log);
        _host.Dispose();
    }

    /// <summary>
    /// The database text must be set before InitBackend; the tests read _users and _friendships
    /// straight after it.
    /// </summary>
    private static Fakebook Make(string username, string? database = Database)
    {
        var fake = new SceneObject("Fake").AddComponent<Fakebook>();
        fake._initDataSrc = database;
        fake._username = username;
        fake.InitBackend();
        return fake;
    }

    /// <summary>
    /// Expects the callback to have run by the time query returns; a late one would leave null here
    /// and break the caller.
    /// </summary>
    private static JsonData Answer(Action<Action<JsonData>> query)
    {
        JsonData? answer = null;
        query(a => answer = a);
        return answer!;
    }

    [Fact]
    public void TheDatabase_SkipsEntriesThatDoNotFit()
    {
        var fake = Make("");
        Assert.Equal(new[] { "a", "b", "c" }, fake._users.Select(u => u._id));
        Assert.Equal(new[] { ("a", "b"), ("c", "a") }, fake._friendships.Select(f => (f._userA._id, f._userB._id)));
        // A database whose root is an array, or no database at all, gives an empty user list
        // instead of an exception.
        Assert.Empty(Make("", "[1, 2]")._users);
        Assert.Empty(Make("", null)._users);
    }

    [Fact]
    public void Login_FindsTheUserIgnoringCase_AndFriendshipsGoBothWays()
    {
        var ana = Make("ANA lima");
        bool called = false;
        ana.Login(Array.Empty<string>(), () => called = true);
        Assert.True(called && ana._pIsLoggedIn);
        Assert.Null(ana._pAccessToken);
        // The whole name becomes first_name and last_name stays empty. The mail name is the user's
        // name in lower case with a dot for the space.
        Assert.Equal("""{"data":{"id":"a","name":"Ana Lima","first_name":"Ana Lima","last_name":"","email":"ana.lima@example.com"}}""",
            Answer(ana.GetUserInfo).ToJson());
        // "a" is userA in the pair with "b" but userB in the pair with "c", so both sides of a
        // friendship are searched.
        Assert.Equal("""{"data":["b","c"]}""", Answer(ana.GetFriends).ToJson());

        var bo = Make("bo");
        bo.Login(Array.Empty<string>(), null);
        Assert.Equal("""{"data":["a"]}""", Answer(bo.GetFriends).ToJson());

        bo.Logout();
        Assert.Equal("""{"error":"no user info"}""", Answer(bo.GetUserInfo).ToJson());
        Assert.Equal("""{"error":"no friends list"}""", Answer(bo.GetFriends).ToJson());
        var nobody = Make("Zed");
        // A name that is not in the database leaves the backend logged out, and a null callback is
        // allowed.
        nobody.Login(Array.Empty<string>(), null);
        Assert.False(nobody._pIsLoggedIn);
    }

    [Fact]
    public void PostingOffline_AnswersNo_AndPicturesComeFromTheDatabase()
    {
        var fake = Make("bo");
        var answers = new List<bool>();
        fake.Share("n", "c", "s", "u", "i", answers.Add);
        fake.ShareAction("a", new Dictionary<string, string>(), answers.Add);
        fake.Invite("t", "m", answers.Add);
        Assert.Equal(new[] { false, false, false }, answers);
        // Counted before the picture lookups below, because those log a warning of their own.
        Assert.Equal(3, _log.Lines.Count(l => l.level == LogLevel.Warning && l.message.StartsWith(Fakebook.LOG_TAG, StringComparison.Ordinal)));

        Assert.Equal("https://example.com/c.png", fake.OverrideProfilePicUrl("c", "square", true));
        // An unknown id gives an empty string, not null.
        Assert.Equal("", fake.OverrideProfilePicUrl("zz", "square", false));
        Assert.Contains((LogLevel.Warning, "Fake Facebook implementation does not support 'no profile picture redirect'!"), _log.Lines);
    }
}
