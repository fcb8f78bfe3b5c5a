namespace Isleforge.Framework;

/// <summary>Sends batches of events to a collector.</summary>
public interface IAnalyticsUploader
{
    /// <summary>Sends one batch: <paramref name="done"/> is called on the main thread with true when the collector
    /// answered 2xx, false for any other answer or none.</summary>
    void Post(string url, string json, Action<bool> done);
}
