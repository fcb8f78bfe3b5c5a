/*
 * Lists the states a download can report.
 */
namespace Isleforge.Framework;

public enum DownloadStatus
{
    /// <summary>
    /// Being zero, this is an unassigned field's default.
    /// </summary>
    NOT_DOWNLOADING = 0,
    DOWNLOADING = 1,
    FAILED = 2,
    SUCCEEDED = 3,
    ERROR = 4,
}
