namespace Isleforge.Framework;

/// <summary>A request that only reads local copies (the cached one, then the packaged one); the scene loader reads bundles with it.</summary>
public sealed class DownloadRequest_LocalOnly : DownloadRequest
{
    public DownloadRequest_LocalOnly(string url = "", string? dataPath = null, string? streamingPath = null)
        : base(url, dataPath, streamingPath)
    {
        doRemoteDownload = false;
        doLocalDownload = true;
        doLocalHeaderInfo = true;
        doCacheDownload = false;
        doCacheHeaderInfo = false;
    }
}
