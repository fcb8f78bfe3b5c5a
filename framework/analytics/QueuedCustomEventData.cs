namespace Isleforge.Framework;

/// <summary>An event sent before the facade was ready, with the facade's own copy of its values.</summary>
public sealed class QueuedCustomEventData
{
    public readonly string _eventId;
    public readonly Dictionary<string, object?> _eventData;

    public QueuedCustomEventData(string eventId, Dictionary<string, object?> eventData)
    {
        _eventId = eventId;
        _eventData = eventData;
    }
}
