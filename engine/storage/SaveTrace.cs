using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Isleforge.Engine;

/// <summary>
/// A developer's record of the store's saves, one line each, appended and flushed as it happens so that a killed
/// process leaves every line it wrote: "commit GEN TICKS VALUES" when the main thread hands a snapshot over,
/// "write GEN TICKS" just before its file replaces the old one and "done GEN TICKS" after. TICKS are the system's
/// monotonic clock (<see cref="Stopwatch.GetTimestamp"/>), comparable between processes; VALUES is the snapshot
/// as one line of JSON. The crash harness reads it to know what must be on disk at the moment of a kill.
/// </summary>
public sealed class SaveTrace : IDisposable
{
    private readonly FileStream _file;
    private readonly object _gate = new();

    /// <summary>Opens the trace for appending, or throws <see cref="OutputFileException"/> (a folder, a path under a file).</summary>
    public SaveTrace(string path)
    {
        try
        {
            _file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new OutputFileException($"the save trace {path} cannot be written ({SafeFile.Describe(e)})");
        }
        Line($"start {Environment.ProcessId.ToString(CultureInfo.InvariantCulture)} {Stopwatch.GetTimestamp().ToString(CultureInfo.InvariantCulture)}");
    }

    internal void Commit(SettingsSnapshot s) =>
        Line($"commit {s.Generation.ToString(CultureInfo.InvariantCulture)} {s.TakenAt.ToString(CultureInfo.InvariantCulture)} {Encoding.UTF8.GetString(SettingsStore.Serialise(s, indented: false))}");

    internal void Writing(long generation) => Event("write", generation);

    internal void Written(long generation) => Event("done", generation);

    private void Event(string what, long generation) =>
        Line($"{what} {generation.ToString(CultureInfo.InvariantCulture)} {Stopwatch.GetTimestamp().ToString(CultureInfo.InvariantCulture)}");

    private void Line(string line)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(line + "\n");
        lock (_gate)
        {
            // One write per line, straight to the kernel: a kill after it cannot lose it.
            _file.Write(bytes);
            _file.Flush();
        }
    }

    public void Dispose()
    {
        lock (_gate) _file.Dispose();
    }
}
