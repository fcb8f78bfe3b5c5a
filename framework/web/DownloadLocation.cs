namespace Isleforge.Framework;

public enum DownloadLocation
{
    REMOTE = 0,
    /// <summary>The persistent data folder (downloads are cached in its cache folder).</summary>
    LOCAL_PERSISTANT = 1,
    /// <summary>The packaged streaming assets: the content folder beside the executable.</summary>
    LOCAL_STREAMING = 2,
}
