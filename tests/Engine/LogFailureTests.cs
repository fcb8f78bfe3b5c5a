/*
 * Checks how logging copes with trouble: a fault repeated every frame, a full disk, and old files
 * of which one is still in use. The first test reads what the program-wide Log passes to a list
 * sink, added in the constructor and removed in Dispose. The other two build a FileLogSink
 * directly over a temporary folder of their own and look at its Failure or at the files left
 * behind.
 */
using System.Globalization;
using Isleforge.Engine;
using Isleforge.Tests.Support;
using Xunit;

namespace Isleforge.Tests.Engine;

public sealed class LogFailureTests : IDisposable
{
    private readonly ListLogSink _log = new();

    public LogFailureTests() => Log.AddSink(_log);

    /// <summary>
    /// Log is static, so a sink left registered would go on collecting the lines of later tests.
    /// </summary>
    public void Dispose() => Log.RemoveSink(_log);

    private sealed class ThrowsEveryFrame : Component
    {
        protected override void Update() => throw new InvalidOperationException("the same fault");
    }

    [Fact]
    public void AnExceptionRepeatedEveryFrame_IsLoggedInFullAFewTimes_ThenCounted()
    {
        // The block has to close before the lines are read, because disposing the host is what
        // writes the summary line.
        using (var host = TestHost.Create(build: _ => new SceneObject("Faulty").AddComponent<ThrowsEveryFrame>()))
        {
            // With rethrowing off, the runtime counts each exception and carries on, so all 1000
            // frames are stepped.
            host.Runtime.RethrowExceptions = false;
            host.StepFrames(1000);
            Assert.Equal(1000, host.Runtime.ExceptionCount);
        }
        var lines = _log.Lines.Where(l => l.message.Contains("the same fault")).ToList();
        // Three in full (with the stack trace), then one line at 10, 100 and 1000, and the summary at shutdown.
        Assert.Equal(3, lines.Count(l => l.message.Contains("   at ")));
        // Cuts the count out of the text: what follows "happened " up to the next space, such as
        // "100".
        Assert.Equal(new[] { "10", "100", "1000" }, lines.Where(l => l.message.Contains("has now happened"))
            .Select(l => l.message.Split("happened ")[1].Split(' ')[0]));
        Assert.Contains(lines, l => l.level == LogLevel.Warning && l.message.Contains("1000 times in all"));
        // 3 full reports, 3 counts and 1 summary; any further line about the fault fails the test.
        Assert.Equal(7, lines.Count);
    }

    [Fact]
    public void ALogFileOnAFullDisk_StopsQuietly_AndSaysWhy()
    {
        string folder = Path.Combine(Path.GetTempPath(), "isleforge-logs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // The sink's file for this moment points at a device that answers every write with "no space left".
            var now = new DateTime(2026, 1, 2, 3, 4, 5);
            // Has to equal the name the sink builds from the same prefix, time and process id,
            // here ending in 20260102-030405, the id and .log. With any other name the sink would
            // open an ordinary file and never meet the full device.
            string path = Path.Combine(folder, $"{AppIdentity.Current.LogFilePrefix}{now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}-{Environment.ProcessId}.log");
            File.CreateSymbolicLink(path, "/dev/full");
            var sink = new FileLogSink(folder, AppIdentity.Current.LogFilePrefix, now);
            // Neither these writes nor Dispose may throw, or the test would end before it reads
            // Failure.
            for (int i = 0; i < 2000; i++) sink.Write(LogLevel.Info, new string('x', 100));
            sink.Dispose();
            Assert.Equal("the disk is full", sink.Failure);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void PruningKeepsTheLogsOfCopiesStillRunning()
    {
        string folder = Path.Combine(Path.GetTempPath(), "isleforge-logs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var old = new List<string>();
            for (int i = 0; i < 8; i++)
            {
                // Names and write times rise together, so old[0] is the oldest whichever of the
                // two the pruning goes by.
                string path = Path.Combine(folder, $"isleforge-20260101-00000{i}-{1000 + i}.log");
                File.WriteAllText(path, "earlier run");
                File.SetLastWriteTimeUtc(path, new DateTime(2026, 1, 1, 0, 0, i, DateTimeKind.Utc));
                old.Add(path);
            }
            // The oldest is another copy's, still running: open for writing, as its sink holds it.
            using var running = new FileStream(old[0], FileMode.Open, FileAccess.Write, FileShare.Read);
            var sink = new FileLogSink(folder, "isleforge-", new DateTime(2026, 1, 2, 3, 4, 5));
            sink.Dispose();
            Assert.True(File.Exists(old[0]));
            Assert.True(File.Exists(sink.FilePath));
            // Eight old files and the new one make nine. What remains is the usual number plus the
            // file held open, which pruning had to leave.
            Assert.Equal(FileLogSink.KeepFiles + 1, Directory.GetFiles(folder, "isleforge-*.log").Length);
        }
        finally
        {
            // The stream declared in the try block is closed before this runs, so the folder is
            // deleted with no file held open by the test.
            Directory.Delete(folder, recursive: true);
        }
    }
}
