using Isleforge.Engine;

namespace Isleforge.Framework;

/// <summary>
/// An offline social backend with a small user database: log in as <see cref="_username"/>, read that user's
/// profile and friends. The database text is a JSON object with "users" (objects with string "id", "name",
/// "pic") and "friends" (objects with string "userA", "userB" naming user ids); entries that do not fit are skipped.
/// </summary>
public sealed class Fakebook : Component, IFacebookBackend
{
    public const string LOG_TAG = "[Fakebook] ";
    /// <summary>Reserved for examples, so a fake address never reaches anyone.</summary>
    public const string EMAIL_DOMAIN = "example.com";
    /// <summary>The database shipped with the program, relative to its folder.</summary>
    public static readonly string DEFAULT_DATABASE_PATH = Path.Combine("content", "social", "fakebook.json");

    public sealed class User
    {
        public string _id = "", _name = "", _picUrl = "";
    }

    public sealed class Friendship
    {
        public User _userA = null!, _userB = null!;
    }

    /// <summary>The database text (designer-set; see <see cref="LoadShippedDatabase"/>).</summary>
    public string? _initDataSrc;
    public string _username = "";

    public readonly List<User> _users = new();
    public readonly List<Friendship> _friendships = new();
    public User? _currUser;

    /// <summary>The shipped database's text, or null (with a warning) when it cannot be read.</summary>
    public static string? LoadShippedDatabase()
    {
        string path = Path.Combine(AppContext.BaseDirectory, DEFAULT_DATABASE_PATH);
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning(LOG_TAG + $"No user database at {path}: {e.Message}");
            return null;
        }
    }

    public void InitBackend()
    {
        _currUser = null;
        ReadDatabase(_initDataSrc, _users, _friendships);
    }

    /// <summary>Fills the lists (emptied first) from a database text; nothing when it is none or not a JSON object.</summary>
    public static void ReadDatabase(string? text, List<User> users, List<Friendship> friendships)
    {
        users.Clear();
        friendships.Clear();
        if (text == null) return;
        if (!JsonData.TryParse(text, out var db) || !db!.IsObject)
        {
            Log.Warning(LOG_TAG + "The user database is not a JSON object");
            return;
        }
        foreach (var u in db["users"]?.Elements ?? Enumerable.Empty<JsonData>())
            if (u.GetString("id") is string id && u.GetString("name") is string name && u.GetString("pic") is string pic)
                users.Add(new User { _id = id, _name = name, _picUrl = pic });
        foreach (var f in db["friends"]?.Elements ?? Enumerable.Empty<JsonData>())
        {
            var a = FindUser(users, f.GetString("userA"));
            var b = FindUser(users, f.GetString("userB"));
            if (a != null && b != null) friendships.Add(new Friendship { _userA = a, _userB = b });
        }
    }

    /// <summary>The user of that name, ignoring letter case; none for an empty name.</summary>
    public static User? FindUserByName(List<User> users, string? name) =>
        string.IsNullOrEmpty(name) ? null : users.Find(u => string.Equals(u._name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>The other side of every friendship of <paramref name="user"/>, in friendship order.</summary>
    public static IEnumerable<User> FriendsOf(User user, IEnumerable<Friendship> friendships)
    {
        foreach (var f in friendships)
        {
            if (f._userA == user) yield return f._userB;
            else if (f._userB == user) yield return f._userA;
        }
    }

    private static User? FindUser(List<User> users, string? id) => id == null ? null : users.Find(u => u._id == id);

    public void InitFacebook(JsonData? initArgs) { }

    public void Login(string[] extPerms, Action? callback)
    {
        if (!string.IsNullOrEmpty(_username)) _currUser = FindUserByName(_users, _username);
        callback?.Invoke();
    }

    public void Logout() => _currUser = null;

    public bool _pIsLoggedIn => _currUser != null;

    public string? _pAccessToken => null;

    public void GetUserInfo(Action<JsonData> callback)
    {
        if (_currUser == null)
        {
            callback(FacebookBackend_FacebookSDK.ErrorResponse("no user info"));
            return;
        }
        var data = JsonData.NewObject()
            .Set("id", _currUser._id)
            .Set("name", _currUser._name)
            .Set("first_name", _currUser._name)
            .Set("last_name", "")
            .Set("email", EmailOf(_currUser));
        callback(JsonData.NewObject().Set("data", data));
    }

    /// <summary>The user's fake address: the name in lower case with its blanks as dots, at the reserved domain.</summary>
    public static string EmailOf(User user) =>
        string.Join('.', user._name.ToLowerInvariant().Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries)) + "@" + EMAIL_DOMAIN;

    public void GetFriends(Action<JsonData> callback)
    {
        if (_currUser == null)
        {
            callback(FacebookBackend_FacebookSDK.ErrorResponse("no friends list"));
            return;
        }
        callback(JsonData.NewObject().Set("data", JsonData.ArrayOf(FriendsOf(_currUser, _friendships).Select(u => u._id))));
    }

    public string? OverrideProfilePicUrl(string facebookId, string type, bool isRedirect)
    {
        if (!isRedirect) Log.Warning("Fake Facebook implementation does not support 'no profile picture redirect'!");
        return FindUser(_users, facebookId)?._picUrl ?? "";
    }

    // Nothing is posted offline: the caller hears "no" at once instead of waiting for ever.
    public void Share(string name, string caption, string summary, string url, string image, Action<bool>? callback) =>
        Offline("Share", callback);

    public void ShareAction(string action, IDictionary<string, string> actionProperties, Action<bool>? callback) =>
        Offline("ShareAction", callback);

    public void Invite(string title, string message, Action<bool>? callback) => Offline("Invite", callback);

    private static void Offline(string what, Action<bool>? callback)
    {
        Log.Warning(LOG_TAG + what + " is not available offline");
        callback?.Invoke(false);
    }

    public void OnUpdate(float dt) { }
}
