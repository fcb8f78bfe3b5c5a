/*
 * Keeps the state of a social session (access token, user id, profile, friend ids) and hands the
 * work to a single backend. InitFacade has to come before InitFacebook, which is the order
 * Initialise keeps; Start calls Initialise itself when _initOnStart is set. Login can chain
 * RefreshUserInfo and RefreshFriends, and the caller's callback then runs after the last of them.
 * Results are not passed to those callbacks: the caller reads them from the properties. Without a
 * backend, requests log the problem and still answer their callback.
 */
using Isleforge.Engine;

namespace Isleforge.Framework;

/// <summary>
/// One interface to a social login: log in with permissions, read the user's profile and friends, share, invite,
/// log out. The work is done by one backend (<see cref="IFacebookBackend"/>), set once by <see cref="InitFacade"/>.
/// <para>
/// On the desktop <see cref="Initialise"/> takes the SDK backend over the graph server named by the stored setting
/// <see cref="FacebookGraphClient.BASE_ADDRESS_SETTING"/>, and the offline <see cref="Fakebook"/> (with the shipped
/// user database) while that setting is empty.
/// </para>
/// </summary>
public sealed class FacebookFacade : Component
{
    public const string LOG_TAG = "[FacebookFacade] ";

    [Serializable]
    public sealed class BuildConfig
    {
        public string _buildId = "";
        /// <summary>The configuration's JSON text.</summary>
        public string? _config;
    }

    private IFacebookBackend? _backend;
    /// <summary>
    /// Never null: it starts as an empty object and ParseConfig falls back to one, so lookups need
    /// no check.
    /// </summary>
    private JsonData _configData = JsonData.NewObject();
    /// <summary>
    /// A copy taken when a login answers, not a live view of the backend's token.
    /// </summary>
    private string? _accessToken;
    private string _userId = "";
    private JsonData? _userInfo;
    /// <summary>
    /// Null means not loaded; an empty list means loaded with no friends.
    /// </summary>
    private List<string>? _friends;
    private readonly Dictionary<string, Texture2D> _cachedProfilePics = new();

    /// <summary>The default configuration's JSON text, read on start when set.</summary>
    public string? _defaultConfig;
    public BuildConfig[] _buildConfigs = Array.Empty<BuildConfig>();
    public string[] _extendedPermissions = Array.Empty<string>();
    public bool _initOnStart;

    protected override void Awake()
    {
        Facades<FacebookFacade>.Register(this);
        // The object outlives scene changes, and with it the backend and the session state.
        SceneObject.DontDestroyOnLoad(SceneObject);
    }

    protected override void Start()
    {
        // Read before Initialise, because InitFacebook may take its arguments from this
        // configuration.
        if (_defaultConfig != null) _configData = ParseConfig(_defaultConfig, "the default config");
        if (_initOnStart) Initialise();
    }

    protected override void OnDestroy() => Facades<FacebookFacade>.Unregister(this);

    protected override void Update() => _backend?.OnUpdate(GameTime.DeltaTime);

    // ---- Set-up --------------------------------------------------------------------------------------------

    public IFacebookBackend? _pBackend => _backend;

    public JsonData _pConfigData => _configData;

    public void Initialise()
    {
        // The backend must be in place before InitFacebook, which only logs an error without one.
        // The null makes it use the configuration's arguments.
        InitFacade(MakeDesktopBackend());
        InitFacebook(null);
    }

    /// <summary>The start-up signal.</summary>
    public void OnSignal_Init() => Initialise();

    private IFacebookBackend MakeDesktopBackend()
    {
        string address = StoredSettings.GetString(FacebookGraphClient.BASE_ADDRESS_SETTING).Trim();
        if (address.Length > 0)
        {
            // A setting that does not parse falls through to the offline backend below, so this
            // method returns a backend in either case. Addresses are masked before they are
            // logged.
            if (FacebookGraphClient.TryParseBaseAddress(address, out _))
            {
                Log.Info(LOG_TAG + "Social graph server: " + UrlMask.Mask(address));
                return new FacebookBackend_FacebookSDK(new FacebookGraphClient(address));
            }
            Log.Error(LOG_TAG + $"The social graph address '{UrlMask.Mask(address)}' is not an http or https address; using the offline fake");
        }
        // A Fakebook already on this object or below it, even an inactive one, is preferred to
        // adding a new one, and data already assigned to it is kept: the shipped database only
        // fills a null.
        var fake = SceneObject.GetComponentInChildren<Fakebook>(includeInactive: true) ?? SceneObject.AddComponent<Fakebook>();
        fake._initDataSrc ??= Fakebook.LoadShippedDatabase();
        return fake;
    }

    public void InitFacade(IFacebookBackend? backend)
    {
        // A second backend is refused and the first stays, so callbacks under way keep talking to
        // the backend that session state came from.
        if (_backend != null)
        {
            Log.Error(LOG_TAG + "Already initialized");
            return;
        }
        if (backend == null)
        {
            Log.Error(LOG_TAG + "Must specify backend");
            return;
        }
        _backend = backend;
        _backend.InitBackend();
    }

    public void InitFacebook(JsonData? initArgs)
    {
        if (_backend == null)
        {
            Log.Error(LOG_TAG + "No backend");
            return;
        }
        // Arguments from the caller win; otherwise the configuration's "initArgs_android" entry is
        // used on this platform too, and it may be absent.
        _backend.InitFacebook(initArgs ?? _configData["initArgs_android"]);
    }

    /// <summary>
    /// Replaces the whole configuration, with no merging. It only matters to a later InitFacebook,
    /// since the arguments are read there, and Start overwrites it when a default configuration is
    /// set.
    /// </summary>
    public void SetConfig(string buildId)
    {
        if (string.IsNullOrEmpty(buildId)) return;
        Log.Info("Setting config for build '" + buildId + "'");
        if (_buildConfigs.Length == 0)
        {
            Log.Warning("No build configs");
            return;
        }
        // Entries that are null or have no text are passed over, so with duplicate ids the first
        // one that has text is used.
        var config = Array.Find(_buildConfigs, c => c != null && c._buildId == buildId && c._config != null);
        if (config == null)
        {
            Log.Warning("No config for build '" + buildId + "'");
            return;
        }
        _configData = ParseConfig(config._config!, $"the config for build '{buildId}'");
    }

    private static JsonData ParseConfig(string text, string what)
    {
        // Valid JSON that is not an object, such as [1, 2], is refused too, because the
        // configuration is read by key.
        if (JsonData.TryParse(text, out var json) && json!.IsObject) return json;
        Log.Error(LOG_TAG + $"{what} is not a JSON object; using an empty one");
        return JsonData.NewObject();
    }

    // ---- Login and queries ---------------------------------------------------------------------------------

    public void Login(Action? callback, bool isRefreshUserInfo, bool isRefreshFriends)
    {
        // The local is captured by the callback below, so token and login state come from the same
        // backend that was asked to log in.
        if (_backend is not { } backend)
        {
            NoBackend(callback);
            return;
        }
        backend.Login(_extendedPermissions, () =>
        {
            // Copied before the outcome is known, so a failed login also replaces the earlier
            // token with whatever the backend now reports.
            _accessToken = backend._pAccessToken;
            // The backend's callback carries no result, so success is read back here. With both
            // flags set the order is profile, friends, callback; the friends are fetched even if
            // the profile failed, as RefreshUserInfo runs its callback either way. With one flag
            // set only that query runs, and with none the callback runs at once.
            if (!backend._pIsLoggedIn)
            {
                Log.Warning(LOG_TAG + "Login failed");
                callback?.Invoke();
            }
            else if (isRefreshUserInfo) RefreshUserInfo(isRefreshFriends ? () => RefreshFriends(callback) : callback);
            else if (isRefreshFriends) RefreshFriends(callback);
            else callback?.Invoke();
        });
    }

    public void Logout()
    {
        _cachedProfilePics.Clear();
        if (_backend == null) Log.Error(LOG_TAG + "No backend");
        else _backend.Logout();
    }

    public void RefreshUserInfo(Action? callback)
    {
        // Dropped before the request, so the profile counts as invalid while the answer is pending
        // and stays so after an error.
        _userInfo = null;
        if (_backend == null)
        {
            NoBackend(callback);
            return;
        }
        _backend.GetUserInfo(response =>
        {
            // "error" is tested first and wins if both keys are present. The callback runs after
            // each of the three outcomes, so callers check _pIsUserInfoValid.
            if (response["error"] is { } error) Log.Error(LOG_TAG + ErrorText(error));
            else if (response["data"] is { } data)
            {
                _userInfo = data;
                _userId = data.GetString("id") ?? "";
            }
            else Log.Warning(LOG_TAG + "Unexpected response data");
            callback?.Invoke();
        });
    }

    public void RefreshFriends(Action? callback)
    {
        _friends = null;
        if (_backend == null)
        {
            NoBackend(callback);
            return;
        }
        _backend.GetFriends(response =>
        {
            if (response["error"] is { } error) Log.Error(LOG_TAG + ErrorText(error));
            else if (response["data"] is { IsArray: true } list)
            {
                // A new list for each answer, so one handed out earlier through _pFriendsList is
                // not changed under its reader.
                _friends = new List<string>();
                int i = 0;
                foreach (var friend in list.Elements)
                {
                    // Entries that are not strings are skipped, but i counts them as well, so the
                    // log names the position in the answer: ["11", 5, "12"] keeps two ids and
                    // reports friend[1].
                    if (friend.AsString is string id) _friends.Add(id);
                    else Log.Warning(LOG_TAG + "Not adding friend[" + i + "]");
                    i++;
                }
            }
            else if (response["data"] != null) Log.Warning(LOG_TAG + "Unexpected friends data");
            else Log.Warning(LOG_TAG + "Unexpected response data");
            callback?.Invoke();
        });
    }

    private static void NoBackend(Action? callback)
    {
        Log.Error(LOG_TAG + "No backend");
        callback?.Invoke();
    }

    /// <summary>
    /// A plain string is logged as it is; an error given as an object is written out as JSON, so
    /// its details are kept.
    /// </summary>
    private static string ErrorText(JsonData error) => error.AsString ?? error.ToJson();

    /// <summary>
    /// Asked of the backend on each read, unlike _pAccessToken, which changes only when a login
    /// answers.
    /// </summary>
    public bool _pIsLoggedIn => _backend?._pIsLoggedIn ?? false;
    public string? _pAccessToken => _accessToken;
    public string _pUserId => _userId;
    public bool _pIsUserInfoValid => _userInfo != null;
    public string? _pUserName => GetUserInfo("name", "no user");

    /// <summary>The profile's value for the key when it is a string, else the default.</summary>
    public string? GetUserInfo(string infoKey, string? defaultValue) => _userInfo?.GetString(infoKey) ?? defaultValue;

    public bool _pIsFriendsListValid => _friends != null;
    /// <summary>
    /// Zero both for a list not loaded and for an empty one; _pIsFriendsListValid tells them apart.
    /// The same goes for the empty text of _pFriendsListCsv.
    /// </summary>
    public int _pFriendsCount => _friends?.Count ?? 0;
    public IReadOnlyList<string>? _pFriendsList => _friends;
    public string _pFriendsListCsv => _friends == null ? "" : string.Join(",", _friends);

    public IReadOnlyDictionary<string, Texture2D> _pCachedProfilePics => _cachedProfilePics;

    // ---- Posting -------------------------------------------------------------------------------------------

    public void Share(string name, string caption, string summary, string url, string image, Action<bool>? callback)
    {
        // Without a backend the answer is an immediate false; otherwise the callback is handed
        // over and the backend alone answers it. ShareAction and Invite work the same way.
        if (_backend == null)
        {
            Log.Warning("Initialise Facebook facade before sharing.");
            callback?.Invoke(false);
            return;
        }
        _backend.Share(name, caption, summary, url, image, callback);
    }

    public void ShareAction(string action, IDictionary<string, string> actionProperties, Action<bool>? callback)
    {
        if (_backend == null)
        {
            Log.Warning("Initialise Facebook facade before sharing victory.");
            callback?.Invoke(false);
            return;
        }
        _backend.ShareAction(action, actionProperties, callback);
    }

    public void Invite(string title, string message, Action<bool>? callback)
    {
        if (_backend == null)
        {
            Log.Warning("Initialise Facebook facade before inviting.");
            callback?.Invoke(false);
            return;
        }
        _backend.Invite(title, message, callback);
    }

    /// <summary>
    /// Null when there is no backend, as well as when the backend itself returns null.
    /// </summary>
    public string? OverrideProfilePicUrl(string facebookId, string type, bool isRedirect) =>
        _backend?.OverrideProfilePicUrl(facebookId, type, isRedirect);
}
