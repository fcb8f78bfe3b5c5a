namespace Isleforge.Framework;

/// <summary>What the social network's analytics back-end uses of its SDK: the initialised flag and event logging.</summary>
public interface IFacebookAnalyticsSdk
{
    bool IsInitialized { get; }

    void LogAppEvent(string logEvent, float? valueToSum, Dictionary<string, object?> parameters);
}
