namespace Isleforge.Framework;

/// <summary>
/// Posts analytics batches as JSON through the web layer's global request queue. Only a 2xx answer counts as taken;
/// the request does not retry by itself, since the collector's own retry keeps the batch on disk and tries again later.
/// </summary>
public sealed class WebQueueAnalyticsUploader : IAnalyticsUploader
{
    public void Post(string url, string json, Action<bool> done)
    {
        var request = new DownloadRequest_RemoteOnly(url) { _postData = json, maxAttempts = 0 };
        request._pOnSuccess += _ => done(true);
        request._pOnFail += _ => done(false);
        if (GlobalDownloadQueue.Download(request) < 0) done(false);
    }
}
