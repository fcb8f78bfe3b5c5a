/*
 * Turns on the engine's analytics service, if one is assigned, when the facade initialises its
 * back-ends, and signals completion within the same call, so start-up never waits on it.
 */
using Isleforge.Engine;

namespace Isleforge.Framework;

/// <summary>Switches the engine's analytics service on at start-up; it takes no custom events.</summary>
public sealed class AnalyticsSystem_EngineAnalytics : Component, IAnalyticsSystem
{
    public const string LOG_TAG = "[AnalyticsSystem_EngineAnalytics] ";

    public IEngineAnalyticsService? _service;

    public EGlobalDataHandling _pGlobalDataHandling => EGlobalDataHandling.NONE;

    public bool Initialise(Action? onComplete)
    {
        if (_service != null)
        {
            _service.Enabled = true;
            if (!_service.StartsOnItsOwn) _service.ResumeStart();
        }
        // Runs even without a service: returning true leaves it to this callback to end the
        // facade's job.
        onComplete?.Invoke();
        return true;
    }

    public void SetGlobalData(string key, object? value) { }

    public void SetAllGlobalData(IReadOnlyDictionary<string, object?> data) { }

    public bool CustomEvent(string eventId, IReadOnlyDictionary<string, object?>? eventData) => false;
}
