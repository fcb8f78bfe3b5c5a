namespace Isleforge.Engine;

/// <summary>
/// The folder that holds a player's stored files, opened for one process: it is created if needed, checked to be a
/// writable folder, and locked with an OS lock on the application's lock file (<see cref="AppIdentity.LockFileName"/>,
/// released by the kernel when the process ends, however it ends), so a second copy of the game cannot write the same files. Only the lock's owner
/// clears what killed saves left behind.
/// </summary>
public sealed class DataFolder : IDisposable
{
    private readonly FileStream _lock;

    private DataFolder(string path, FileStream lockFile)
    {
        Path = path;
        _lock = lockFile;
    }

    public string Path { get; }

    /// <summary>Opens and locks the folder, or throws <see cref="DataFolderException"/> with a one-line reason.</summary>
    public static DataFolder Open(string path)
    {
        const string Elsewhere = "pass --data-dir with a folder the game can write";
        var kind = SafeFile.GetKind(path);
        if (kind is SafeFile.Kind.Regular or SafeFile.Kind.Special)
            throw new DataFolderException($"the data folder {path} is a file, not a folder; move it away or {Elsewhere}.", DataFolderProblem.Unusable);
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException($"the data folder {path} cannot be created ({SafeFile.Describe(e)}); {Elsewhere}.", DataFolderProblem.Unusable);
        }

        string lockPath = System.IO.Path.Combine(path, AppIdentity.Current.LockFileName);
        FileStream lockFile;
        try
        {
            // FileShare.None takes an exclusive flock on Unix: the kernel drops it when the process dies.
            lockFile = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (e.HResult == 11 /* EWOULDBLOCK */ || e.HResult == unchecked((int)0x80070020) /* sharing violation */)
        {
            throw new DataFolderException($"the data folder {path} is in use by another copy of the game; close it first, or {Elsewhere} for this one.", DataFolderProblem.InUse);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException($"the data folder {path} cannot be written ({SafeFile.Describe(e)}); {Elsewhere}.", DataFolderProblem.Unusable);
        }
        SettingsStore.RemoveLeftoverTemporaries(path);
        return new DataFolder(path, lockFile);
    }

    /// <summary>Releases the lock (the lock file stays: removing it would let two processes lock different files).</summary>
    public void Dispose() => _lock.Dispose();
}
