/*
 * Replaces a real backend in facade tests by noting calls in order and answering from public
 * fields. Callbacks run before the method returns, so no frames or network are involved. A test
 * sets the fields first, calls the facade, then reads Calls and LastInitArgs.
 */
using Isleforge.Framework;

namespace Isleforge.Tests.Framework.Social;

/// <summary>A backend that records the facade's calls and answers with what the test sets.</summary>
public sealed class RecordingBackend : IFacebookBackend
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// Login and Logout do not change this; a test sets it to choose the state the facade sees.
    /// </summary>
    public bool LoggedIn = true;
    public string? Token = "token-1";
    public JsonData UserInfo = JsonData.Parse("""{"data":{"id":"7","name":"Ada"}}""");
    public JsonData Friends = JsonData.Parse("""{"data":["1","3"]}""");
    /// <summary>
    /// Null both before InitFacebook and after a call with null arguments; Calls tells the two
    /// cases apart.
    /// </summary>
    public JsonData? LastInitArgs;

    public void InitBackend() => Calls.Add("InitBackend");

    public void InitFacebook(JsonData? initArgs)
    {
        Calls.Add("InitFacebook");
        LastInitArgs = initArgs;
    }

    public void Login(string[] extPerms, Action? callback)
    {
        // Permissions are joined into the entry, as in "Login email,user_friends". An empty array
        // leaves "Login " with its trailing space.
        Calls.Add("Login " + string.Join(",", extPerms));
        callback?.Invoke();
    }

    public void Logout() => Calls.Add("Logout");

    public bool _pIsLoggedIn => LoggedIn;

    public string? _pAccessToken => Token;

    public void GetUserInfo(Action<JsonData> callback)
    {
        Calls.Add("GetUserInfo");
        callback(UserInfo);
    }

    public void GetFriends(Action<JsonData> callback)
    {
        Calls.Add("GetFriends");
        callback(Friends);
    }

    public void Share(string name, string caption, string summary, string url, string image, Action<bool>? callback)
    {
        Calls.Add("Share");
        callback?.Invoke(true);
    }

    /// <summary>
    /// Answers yes but adds nothing to Calls, unlike Share.
    /// </summary>
    public void ShareAction(string action, IDictionary<string, string> actionProperties, Action<bool>? callback) => callback?.Invoke(true);

    public void Invite(string title, string message, Action<bool>? callback) => callback?.Invoke(true);

    public string? OverrideProfilePicUrl(string facebookId, string type, bool isRedirect) => null;

    public void OnUpdate(float dt) => Calls.Add("OnUpdate");
}
