namespace Isleforge.Framework;

/// <summary>A request that always goes to the network and keeps no copy.</summary>
public sealed class DownloadRequest_RemoteOnly : DownloadRequest
{
    public DownloadRequest_RemoteOnly(string url = "", string? dataPath = null, string? streamingPath = null)
        : base(url, dataPath, streamingPath)
    {
        doRemoteDownload = true;
        doLocalDownload = false;
        doLocalHeaderInfo = false;
        doCacheDownload = false;
        doCacheHeaderInfo = false;
    }
}
