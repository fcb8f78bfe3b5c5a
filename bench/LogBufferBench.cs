using System.Diagnostics;
using Isleforge.Engine;
using Isleforge.Framework;

namespace Isleforge.Bench;

/// <summary>
/// Bytes allocated and time per message at steady state: the log buffer (time stamps on, the ring long full)
/// against a baseline that keeps the last lines as strings in a queue, the obvious way to do the same job.
/// </summary>
public static class LogBufferBench
{
    private const int Messages = 1_000_000;
    private const int KeepLines = 500;

    public static void Run()
    {
        string[] lines = Enumerable.Range(0, 64).Select(i => $"[Volcano] Eruption {i} threw {i * 7} magma balls at power {i / 64f:0.00}").ToArray();

        var buffer = new LogBuffer(LogBufferSink.DEFAULT_SIZE, isShowTimeStamp: true);
        ILogSink sink = new LogBufferSink(buffer);
        var (bufferBytes, bufferNs) = Measure(i => sink.Write((LogLevel)(i % 3), lines[i & 63]));

        var queue = new Queue<string>();
        var (queueBytes, queueNs) = Measure(i =>
        {
            queue.Enqueue($"@{Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency}: {lines[i & 63]}");
            if (queue.Count > KeepLines) queue.Dequeue();
        });

        Console.WriteLine($"messages per run              {Messages}");
        Console.WriteLine($"log buffer       bytes/msg    {bufferBytes:0.00} ({bufferBytes * Messages:0} in all)   ns/msg {bufferNs:0.0}   (dropped {buffer._pDropCount} to make room)");
        Console.WriteLine($"string queue     bytes/msg    {queueBytes:0.00} ({queueBytes * Messages:0} in all)   ns/msg {queueNs:0.0}   (baseline)");
    }

    private static (double bytesPerMessage, double nsPerMessage) Measure(Action<int> write)
    {
        for (int i = 0; i < Messages / 10; i++) write(i);   // warm up and fill the ring
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Messages; i++) write(i);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return (bytes / (double)Messages, sw.Elapsed.TotalMilliseconds * 1e6 / Messages);
    }
}
