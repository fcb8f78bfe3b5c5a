namespace Isleforge.Framework;

/// <summary>Sends one batch of events to a collector: <paramref name="done"/> is called on the main thread with
/// true when the collector answered 2xx, false for any other answer or none.</summary>
public interface IAnalyticsUploader
{
    void Post(string url, string json, Action<bool> done);
}
