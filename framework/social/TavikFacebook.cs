/*
 * Operations go through Request, which numbers them, files the callback under that number and
 * hands the request to the page or to the local answer queue. Answers come back through
 * ReceiveMessage or Update, and both lead to OnResponse, which removes the callback and runs it
 * once. The login flags change only in OnNewAuthStatus, fed by status events and by authStatus
 * answers, so Login and Logout refresh them first and read them again after the page has acted.
 * With a page, Initialize must come before Login, because it registers for the status events that
 * update the flags.
 */
using Isleforge.Engine;

namespace Isleforge.Framework;

/// <summary>
/// The bridge to a social login that lives in the hosting web page's script. Requests are numbered page calls
/// ("TfbRequestAction", "TfbRequestData"); the page answers with a JSON text sent to this component's scene-object
/// path ("ActionCallback", "DataCallback") and reports login changes as events ("AuthStatusChangedCallback").
/// The bridge keeps the login state, the profile and the friend set the page reports.
/// <para>
/// Without a page (<see cref="_page"/> none, as on the desktop), requests are answered from the canned
/// <see cref="_fakeData"/> when <see cref="_isUseFakeData"/> is set, after a random delay, one answer at a time in
/// request order; otherwise each is answered as failed ("success" false) on a following frame.
/// </para>
/// </summary>
public sealed class TavikFacebook : Component, IMessageReceiver
{
    public const string ACTION_CALLBACK = "ActionCallback";
    public const string DATA_CALLBACK = "DataCallback";
    public const string AUTH_STATUS_CHANGED_CALLBACK = "AuthStatusChangedCallback";
    public const string AUTH_STATUS_CHANGED = "authStatusChanged";

    [Serializable]
    public sealed class FakeData
    {
        public string _dataID = "";
        /// <summary>The canned answer's "data", as JSON text.</summary>
        public string? _data;
    }

    public sealed class FakeRequest
    {
        public int _requestID;
        public string _actionDataID = "";
        public bool _isAction;
        public float _timer;
        public JsonData _responseData = null!;
    }

    private static TavikFacebook? _instance;

    /// <summary>
    /// Set once initialize, the status refresh and, for an authorized user, the profile and friends
    /// requests have been answered; it is not cleared afterwards.
    /// </summary>
    private bool _isInitialized;
    private int _nextRequestID;
    /// <summary>
    /// Callbacks still waiting, by request number. An entry leaves when its answer arrives, so a
    /// request that is never answered stays here.
    /// </summary>
    private readonly Dictionary<int, Action<JsonData>> _requestCallbacks = new();
    private JsonData? _authStatus;
    private bool _isLoggedIn, _isAuthorized;
    private string _accessToken = "", _userId = "";
    private JsonData? _userInfo;
    private List<string>? _friendsList;
    /// <summary>
    /// Holds the failed answers as well as the canned ones, so Update delivers both in request
    /// order.
    /// </summary>
    private readonly Queue<FakeRequest> _fakeRequests = new();
    private string _thisFullName = "";

    public FakeData[] _fakeData = Array.Empty<FakeData>();
    public bool _isUseFakeData;
    /// <summary>
    /// The delay is drawn from the time minus the variation to the time plus it: 1 and 0.5 give 0.5
    /// to 1.5.
    /// </summary>
    public float _fakeRequestTime = 1f, _fakeRequestTimeVar;

    /// <summary>The hosting page's script; none outside a web page.</summary>
    public IWebPageScript? _page;

    public static TavikFacebook? _pInstance => _instance;

    protected override void Awake() => _thisFullName = SceneObject.FullPath;

    protected override void OnEnable()
    {
        // The page answers to this address; the object may have moved since it was made.
        _thisFullName = SceneObject.FullPath;
        // The first enabled component keeps the slot; a later one does not replace it.
        _instance ??= this;
    }

    protected override void OnDisable()
    {
        if (_instance == this) _instance = null;
    }

    // ---- State ---------------------------------------------------------------------------------------------

    public bool _pIsInitialized => _isInitialized;
    public bool _pIsAuthStatusValid => _authStatus != null;
    public bool _pIsLoggedIn => _isLoggedIn;
    public bool _pIsAuthorized => _isAuthorized;
    public string _pAccessToken => _accessToken;
    public string _pUserId => _userId;
    public string _pThisFullName => _thisFullName;
    public int _pPendingRequests => _requestCallbacks.Count;

    public bool _pIsUserInfoValid => _userInfo != null;
    public string? _pUserName => GetUserInfo("name", "no user");

    /// <summary>The profile's string value for the key, else the default.</summary>
    public string? GetUserInfo(string infoKey, string? defaultValue) => _userInfo?.GetString(infoKey) ?? defaultValue;

    public bool _pIsFriendsListValid => _friendsList != null;
    public int _pFriendsCount => _friendsList?.Count ?? 0;
    public IReadOnlyList<string>? _pFriendsList => _friendsList;

    /// <summary>The friend ids joined by ","; none without a friend set.</summary>
    public string? FriendsListString => _friendsList == null ? null : string.Join(",", _friendsList);

    /// <summary>
    /// User 7 with friends 8 and 9 gives "7,8,9"; without a friend set, or with an empty one, it is
    /// just "7".
    /// </summary>
    public string UserAndFriendsListString
    {
        get
        {
            string friends = FriendsListString ?? "";
            return friends.Length == 0 ? _userId : _userId + "," + friends;
        }
    }

    // ---- Requests ------------------------------------------------------------------------------------------

    public int RequestAction(string action, JsonData? args, Action<JsonData>? callback) => Request(true, action, args, callback);

    public int RequestData(string dataName, JsonData? args, Action<JsonData>? callback) => Request(false, dataName, args, callback);

    private int Request(bool isAction, string name, JsonData? args, Action<JsonData>? callback)
    {
        int id = _nextRequestID++;
        // Filed before the page is called, so the callback is found even if the page answers
        // during the call. Without a callback nothing is filed, and the answer is dropped in
        // OnResponse.
        if (callback != null) _requestCallbacks[id] = callback;
        if (_page != null)
        {
            _page.Call(isAction ? "TfbRequestAction" : "TfbRequestData", id, name, args?.ToJson(), _thisFullName,
                isAction ? ACTION_CALLBACK : DATA_CALLBACK);
        }
        else if (_isUseFakeData)
        {
            QueueFakeAnswer(id, name, isAction);
        }
        else
        {
            // Nobody would ever answer: a failed answer comes instead, so that no caller waits for ever.
            TavikFacebookLogger.LogWarning($"No web page to send request [{name}] to; it fails");
            var failed = JsonData.NewObject().Set("requestID", id).Set(isAction ? "actionID" : "dataID", name).Set("success", false);
            // Queued with no delay instead of calling back here, so the caller has its number
            // before the callback runs. It still waits behind answers queued earlier.
            QueueAnswer(id, name, isAction, failed, 0f);
        }
        return id;
    }

    /// <summary>
    /// Builds the answer from the entry whose _dataID equals the request's name. A missing or
    /// unreadable entry leaves out the data, but an answer is still queued so that the callback
    /// runs. Canned actions are marked successful even then; data answers carry no success entry,
    /// and their readers go by whether data is present.
    /// </summary>
    private void QueueFakeAnswer(int id, string name, bool isAction)
    {
        var answer = JsonData.NewObject().Set("requestID", id);
        if (isAction) answer.Set("actionID", name).Set("success", true);
        else answer.Set("dataID", name);
        var fake = Array.Find(_fakeData, f => f != null && f._dataID == name);
        if (fake == null) TavikFacebookLogger.LogWarning("No fake data found for request [" + name + "]");
        else if (JsonData.TryParse(fake._data, out var data)) answer.Set("data", data!);
        else TavikFacebookLogger.LogWarning("Fake data for request [" + name + "] is not JSON");
        answer.Set("fake", true);
        QueueAnswer(id, name, isAction, answer, Rand.Range(_fakeRequestTime - _fakeRequestTimeVar, _fakeRequestTime + _fakeRequestTimeVar));
    }

    private void QueueAnswer(int id, string name, bool isAction, JsonData answer, float delay) =>
        _fakeRequests.Enqueue(new FakeRequest { _requestID = id, _actionDataID = name, _isAction = isAction, _timer = delay, _responseData = answer });

    protected override void Update()
    {
        // Only the head counts down: each delay starts when the answer before it has been delivered.
        if (_fakeRequests.Count == 0) return;
        var head = _fakeRequests.Peek();
        head._timer -= GameTime.DeltaTime;
        if (head._timer > 0f) return;
        _fakeRequests.Dequeue();
        // Goes through the same JSON text path as a page answer, so parsing and the request number
        // check apply here too.
        string text = head._responseData.ToJson();
        if (head._isAction) ActionCallback(text);
        else DataCallback(text);
    }

    // ---- Answers from the page -----------------------------------------------------------------------------

    public bool ReceiveMessage(string method, string argument)
    {
        switch (method)
        {
            case ACTION_CALLBACK: ActionCallback(argument); return true;
            case DATA_CALLBACK: DataCallback(argument); return true;
            case AUTH_STATUS_CHANGED_CALLBACK: AuthStatusChangedCallback(argument); return true;
            default: return false;
        }
    }

    public void ActionCallback(string response) => OnResponse("action response:", response);

    public void DataCallback(string response) => OnResponse("data response:", response);

    /// <summary>
    /// Pairs an answer with its callback by requestID. Text that does not parse, or that has no
    /// usable requestID, is logged and leaves the request waiting.
    /// </summary>
    private void OnResponse(string what, string response)
    {
        JsonData.TryParse(response, out var answer);
        // Login answers carry the access token: only a copy without it is logged.
        TavikFacebookLogger.Log(what + TavikFacebookLogger.ForLog(response, answer));
        if (answer == null)
        {
            TavikFacebookLogger.LogWarning("Failed to parse response");
            return;
        }
        if (answer["requestID"]?.AsLong is not long id)
        {
            TavikFacebookLogger.LogWarning("Missing request ID");
            return;
        }
        // Answers for requests nobody waits for (unknown ids, repeats) are dropped.
        if (id < int.MinValue || id > int.MaxValue || !_requestCallbacks.Remove((int)id, out var callback)) return;
        callback(answer);
    }

    /// <summary>
    /// Takes a login change the page reports unasked. Other event names are ignored; an event
    /// without eventData counts as logged out, since OnNewAuthStatus then clears its fields.
    /// </summary>
    public void AuthStatusChangedCallback(string response)
    {
        JsonData.TryParse(response, out var answer);
        TavikFacebookLogger.Log("authStatusChanged response:" + TavikFacebookLogger.ForLog(response, answer));
        if (answer?.GetString("eventID") != AUTH_STATUS_CHANGED) return;
        _authStatus = answer["eventData"];
        OnNewAuthStatus(_authStatus);
    }

    /// <summary>
    /// Overwrites all four fields from one status, so none survives from an earlier login. A null
    /// status or a missing entry reads as false or as empty text.
    /// </summary>
    private void OnNewAuthStatus(JsonData? status)
    {
        _isLoggedIn = status?["isLoggedIn"]?.AsBoolean ?? false;
        _isAuthorized = status?["isAuthorized"]?.AsBoolean ?? false;
        _accessToken = status?.GetString("accessToken") ?? "";
        _userId = status?.GetString("userID") ?? "";
    }

    // ---- Operations ----------------------------------------------------------------------------------------

    public void RefreshConnectionStatus(Action? onFinished) => RefreshAuthStatus(onFinished);

    /// <summary>
    /// Stores the new status before onFinished runs, so callers can read the flags there. A failed
    /// answer without data reads as logged out, and onFinished still runs.
    /// </summary>
    public void RefreshAuthStatus(Action? onFinished)
    {
        TavikFacebookLogger.Log("Refreshing auth status");
        RequestData("authStatus", JsonData.NewObject().Set("forceRefresh", true), answer =>
        {
            _authStatus = answer["data"];
            OnNewAuthStatus(_authStatus);
            onFinished?.Invoke();
        });
    }

    /// <summary>
    /// Chains its steps, each started by the answer before it: initialize, status, then profile and
    /// friends when logged in and authorized. onReturnInitArgs runs after the first step, before
    /// the login state has been refreshed. If initialize fails, as it does with neither a page nor
    /// fake data, the chain stops there: _isInitialized stays false and onReturnInitArgs is not
    /// called.
    /// </summary>
    public void Initialize(JsonData? initArgs, Action<JsonData>? onReturnInitArgs)
    {
        TavikFacebookLogger.Log("Initializing");
        _page?.Call("TfbFollowEvent", AUTH_STATUS_CHANGED, _thisFullName, AUTH_STATUS_CHANGED_CALLBACK);
        RequestAction("initialize", initArgs ?? JsonData.NewObject(), answer =>
        {
            if (!answer.GetBool("success"))
            {
                TavikFacebookLogger.LogWarning("initialize failed");
                return;
            }
            if (answer["data"] is JsonData data) onReturnInitArgs?.Invoke(data);
            else TavikFacebookLogger.LogWarning("initialize did not return initArgs");
            RefreshAuthStatus(() =>
            {
                if (_isLoggedIn && _isAuthorized) RefreshUserData(() => _isInitialized = true);
                else _isInitialized = true;
            });
        });
    }

    /// <summary>
    /// Refreshes the status first and sends no login when the user is already logged in and
    /// authorized; that path leaves profile and friends as they are. The callback gets no result,
    /// so the caller reads _pIsLoggedIn and _pIsAuthorized afterwards. After a new authorized login
    /// it runs only once profile and friends have been answered.
    /// </summary>
    public void Login(string[]? extPerms, Action? callback)
    {
        RefreshAuthStatus(() =>
        {
            if (_isLoggedIn && _isAuthorized)
            {
                TavikFacebookLogger.Log("Already logged in");
                callback?.Invoke();
                return;
            }
            TavikFacebookLogger.Log("Attempting login");
            // Written by the serializer: a permission holding a quote or a backslash stays one string.
            JsonData? args = extPerms is { Length: > 0 } ? JsonData.NewObject().Set("scope", string.Join(",", extPerms)) : null;
            // Two permissions a and b go out as the scope "a,b"; none at all sends null arguments.
            // The outcome is read from the flags, not from the answer's success entry.
            RequestAction("login", args, _ =>
            {
                // The page's status event has updated the flags by the time the answer arrives.
                if (!_isLoggedIn)
                {
                    TavikFacebookLogger.LogWarning("Not logged in");
                    callback?.Invoke();
                }
                else if (_isAuthorized)
                {
                    TavikFacebookLogger.Log("Logged in and authorized");
                    RefreshUserData(callback);
                }
                else
                {
                    TavikFacebookLogger.LogWarning("Logged in but not authorized");
                    callback?.Invoke();
                }
            });
        });
    }

    /// <summary>
    /// Sends the logout only when the refreshed status says logged in and authorized; otherwise the
    /// callback runs straight after the refresh. Profile and friends are dropped only if the flags
    /// show logged out when the answer arrives, which relies on the page sending its status event
    /// first.
    /// </summary>
    public void Logout(Action? callback)
    {
        RefreshAuthStatus(() =>
        {
            if (!_isLoggedIn)
            {
                TavikFacebookLogger.Log("Already logged out");
                callback?.Invoke();
                return;
            }
            TavikFacebookLogger.Log("Logged in");
            if (!_isAuthorized)
            {
                TavikFacebookLogger.LogWarning("Cannot log out");
                callback?.Invoke();
                return;
            }
            TavikFacebookLogger.Log("Attempting logout");
            RequestAction("logout", null, _ =>
            {
                if (_isLoggedIn) TavikFacebookLogger.LogWarning("Not logged out");
                else
                {
                    TavikFacebookLogger.Log("Logged out");
                    _userInfo = null;
                    _friendsList = null;
                }
                callback?.Invoke();
            });
        });
    }

    /// <summary>
    /// The old profile is dropped at once, so _pIsUserInfoValid is false until a new one arrives.
    /// It stays false after an answer without a profile, and the callback runs either way.
    /// </summary>
    public void RefreshUserInfo(Action? callback)
    {
        TavikFacebookLogger.Log("Refreshing user info");
        _userInfo = null;
        RequestData("userInfo", null, answer =>
        {
            if (answer["data"] is { IsObject: true } data) _userInfo = data;
            callback?.Invoke();
        });
    }

    /// <summary>
    /// Reads the ids from data inside data, keeping their order and skipping repeats and entries
    /// without a string id: 5, 6, 5 gives 5, 6. An empty list is still valid with count 0, while a
    /// failed answer leaves the set null.
    /// </summary>
    public void RefreshFriendsList(Action? callback)
    {
        TavikFacebookLogger.Log("Refreshing friends list");
        _friendsList = null;
        RequestData("friends", null, answer =>
        {
            if (answer["data"] is { IsObject: true } data && data["data"] is { IsArray: true } list)
            {
                _friendsList = new List<string>();
                foreach (var friend in list.Elements)
                    if (friend.GetString("id") is string id && !_friendsList.Contains(id)) _friendsList.Add(id);
            }
            callback?.Invoke();
        });
    }

    /// <summary>Profile and friends at once; the callback runs when both have answered.</summary>
    public void RefreshUserData(Action? callback)
    {
        // Shared by both answers through Done. Each request calls back at most once, so 2 means
        // both are in, in whichever order.
        int count = 0;
        void Done()
        {
            count++;
            TavikFacebookLogger.Log("Refreshed " + count + "/2");
            if (count == 2) callback?.Invoke();
        }
        RefreshUserInfo(Done);
        RefreshFriendsList(Done);
    }

    public void Invite(Action<JsonData>? callback) => RequestAction("invite", null, callback);

    public void Like(Action<JsonData>? callback)
    {
        TavikFacebookLogger.LogWarning("Incorrectly implemented");
        RequestAction("like", JsonData.NewObject().Set("id", "").Set("url", "").Set("alreadyLiked", false), callback);
    }

    public void Share(string title, string summary, string url, string image, Action<JsonData>? callback) =>
        RequestAction("share", ShareArgs(title, summary, url, image), callback);

    public void ShareVictory(string title, string summary, string url, string image, Action<JsonData>? callback) =>
        RequestAction("shareVictory", ShareArgs(title, summary, url, image), callback);

    /// <summary>
    /// The summary goes out as caption and the url as link; a null becomes empty text, so all four
    /// entries are sent.
    /// </summary>
    private static JsonData ShareArgs(string title, string summary, string url, string image) =>
        JsonData.NewObject().Set("name", title ?? "").Set("caption", summary ?? "").Set("link", url ?? "").Set("picture", image ?? "");

    public void CheckLikes(Action<JsonData>? callback) => RequestData("likes", null, callback);

    /// <summary>Sends a graph query ("/me/…") when authorised; false, and nothing sent, otherwise.</summary>
    public bool DoGraphQuery(string query, Action<JsonData>? callback)
    {
        // The query itself becomes the data name, so "/me" passes and "me" is refused. True means
        // only that a request was made; a failure is reported to the callback.
        if (!_isAuthorized || string.IsNullOrEmpty(query) || !query.StartsWith('/')) return false;
        RequestData(query, null, callback);
        return true;
    }
}
