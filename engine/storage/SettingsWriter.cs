using System.Diagnostics;

namespace Isleforge.Engine;

/// <summary>
/// Puts the store's snapshots on disk, one at a time and in order. With a thread of its own (the hosts' case) a
/// snapshot handed over replaces any older one still waiting, so a burst of changes makes one write; without one,
/// each snapshot is written on the caller's thread. A failed write keeps its snapshot and is tried again after
/// <see cref="RetryDelay"/> (or at once when someone waits for it), unless newer values have come meanwhile.
/// </summary>
internal sealed class SettingsWriter : IDisposable
{
    private string _path;
    private readonly SaveTrace? _trace;
    private readonly object _gate = new();
    private readonly Thread? _thread;

    private SettingsSnapshot? _pending;
    private SettingsSnapshot? _failed;
    private long _written;
    private long _attempted;
    private int _attempts;
    private int _failuresInARow;
    private string? _error;
    private string? _refusal;
    private bool _retryNow;
    private bool _stopping;

    public SettingsWriter(string path, bool background, SaveTrace? trace)
    {
        _path = path;
        _trace = trace;
        if (!background) return;
        _thread = new Thread(Run) { IsBackground = true, Name = "Settings writer" };
        _thread.Start();
    }

    public TimeSpan RetryDelay { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>Writes go to another file from now on (the target of a link the settings file is); before any write.</summary>
    public void Retarget(string path)
    {
        lock (_gate) _path = path;
    }

    /// <summary>Asked before every write: null to go on, or why the folder may no longer be written (for the session).</summary>
    public Func<string?>? Guard { get; set; }

    /// <summary>Why the last save failed, or null when it succeeded.</summary>
    public string? Error
    {
        get { lock (_gate) return _refusal ?? _error; }
    }

    /// <summary>Whether saving was refused for the session (no retry will help).</summary>
    public bool Refused
    {
        get { lock (_gate) return _refusal != null; }
    }

    /// <summary>Never write: the file on disk must not be replaced (it could not be read, nor set aside).</summary>
    public void Refuse(string reason)
    {
        lock (_gate) _refusal = reason;
    }

    public void Submit(SettingsSnapshot snapshot)
    {
        _trace?.Commit(snapshot);
        if (_thread == null)
        {
            Write(snapshot);
            return;
        }
        lock (_gate)
        {
            if (_pending == null || _pending.Generation < snapshot.Generation) _pending = snapshot;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>
    /// Waits until the snapshot of <paramref name="generation"/> (or a later one) is on disk, or a fresh attempt at
    /// it has failed, or the time is up. A save that failed earlier is tried again at once. True when it is on disk.
    /// </summary>
    public bool WaitFor(long generation, TimeSpan timeout)
    {
        if (_thread == null)
        {
            SettingsSnapshot? retry;
            lock (_gate) retry = _written < generation ? _failed : null;
            if (retry != null) Write(retry);
            lock (_gate) return _written >= generation && _refusal == null;
        }
        var clock = Stopwatch.StartNew();
        lock (_gate)
        {
            int attemptsBefore = _attempts;
            _retryNow = true;
            Monitor.PulseAll(_gate);
            while (_written < generation && _refusal == null && !(_attempts > attemptsBefore && _attempted >= generation))
            {
                var left = timeout - clock.Elapsed;
                if (left <= TimeSpan.Zero)
                {
                    _error ??= $"the save did not finish within {timeout.TotalSeconds:0.#} s";
                    return false;
                }
                Monitor.Wait(_gate, left);
            }
            return _written >= generation && _refusal == null;
        }
    }

    private void Run()
    {
        while (true)
        {
            SettingsSnapshot snapshot;
            lock (_gate)
            {
                while (_pending == null && !_stopping) Monitor.Wait(_gate);
                if (_pending == null) return;
                snapshot = _pending;
                _pending = null;
                _retryNow = false;
            }
            if (Write(snapshot)) continue;
            lock (_gate)
            {
                // Try the same values again, unless newer ones have come; a waiting flush asks for it at once.
                if (_stopping) continue;
                _pending ??= snapshot;
                if (!_retryNow) Monitor.Wait(_gate, RetryDelay);
            }
        }
    }

    private bool Write(SettingsSnapshot snapshot)
    {
        lock (_gate)
        {
            if (_refusal != null)
            {
                _attempts++;
                _attempted = Math.Max(_attempted, snapshot.Generation);
                Monitor.PulseAll(_gate);
                return true; // nothing to retry: the refusal stands for the session
            }
        }
        if (Guard?.Invoke() is { } lost)
        {
            Log.Error($"Stored settings are not saved to {_path}: {lost}.");
            Refuse(lost);
            return Write(snapshot);
        }
        string? error = null;
        try
        {
            byte[] bytes = SettingsStore.Serialise(snapshot, indented: true);
            _trace?.Writing(snapshot.Generation);
            SafeFile.WriteAtomically(_path, bytes);
            _trace?.Written(snapshot.Generation);
        }
        catch (Exception e)
        {
            // Whatever goes wrong here must not end the game: the values stay in memory and are tried again.
            error = SafeFile.Describe(e);
            Log.Write(_failuresInARow == 0 ? LogLevel.Error : LogLevel.Info,
                $"Stored settings could not be saved to {_path}: {e.Message}");
        }
        lock (_gate)
        {
            _attempts++;
            _attempted = Math.Max(_attempted, snapshot.Generation);
            if (error == null)
            {
                if (_failuresInARow > 0) Log.Info($"Stored settings saved again after {_failuresInARow} failed attempts.");
                _failuresInARow = 0;
                _written = Math.Max(_written, snapshot.Generation);
                _error = null;
                _failed = null;
            }
            else
            {
                _failuresInARow++;
                _error = error;
                _failed = snapshot;
            }
            Monitor.PulseAll(_gate);
            return error == null;
        }
    }

    /// <summary>Stops the thread once what is waiting has been tried; flush first to be sure it is on disk.</summary>
    public void Dispose()
    {
        if (_thread == null) return;
        lock (_gate)
        {
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
        _thread.Join(TimeSpan.FromSeconds(5));
    }
}
