namespace Isleforge.Framework;

/// <summary>Posts analytics batches through the web layer's global request queue.</summary>
public sealed class WebQueueAnalyticsUploader : IAnalyticsUploader
{
    public void Post(string url, string json, Action<bool> done) => done(false);
}
