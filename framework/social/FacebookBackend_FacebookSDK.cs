/*
 * Passes social backend calls on to an IFacebookSdk and reshapes its answers into JSON objects
 * that hold either "data" or "error". InitFacebook has to come first: a login asked for before the
 * SDK has answered its start is kept in _afterInit and replayed by OnInitComplete. Login callbacks
 * carry no result, so the caller reads _pIsLoggedIn and _pAccessToken afterwards. Sharing and
 * inviting are answered with false at once.
 */
using Isleforge.Engine;

namespace Isleforge.Framework;

/// <summary>The social backend over the network's SDK (on the desktop, <see cref="FacebookGraphClient"/>).</summary>
public sealed class FacebookBackend_FacebookSDK : IFacebookBackend
{
    public const string LOG_TAG = "[FacebookBackend_FacebookSDK] ";
    public const string USER_INFO_QUERY = "me?fields=id,name,first_name,last_name,email";
    public const string FRIENDS_QUERY = "me/friends";

    private readonly IFacebookSdk _sdk;
    /// <summary>
    /// True from InitFacebook until the SDK answers; it tells a start still under way from one that
    /// failed or was never asked for, which IsInitialized alone cannot.
    /// </summary>
    private bool _initialising;
    private readonly List<Action> _afterInit = new();

    public FacebookBackend_FacebookSDK(IFacebookSdk sdk) => _sdk = sdk ?? throw new ArgumentNullException(nameof(sdk));

    public IFacebookSdk Sdk => _sdk;

    public void InitBackend() { }

    /// <summary>Starts the SDK; the arguments are not read.</summary>
    public void InitFacebook(JsonData? initArgs)
    {
        // Set before Init, so that an SDK that answers within the call does not leave the flag
        // standing at true.
        _initialising = true;
        _sdk.Init(OnInitComplete);
    }

    private void OnInitComplete()
    {
        // Cleared before the queue runs: after a failed start a replayed Login must reach the
        // branch that calls back, not queue itself again.
        _initialising = false;
        try { CompleteInit(); }
        finally
        {
            // Calls made while the SDK was starting go on now, whatever its outcome (a failed start answers them).
            var waiting = _afterInit.ToArray();
            // The queue is copied and emptied first, so a replayed call that leads to new entries
            // cannot disturb the loop.
            _afterInit.Clear();
            foreach (var call in waiting) call();
        }
    }

    private void CompleteInit()
    {
        if (!_sdk.IsInitialized)
        {
            Log.Warning(LOG_TAG + "The SDK did not initialise");
            return;
        }
        _sdk.ActivateApp();
        // The refresh is not waited for: queued calls go on before or after its answer, and a
        // failure is only logged.
        if (_sdk.IsLoggedIn)
            _sdk.RefreshCurrentAccessToken(r =>
            {
                if (r.Error != null) Log.Warning(LOG_TAG + "Access token refresh failed: " + r.Error);
            });
    }

    public void Login(string[] extPerms, Action? callback)
    {
        if (!_sdk.IsInitialized && _initialising)
        {
            // The SDK answers its start between frames: a login asked for in the meantime waits for it.
            _afterInit.Add(() => Login(extPerms, callback));
            return;
        }
        // The start failed or was never asked for. The callback still runs, so the caller is not
        // left waiting.
        if (!_sdk.IsInitialized)
        {
            callback?.Invoke();
            return;
        }
        var perms = extPerms ?? Array.Empty<string>();
        Action<FacebookSdkResult> done = r =>
        {
            if (r.Error != null) Log.Warning(LOG_TAG + "Login: " + r.Error);
            callback?.Invoke();
        };
        // One permission containing "publish" (case-sensitive) sends the whole list to the publish
        // login: { "email", "publish_x" } goes there, while { "email" } or an empty list goes to
        // the read login.
        if (perms.Any(p => p != null && p.Contains("publish", StringComparison.Ordinal))) _sdk.LogInWithPublishPermissions(perms, done);
        else _sdk.LogInWithReadPermissions(perms, done);
    }

    public void Logout() => _sdk.LogOut();

    public bool _pIsLoggedIn => _sdk.IsLoggedIn;

    public string? _pAccessToken => _sdk.CurrentAccessToken;

    public void GetUserInfo(Action<JsonData> callback) => _sdk.GraphGet(USER_INFO_QUERY, r =>
    {
        if (r.Error != null || r.Result == null)
        {
            callback(ErrorResponse(r.Error ?? "no answer"));
            return;
        }
        var data = JsonData.NewObject();
        // Missing names become "" but a missing email leaves its key out, so an answer of only id
        // "7" gives id "7", three empty names and no email.
        foreach (string key in new[] { "id", "name", "first_name", "last_name" }) data.Set(key, r.Result.GetString(key) ?? "");
        if (r.Result.GetString("email") is string email) data.Set("email", email);
        callback(JsonData.NewObject().Set("data", data));
    });

    public void GetFriends(Action<JsonData> callback) => _sdk.GraphGet(FRIENDS_QUERY, r =>
    {
        if (r.Error != null || r.Result == null)
        {
            callback(ErrorResponse(r.Error ?? "no answer"));
            return;
        }
        var ids = JsonData.NewArray();
        // Entries without a non-empty string id are dropped, and an answer without "data" gives an
        // empty list, not an error.
        foreach (var friend in r.Result["data"]?.Elements ?? Enumerable.Empty<JsonData>())
            if (friend.GetString("id") is { Length: > 0 } id) ids.Add(id);
        callback(JsonData.NewObject().Set("data", ids));
    });

    // The SDK's sharing dialogs have no desktop form: the caller hears "no" at once instead of waiting for ever.
    public void Share(string name, string caption, string summary, string url, string image, Action<bool>? callback) =>
        NotAvailable("Share not implemented", callback);

    public void ShareAction(string action, IDictionary<string, string> actionProperties, Action<bool>? callback) =>
        NotAvailable("ShareAction not implemented", callback);

    public void Invite(string title, string message, Action<bool>? callback) => NotAvailable("Invite not implemented", callback);

    private static void NotAvailable(string why, Action<bool>? callback)
    {
        Log.Warning(LOG_TAG + why);
        callback?.Invoke(false);
    }

    public string? OverrideProfilePicUrl(string facebookId, string type, bool isRedirect) => null;

    public void OnUpdate(float dt) { }

    internal static JsonData ErrorResponse(string text) => JsonData.NewObject().Set("error", text);
}
