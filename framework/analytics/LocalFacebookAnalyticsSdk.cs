using Isleforge.Engine;

namespace Isleforge.Framework;

/// <summary>The desktop's social-network analytics SDK: initialised after a short latency; events go to the local event file.</summary>
public sealed class LocalFacebookAnalyticsSdk : IFacebookAnalyticsSdk
{
    public const string BACKEND_NAME = "social";

    private readonly AnalyticsEventFile? _events;
    private bool _starting;

    public float InitDelaySecs { get; set; } = 0.2f;

    /// <summary>When false the SDK never reports that it is initialised (an SDK that hangs).</summary>
    public bool WillInitialise { get; set; } = true;

    public bool IsInitialized { get; private set; }

    public LocalFacebookAnalyticsSdk(AnalyticsEventFile? events) => _events = events;

    /// <summary>Starts the SDK; it reports initialised between frames once the latency has passed.</summary>
    public void Init()
    {
        if (_starting || !WillInitialise) return;
        _starting = true;
        MainThread.PostAfter(InitDelaySecs, () => IsInitialized = true);
    }

    public void LogAppEvent(string logEvent, float? valueToSum, Dictionary<string, object?> parameters)
    {
        if (valueToSum != null) parameters = new Dictionary<string, object?>(parameters) { ["_valueToSum"] = valueToSum };
        _events?.Write(BACKEND_NAME, logEvent, parameters);
    }
}
