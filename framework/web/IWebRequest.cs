namespace Isleforge.Framework;

/// <summary>A web request that a <see cref="WebRequestQueue"/> can start and hear the end of.</summary>
public interface IWebRequest
{
    /// <summary>Starts (or restarts) the request.</summary>
    void Send();

    /// <summary>Raised when the request ends, whether it succeeded or failed.</summary>
    event Action<IWebRequest>? _pOnResult;
}
