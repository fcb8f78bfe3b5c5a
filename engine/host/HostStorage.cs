namespace Isleforge.Engine;

/// <summary>
/// The stored settings of a host's run: the data folder opened and locked, the store read from it and made the
/// current one, with its writer on a thread of its own. In-memory settings skip the disk entirely.
/// </summary>
public sealed class HostStorage : IDisposable
{
    private readonly DataFolder? _folder;
    private readonly SaveTrace? _trace;

    public HostStorage(HostOptions options)
    {
        if (options.InMemorySettings)
        {
            Store = SettingsStore.InMemory();
        }
        else
        {
            _folder = DataFolder.Open(DataPaths.DataFolder(options.DataDir));
            try
            {
                if (options.SaveTracePath != null) _trace = new SaveTrace(options.SaveTracePath);
                Store = SettingsStore.Open(_folder.Path, backgroundWriter: true, _trace);
                Store.WriteGuard = _folder.CheckHeld;
            }
            catch
            {
                _trace?.Dispose();
                _folder.Dispose();
                throw;
            }
        }
        StoredSettings.Use(Store);
    }

    public SettingsStore Store { get; }

    /// <summary>Flushes what is left, stops the writer and releases the folder.</summary>
    public void Dispose()
    {
        Store.Save();
        Store.Dispose();
        _trace?.Dispose();
        _folder?.Dispose();
    }
}
