namespace Isleforge.Framework;

/// <summary>An analytics back-end under the <see cref="AnalyticsFacade"/>.</summary>
public interface IAnalyticsSystem
{
    EGlobalDataHandling _pGlobalDataHandling { get; }

    /// <summary>Starts the back-end. True: <paramref name="onComplete"/> will be called when it is ready; false: it
    /// will not be called and the caller must not wait.</summary>
    bool Initialise(Action? onComplete);

    /// <summary>One global value; a null value removes it.</summary>
    void SetGlobalData(string key, object? value);

    void SetAllGlobalData(IReadOnlyDictionary<string, object?> data);

    /// <summary>Sends one event; false when the back-end did not process it.</summary>
    bool CustomEvent(string eventId, IReadOnlyDictionary<string, object?>? eventData);
}
