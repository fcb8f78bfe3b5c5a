using System.Net;
using System.Net.Http.Headers;
using Isleforge.Engine;

namespace Isleforge.Framework;

/// <summary>
/// The desktop's stand-in for the social network SDK: a graph server at a configured base address answers the
/// graph requests, and its "auth/login" and "auth/refresh" paths hand out access tokens.
/// <list type="bullet">
/// <item>Login: POST auth/login with the form fields <c>scope</c> (the permissions, joined by ",") and
/// <c>kind</c> ("read" or "publish"); the answer is <c>{"access_token": text}</c>.</item>
/// <item>Refresh: POST auth/refresh with the current token; the answer is <c>{"access_token": text}</c>.</item>
/// <item>Graph GET: the query below the base address; the answer is a JSON object, an error is
/// <c>{"error": {"message": text}}</c> (or <c>{"error": text}</c>) with a non-2xx status.</item>
/// </list>
/// The token travels only in the Authorization header (never in an address, which servers log), is kept in memory
/// only and is never logged. Every answer, failures and time-outs included, is delivered on the main thread.
/// </summary>
public sealed class FacebookGraphClient : IFacebookSdk, IDisposable
{
    public const string LOG_TAG = "[FacebookGraphClient] ";
    /// <summary>The stored setting holding the graph server's base address; empty means none (the offline fake).</summary>
    public const string BASE_ADDRESS_SETTING = "SOCIAL_GRAPH_URL";
    public const int MAX_ANSWER_BYTES = 1 << 20;

    private readonly HttpClient _http;
    private readonly Uri _base;
    private string? _token;

    public FacebookGraphClient(string baseAddress, TimeSpan? timeout = null)
    {
        if (!TryParseBaseAddress(baseAddress, out var uri)) throw new ArgumentException($"Not an http(s) address: '{baseAddress}'", nameof(baseAddress));
        _base = uri!;
        _http = new HttpClient
        {
            Timeout = timeout ?? TimeSpan.FromSeconds(10),
            MaxResponseContentBufferSize = MAX_ANSWER_BYTES,
        };
    }

    /// <summary>An absolute http or https address, normalised to end with "/" so that queries resolve below it.</summary>
    public static bool TryParseBaseAddress(string? text, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(text)) return false;
        string t = text.Trim();
        if (!t.EndsWith('/')) t += "/";
        if (!Uri.TryCreate(t, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps)) return false;
        uri = u;
        return true;
    }

    public Uri BaseAddress => _base;

    public bool IsInitialized { get; private set; }

    public bool IsLoggedIn => _token != null;

    public string? CurrentAccessToken => _token;

    public int AppActivations { get; private set; }

    public IReadOnlyList<string> GrantedPermissions { get; private set; } = Array.Empty<string>();

    public void Init(Action onInitComplete)
    {
        var runtime = Runtime.RequireCurrent();
        // The SDK answers between frames, never inside the call.
        runtime.Post(() =>
        {
            IsInitialized = true;
            onInitComplete();
        });
    }

    public void ActivateApp() => AppActivations++;

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<FacebookSdkResult> callback) =>
        LogIn(permissions, "read", callback);

    public void LogInWithPublishPermissions(IReadOnlyList<string> permissions, Action<FacebookSdkResult> callback) =>
        LogIn(permissions, "publish", callback);

    private void LogIn(IReadOnlyList<string> permissions, string kind, Action<FacebookSdkResult> callback)
    {
        var form = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["scope"] = string.Join(",", permissions),
            ["kind"] = kind,
        });
        Send(HttpMethod.Post, "auth/login", form, withToken: false, r =>
        {
            var token = TokenFrom(r);
            if (token.Error == null)
            {
                _token = token.Result!.AsString;
                GrantedPermissions = permissions.ToArray();
            }
            callback(token);
        });
    }

    public void LogOut()
    {
        _token = null;
        GrantedPermissions = Array.Empty<string>();
    }

    public void RefreshCurrentAccessToken(Action<FacebookSdkResult> callback)
    {
        if (_token == null)
        {
            Deliver(Runtime.RequireCurrent(), callback, FacebookSdkResult.Fail("not logged in"));
            return;
        }
        Send(HttpMethod.Post, "auth/refresh", new FormUrlEncodedContent(Array.Empty<KeyValuePair<string, string>>()), withToken: true, r =>
        {
            var token = TokenFrom(r);
            if (token.Error == null) _token = token.Result!.AsString;
            callback(token);
        });
    }

    public void GraphGet(string query, Action<FacebookSdkResult> callback) => Send(HttpMethod.Get, query, null, withToken: true, callback);

    private static FacebookSdkResult TokenFrom(FacebookSdkResult r)
    {
        if (r.Error != null) return r;
        return r.Result!.GetString("access_token") is { Length: > 0 } token
            ? FacebookSdkResult.Ok(JsonData.From(token))
            : FacebookSdkResult.Fail("the answer holds no access token");
    }

    private void Send(HttpMethod method, string path, HttpContent? content, bool withToken, Action<FacebookSdkResult> callback)
    {
        var runtime = Runtime.RequireCurrent();
        if (!TryResolve(path, out var address))
        {
            Deliver(runtime, callback, FacebookSdkResult.Fail($"not a path below the graph address: '{path}'"));
            return;
        }
        var request = new HttpRequestMessage(method, address) { Content = content };
        if (withToken && _token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _token);
        _ = SendAsync(request, runtime, callback);
    }

    /// <summary>Queries are paths below the base address: nothing in one can lead the token to another server.</summary>
    private bool TryResolve(string path, out Uri address)
    {
        address = _base;
        if (string.IsNullOrEmpty(path) || path.StartsWith('/') || path.Contains('\\') || path.Contains("..", StringComparison.Ordinal)) return false;
        if (!Uri.TryCreate(_base, path, out var u)) return false;
        if (u.Scheme != _base.Scheme || u.Authority != _base.Authority || !u.AbsolutePath.StartsWith(_base.AbsolutePath, StringComparison.Ordinal)) return false;
        address = u;
        return true;
    }

    private async Task SendAsync(HttpRequestMessage request, Runtime runtime, Action<FacebookSdkResult> callback)
    {
        FacebookSdkResult result;
        try
        {
            using (request)
            using (var response = await _http.SendAsync(request).ConfigureAwait(false))
            {
                string body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
                result = Interpret(response.StatusCode, body);
            }
        }
        catch (TaskCanceledException)
        {
            result = FacebookSdkResult.Fail($"the graph server did not answer within {_http.Timeout.TotalSeconds:0.#} s");
        }
        catch (HttpRequestException e)
        {
            result = FacebookSdkResult.Fail("the graph server cannot be reached: " + e.Message);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            result = FacebookSdkResult.Fail("the graph server's answer could not be read: " + e.Message);
        }
        Deliver(runtime, callback, result);
    }

    /// <summary>An answer's status and body as a result: an object on success, the server's error text otherwise.</summary>
    internal static FacebookSdkResult Interpret(HttpStatusCode status, string body)
    {
        JsonData.TryParse(body, out var json);
        int code = (int)status;
        if (code is >= 200 and < 300)
            return json is { IsObject: true } ? FacebookSdkResult.Ok(json) : FacebookSdkResult.Fail($"unreadable answer from the graph server (HTTP {code})");
        var error = json?["error"];
        string? text = error?.AsString ?? error?.GetString("message");
        return FacebookSdkResult.Fail(text != null ? $"{text} (HTTP {code})" : $"HTTP {code}");
    }

    private static void Deliver(Runtime runtime, Action<FacebookSdkResult> callback, FacebookSdkResult result) =>
        runtime.Post(() => callback(result));

    public void Dispose() => _http.Dispose();
}
