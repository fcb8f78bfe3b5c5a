namespace Isleforge.Framework;

/// <summary>A request that always goes to the network and keeps the copy and its headers for later local requests.</summary>
public sealed class DownloadRequest_RemoteWCaching : DownloadRequest
{
    public DownloadRequest_RemoteWCaching(string url = "", string? dataPath = null, string? streamingPath = null)
        : base(url, dataPath, streamingPath)
    {
        doRemoteDownload = true;
        doLocalDownload = false;
        doLocalHeaderInfo = false;
        doCacheDownload = true;
        doCacheHeaderInfo = true;
    }
}
