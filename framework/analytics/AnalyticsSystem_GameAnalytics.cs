/*
 * Satisfies the analytics back-end contract without sending anything. Initialise returns false, so
 * the caller must not wait for onComplete, and the global setters drop what they are given. The
 * event calls all return false, the contract's answer for an event that was not processed.
 */
using Isleforge.Engine;

namespace Isleforge.Framework;

/// <summary>An inert back-end, present so that a scene that places it starts and runs.</summary>
public sealed class AnalyticsSystem_GameAnalytics : Component, IAnalyticsSystem
{
    public const string LOG_TAG = "[AnalyticsSystem_GameAnalytics] ";

    public enum EProgressionEvent
    {
        UNDEFINED = 0,
        START = 1,
        COMPLETE = 2,
        FAILED = 3,
    }

    /// <summary>
    /// NONE makes the facade merge global values into each event's own values, so the empty setters
    /// below are not the route they take.
    /// </summary>
    public EGlobalDataHandling _pGlobalDataHandling => EGlobalDataHandling.NONE;

    public bool Initialise(Action? onComplete) => false;

    public void SetGlobalData(string key, object? value) { }

    public void SetAllGlobalData(IReadOnlyDictionary<string, object?> data) { }

    public bool CustomEvent(string eventId, IReadOnlyDictionary<string, object?>? eventData)
    {
        // Logged on each call, whereas the progression overloads below return false silently.
        Log.Warning(LOG_TAG + "CustomEvent is not supported");
        return false;
    }

    public bool SendProgressionEvent(EProgressionEvent eventID, string progressionID1) => false;

    /// <summary>
    /// The third argument's type picks the overload: 5 is a score here, "5" a second progression
    /// id.
    /// </summary>
    public bool SendProgressionEvent(EProgressionEvent eventID, string progressionID1, int score) => false;

    public bool SendProgressionEvent(EProgressionEvent eventID, string progressionID1, string progressionID2) => false;

    public bool SendProgressionEvent(EProgressionEvent eventID, string progressionID1, string progressionID2, int score) => false;

    public bool SendProgressionEvent(EProgressionEvent eventID, string progressionID1, string progressionID2, string progressionID3) => false;

    public bool SendProgressionEvent(EProgressionEvent eventID, string progressionID1, string progressionID2, string progressionID3, int score) => false;
}
