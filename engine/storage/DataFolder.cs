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
    private readonly string _lockPath;
    private readonly SafeFile.FileId? _folderId;

    private DataFolder(string path, FileStream lockFile, string lockPath)
    {
        Path = path;
        _lock = lockFile;
        _lockPath = lockPath;
        _folderId = SafeFile.IdOf(path);
    }

    public string Path { get; }

    /// <summary>
    /// Null while this process still holds the folder; otherwise why it no longer does. The lock only keeps out copies
    /// that open the same lock file: once the file at the path is another (deleted, replaced) or the folder at the path
    /// is another (moved away, replaced), a second copy may have started on it, and writing would overwrite its files.
    /// Cheap (two status calls), so it is asked before every save.
    /// </summary>
    public string? CheckHeld()
    {
        var held = SafeFile.IdOf(_lock.SafeFileHandle);
        var atPath = SafeFile.IdOf(_lockPath);
        bool lost = held is { } h
            ? atPath != h || (_folderId is { } f && SafeFile.IdOf(Path) != f)
            : !File.Exists(_lockPath);   // a system that cannot tell which file is which: at least it must be there
        return lost
            ? $"the data folder {Path} is no longer this game's (its lock file {AppIdentity.Current.LockFileName} was removed or replaced while the game ran); another copy may be using it, so this one saves nothing more"
            : null;
    }

    /// <summary>Opens and locks the folder, or throws <see cref="DataFolderException"/> with a one-line reason.</summary>
    public static DataFolder Open(string path)
    {
        const string Elsewhere = "pass --data-dir with a folder the game can write";
        if (TooLong(path) is { } length)
            throw new DataFolderException($"the data folder path is too long ({length}); {Elsewhere}.", DataFolderProblem.Unusable);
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
        return new DataFolder(path, lockFile, lockPath);
    }

    /// <summary>
    /// Why a path is longer than the system takes (4,095 bytes in all, 255 for one name, as on Linux), checked before
    /// anything is created: making the folders that fit first would leave a trail of them behind the refusal.
    /// </summary>
    private static string? TooLong(string path)
    {
        const int MaxPath = 4095, MaxName = 255;
        string full = System.IO.Path.GetFullPath(path);
        int bytes = System.Text.Encoding.UTF8.GetByteCount(full);
        if (bytes > MaxPath) return $"{bytes} bytes, at most {MaxPath}";
        foreach (string name in full.Split(System.IO.Path.DirectorySeparatorChar))
            if (System.Text.Encoding.UTF8.GetByteCount(name) > MaxName) return $"a folder name of {System.Text.Encoding.UTF8.GetByteCount(name)} bytes, at most {MaxName}";
        return null;
    }

    /// <summary>Releases the lock (the lock file stays: removing it would let two processes lock different files).</summary>
    public void Dispose() => _lock.Dispose();
}
