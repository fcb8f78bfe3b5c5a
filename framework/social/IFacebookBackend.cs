namespace Isleforge.Framework;

/// <summary>
/// What the social facade needs from a backend. Profile answers are <c>{"data": {"id", "name", "first_name",
/// "last_name", "email"?}}</c> or <c>{"error": text}</c>; friends answers <c>{"data": [ids]}</c> or
/// <c>{"error": text}</c>. Every callback is called exactly once per call.
/// </summary>
public interface IFacebookBackend
{
    void InitBackend();

    void InitFacebook(JsonData? initArgs);

    /// <summary>Logs in asking for the permissions; the callback runs when the attempt is over, whatever its outcome.</summary>
    void Login(string[] extPerms, Action? callback);

    void Logout();

    bool _pIsLoggedIn { get; }

    string? _pAccessToken { get; }

    void GetUserInfo(Action<JsonData> callback);

    void GetFriends(Action<JsonData> callback);

    void Share(string name, string caption, string summary, string url, string image, Action<bool>? callback);

    void ShareAction(string action, IDictionary<string, string> actionProperties, Action<bool>? callback);

    void Invite(string title, string message, Action<bool>? callback);

    /// <summary>A picture address to use instead of the standard one, or null.</summary>
    string? OverrideProfilePicUrl(string facebookId, string type, bool isRedirect);

    void OnUpdate(float dt);
}
