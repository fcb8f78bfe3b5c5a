/*
 * Collects log lines in order under a lock and hands out a copy, so a test can enumerate them
 * while other threads go on writing.
 */
using Isleforge.Engine;

namespace Isleforge.Tests.Support;

/// <summary>Keeps the log lines written while it is added.</summary>
public sealed class ListLogSink : ILogSink
{
    private readonly List<(LogLevel level, string message)> _lines = new();

    public IReadOnlyList<(LogLevel level, string message)> Lines
    {
        get
        {
            lock (_lines) return _lines.ToList();
        }
    }

    public void Write(LogLevel level, string message)
    {
        lock (_lines) _lines.Add((level, message));
    }
}
