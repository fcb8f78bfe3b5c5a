using System.Globalization;
using System.Text;

namespace Isleforge.Engine;

/// <summary>
/// Writes log lines to a new file per run in a log folder (<c>{prefix}{time}-{process}.log</c>), keeping only the
/// newest few files of that prefix.
/// Lines are flushed as they come so that a crash keeps everything up to it. A write that fails (a full disk) turns
/// the sink off for the rest of the run, with the reason in <see cref="Failure"/>; it never throws.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const int KeepFiles = 5;

    private readonly StreamWriter _writer;
    private readonly object _gate = new();

    public string FilePath { get; }

    /// <summary>Why the log file stopped being written, or null.</summary>
    public string? Failure { get; private set; }

    public FileLogSink(string folder, string prefix, DateTime now)
    {
        Directory.CreateDirectory(folder);
        string stamp = now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        FilePath = Path.Combine(folder, $"{prefix}{stamp}-{Environment.ProcessId}.log");
        _writer = new StreamWriter(new FileStream(FilePath, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false))
        {
            AutoFlush = true,
        };
        Prune(folder, prefix, KeepFiles, FilePath);
    }

    /// <summary>
    /// Deletes the oldest log files of the prefix so that at most <paramref name="keep"/> remain, never one that a
    /// running copy of the game is writing: each holds its file open under a shared lock, so a file this cannot lock
    /// exclusively is in use and stays (copies started together must not delete one another's logs).
    /// </summary>
    public static void Prune(string folder, string prefix, int keep, string? current = null)
    {
        var files = new DirectoryInfo(folder).GetFiles(prefix + "*.log")
            .OrderByDescending(f => f.LastWriteTimeUtc).ThenByDescending(f => f.Name).ToList();
        foreach (var f in files.Skip(keep))
        {
            if (current != null && f.FullName == Path.GetFullPath(current)) continue;
            try
            {
                using var unused = new FileStream(f.FullName, FileMode.Open, FileAccess.Read, FileShare.None);
                f.Delete();
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    public void Write(LogLevel level, string message)
    {
        string line = $"{DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture)} {ConsoleLogSink.Prefix(level)}{message}";
        lock (_gate)
        {
            if (Failure != null) return;
            try
            {
                _writer.WriteLine(line);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                Failure = SafeFile.Describe(e);
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            try
            {
                _writer.Dispose();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // What could not be flushed is lost (the file is closed all the same); the exit goes on.
                Failure ??= SafeFile.Describe(e);
            }
        }
    }
}
