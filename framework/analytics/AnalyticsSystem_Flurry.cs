using Isleforge.Engine;

namespace Isleforge.Framework;

/// <summary>An inert back-end, present so that a scene that places it starts and runs.</summary>
public sealed class AnalyticsSystem_Flurry : Component, IAnalyticsSystem
{
    public const string LOG_TAG = "[AnalyticsSystem_Flurry] ";

    public EGlobalDataHandling _pGlobalDataHandling => EGlobalDataHandling.SET_ONE;

    public bool Initialise(Action? onComplete) => false;

    public void SetGlobalData(string key, object? value) { }

    public void SetAllGlobalData(IReadOnlyDictionary<string, object?> data) { }

    public bool CustomEvent(string eventId, IReadOnlyDictionary<string, object?>? eventData) => false;

    /// <summary>The event's values as texts (the empty text for none), sized to the value count.</summary>
    public static Dictionary<string, string> CopyEventDataFrom(IReadOnlyDictionary<string, object?>? eventData) =>
        AnalyticsData.ToTextMap(eventData);
}
