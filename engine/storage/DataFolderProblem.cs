namespace Isleforge.Engine;

/// <summary>Why a data folder cannot be used.</summary>
public enum DataFolderProblem
{
    /// <summary>It cannot be found, made or written (no home folder, a file in its place, no permission).</summary>
    Unusable,

    /// <summary>Another process holds its lock.</summary>
    InUse,
}
