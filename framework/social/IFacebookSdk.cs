namespace Isleforge.Framework;

/// <summary>
/// The social network SDK's operations that <see cref="FacebookBackend_FacebookSDK"/> relies on. Answers arrive on
/// the main thread, between frames, as the SDK delivers them.
/// </summary>
public interface IFacebookSdk
{
    /// <summary>Starts the SDK; <paramref name="onInitComplete"/> runs when it has tried (see <see cref="IsInitialized"/>).</summary>
    void Init(Action onInitComplete);

    bool IsInitialized { get; }

    bool IsLoggedIn { get; }

    /// <summary>Reports the application as activated (opened).</summary>
    void ActivateApp();

    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<FacebookSdkResult> callback);

    void LogInWithPublishPermissions(IReadOnlyList<string> permissions, Action<FacebookSdkResult> callback);

    void LogOut();

    /// <summary>The current access token's text, or null when logged out.</summary>
    string? CurrentAccessToken { get; }

    void RefreshCurrentAccessToken(Action<FacebookSdkResult> callback);

    /// <summary>A graph GET of <paramref name="query"/> (a path relative to the graph root, such as "me/friends").</summary>
    void GraphGet(string query, Action<FacebookSdkResult> callback);
}
