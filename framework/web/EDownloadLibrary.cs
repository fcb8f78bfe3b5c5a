namespace Isleforge.Framework;

public enum EDownloadLibrary
{
    /// <summary>The engine's legacy loader: does nothing.</summary>
    ENGINE = 0,
    /// <summary>An outside web library this build does not include.</summary>
    UNIWEB = 1,
    /// <summary>The engine's web-request service: the working choice and the default.</summary>
    ENGINE_WEBREQUEST = 2,
}
