/*
 * Forwards the facade's social calls to the page bridge and turns its answers into the same "data"
 * or "error" objects that the SDK backend produces. The bridge is looked up anew on each call; the
 * two queries keep the one they found in a local, so their delayed callbacks read the instance
 * that was asked. GetUserInfo and GetFriends first refresh the bridge's own copy and read it once
 * the refresh reports back. Without a bridge, a caller's callback still runs.
 */
using Isleforge.Engine;

namespace Isleforge.Framework;

/// <summary>The social backend of web builds, over the page bridge (<see cref="TavikFacebook._pInstance"/>).</summary>
public sealed class FacebookBackend_Tavik_Web : IFacebookBackend
{
    private const string NO_INSTANCE = "No TavikFacebook instance";

    private static TavikFacebook? Bridge => TavikFacebook._pInstance;

    public void InitBackend()
    {
        if (Bridge == null) Log.Error(NO_INSTANCE);
    }

    public void InitFacebook(JsonData? initArgs)
    {
        if (Bridge is { } bridge) bridge.Initialize(initArgs, null);
        else Log.Error(NO_INSTANCE);
    }

    public void Login(string[] extPerms, Action? callback)
    {
        if (Bridge is { } bridge) bridge.Login(extPerms, callback);
        else callback?.Invoke();
    }

    public void Logout() => Bridge?.Logout(null);

    /// <summary>
    /// Both flags must be true: a session that is logged in but not authorised counts as logged
    /// out, and so does a missing bridge.
    /// </summary>
    public bool _pIsLoggedIn => Bridge is { _pIsLoggedIn: true, _pIsAuthorized: true };

    public string? _pAccessToken => Bridge?._pAccessToken ?? "";

    public void GetUserInfo(Action<JsonData> callback)
    {
        if (Bridge is not { } bridge)
        {
            callback(FacebookBackend_FacebookSDK.ErrorResponse("no instance"));
            return;
        }
        bridge.RefreshUserInfo(() =>
        {
            if (!bridge._pIsUserInfoValid)
            {
                callback(FacebookBackend_FacebookSDK.ErrorResponse("no user info"));
                return;
            }
            var data = JsonData.NewObject();
            // All five keys are set, with "" for a missing value, so an absent email reads as ""
            // here and not as the caller's default.
            foreach (string key in new[] { "id", "name", "first_name", "last_name", "email" }) data.Set(key, bridge.GetUserInfo(key, "") ?? "");
            callback(JsonData.NewObject().Set("data", data));
        });
    }

    public void GetFriends(Action<JsonData> callback)
    {
        if (Bridge is not { } bridge)
        {
            callback(FacebookBackend_FacebookSDK.ErrorResponse("no instance"));
            return;
        }
        bridge.RefreshFriendsList(() =>
        {
            // A null list becomes an error, while an empty list is a valid answer with no friends.
            callback(bridge._pFriendsList is { } friends
                ? JsonData.NewObject().Set("data", JsonData.ArrayOf(friends))
                : FacebookBackend_FacebookSDK.ErrorResponse("no friends list"));
        });
    }

    public void Share(string name, string caption, string summary, string url, string image, Action<bool>? callback)
    {
        if (Bridge is not { } bridge)
        {
            NoInstance(callback);
            return;
        }
        // The page's share takes no caption.
        bridge.Share(name, summary, url, image, answer => callback?.Invoke(answer.GetBool("success")));
    }

    public void ShareAction(string action, IDictionary<string, string> actionProperties, Action<bool>? callback)
    {
        Log.Error("FacebookBackend_Tavik_Web: ShareAction not implemented!");
        callback?.Invoke(false);
    }

    public void Invite(string title, string message, Action<bool>? callback)
    {
        if (Bridge is not { } bridge)
        {
            NoInstance(callback);
            return;
        }
        // Success needs at least one invitation: success with numInvites 0 gives false, and so
        // does a missing numInvites, because comparing null with 0 yields false.
        bridge.Invite(answer => callback?.Invoke(answer.GetBool("success") && answer["numInvites"]?.AsLong > 0));
    }

    // Without a bridge the caller hears "no" at once instead of waiting for ever.
    private static void NoInstance(Action<bool>? callback)
    {
        Log.Warning(NO_INSTANCE);
        callback?.Invoke(false);
    }

    public string? OverrideProfilePicUrl(string facebookId, string type, bool isRedirect) => null;

    public void OnUpdate(float dt) { }
}
