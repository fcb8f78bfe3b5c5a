/*
 * Answers page calls in-process, so the bridge can run its login flow without a browser. Call
 * picks the kind of request, OnAction or OnData builds the answer from _user and the loaded
 * friendships, and Answer stamps it with the caller's request number and sends it to the path and
 * method the caller named. Login and logout change _user and AccessToken together, then send a
 * status event to the followers before the answer goes out. A follower must have registered
 * through TfbFollowEvent before such a change to hear of it.
 */
using System.Security.Cryptography;
using Isleforge.Engine;

namespace Isleforge.Framework;

/// <summary>
/// The desktop's stand-in for the web page script behind <see cref="TavikFacebook"/>: it answers the bridge's
/// requests from a user database in the offline fake's format, logging in as <see cref="Username"/>, and sends its
/// answers and login events to the bridge's object path as a page would, delivered between frames.
/// </summary>
public sealed class SimulatedFacebookPage : IWebPageScript
{
    private readonly List<Fakebook.User> _users = new();
    private readonly List<Fakebook.Friendship> _friendships = new();
    private readonly List<(string path, string method)> _statusListeners = new();
    private Fakebook.User? _user;

    public SimulatedFacebookPage(string? databaseText, string username)
    {
        Fakebook.ReadDatabase(databaseText, _users, _friendships);
        Username = username;
    }

    /// <summary>
    /// Read at the next login; changing it leaves the current user logged in.
    /// </summary>
    public string Username { get; set; }

    /// <summary>The token of the current login, made fresh for each one; empty when logged out.</summary>
    public string AccessToken { get; private set; } = "";

    public bool IsLoggedIn => _user != null;

    public int Calls { get; private set; }

    /// <summary>
    /// Requests carry five arguments: number, name, JSON arguments or null, answer path, answer
    /// method. A known function with too few arguments fails its guard and ends in the warning,
    /// with no answer sent.
    /// </summary>
    public void Call(string function, params object?[] args)
    {
        Calls++;
        switch (function)
        {
            case "TfbFollowEvent" when args.Length >= 3 && args[0] as string == TavikFacebook.AUTH_STATUS_CHANGED:
                _statusListeners.Add(((string)args[1]!, (string)args[2]!));
                break;
            case "TfbRequestAction" when args.Length >= 5:
                Answer(args, OnAction((string)args[1]!, args[2] as string));
                break;
            case "TfbRequestData" when args.Length >= 5:
                Answer(args, OnData((string)args[1]!));
                break;
            default:
                Log.Warning($"[SimulatedFacebookPage] No page function {function} with {args.Length} arguments");
                break;
        }
    }

    private static void Answer(object?[] args, JsonData answer)
    {
        // The bridge finds the waiting callback by this number, so it must go back unchanged.
        answer.Set("requestID", Convert.ToInt64(args[0], System.Globalization.CultureInfo.InvariantCulture));
        SceneMessages.Send((string)args[3]!, (string)args[4]!, answer.ToJson());
    }

    private JsonData OnAction(string action, string? argsJson)
    {
        var answer = JsonData.NewObject();
        switch (action)
        {
            case "initialize":
                JsonData.TryParse(argsJson, out var initArgs);
                // Arguments that do not parse come back as an empty object, since the bridge
                // expects data in this answer.
                return answer.Set("success", true).Set("data", initArgs ?? JsonData.NewObject());
            case "login":
                // An unknown name gives null, which also ends an earlier login: the token is
                // emptied and success is false.
                _user = Fakebook.FindUserByName(_users, Username);
                AccessToken = _user == null ? "" : "sim-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(12)).ToLowerInvariant();
                // A page reports the new status before it answers the login.
                SendStatusEvent();
                return answer.Set("success", _user != null);
            case "logout":
                _user = null;
                AccessToken = "";
                // Sent after both fields are cleared, because the bridge judges the logout by its
                // flags and not by this answer.
                SendStatusEvent();
                return answer.Set("success", true);
            case "share" or "shareVictory" or "like":
                return answer.Set("success", _user != null);
            case "invite":
                return answer.Set("success", _user != null).Set("numInvites", _user == null ? 0 : Fakebook.FriendsOf(_user, _friendships).Count());
            default:
                return answer.Set("success", false);
        }
    }

    private JsonData OnData(string name)
    {
        var answer = JsonData.NewObject().Set("success", true);
        switch (name)
        {
            case "authStatus":
                return answer.Set("data", Status());
            case "userInfo" when _user != null:
                return answer.Set("data", JsonData.NewObject()
                    .Set("id", _user._id).Set("name", _user._name).Set("first_name", _user._name).Set("last_name", "")
                    .Set("email", Fakebook.EmailOf(_user)));
            case "friends" when _user != null:
            {
                var list = JsonData.NewArray();
                foreach (var f in Fakebook.FriendsOf(_user, _friendships)) list.Add(JsonData.NewObject().Set("id", f._id).Set("name", f._name));
                // The list sits in data inside data, because the bridge's friends reader unwraps
                // two levels.
                return answer.Set("data", JsonData.NewObject().Set("data", list));
            }
            case "likes":
                return answer.Set("data", JsonData.NewObject().Set("data", JsonData.NewArray()));
            case "/me" when _user != null:
                return answer.Set("data", JsonData.NewObject().Set("id", _user._id).Set("name", _user._name));
            default:
                // A new object replaces the one already marked successful. When logged out,
                // userInfo, friends and /me fail their guards and land here.
                return JsonData.NewObject().Set("success", false).Set("error", _user == null ? "not logged in" : "unknown request " + name);
        }
    }

    /// <summary>
    /// Both flags follow _user, so a login here is never reported as unauthorized.
    /// </summary>
    private JsonData Status() => JsonData.NewObject()
        .Set("isLoggedIn", _user != null)
        .Set("isAuthorized", _user != null)
        .Set("accessToken", AccessToken)
        .Set("userID", _user?._id ?? "");

    private void SendStatusEvent()
    {
        string text = JsonData.NewObject().Set("eventID", TavikFacebook.AUTH_STATUS_CHANGED).Set("eventData", Status()).ToJson();
        foreach (var (path, method) in _statusListeners) SceneMessages.Send(path, method, text);
    }
}
