namespace Isleforge.Engine;

/// <summary>
/// The one log of the process, with three levels. Lines go to every registered sink: the console
/// and the log file in the window app, a capture list in tests.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] _sinks = Array.Empty<ILogSink>();

    /// <summary>Lowest level written to the console sink; tests and headless soak runs raise it.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    public static void AddSink(ILogSink sink)
    {
        lock (Gate) _sinks = _sinks.Append(sink).ToArray();
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) _sinks = _sinks.Where(s => s != sink).ToArray();
    }

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var sinks = _sinks;
        foreach (var s in sinks)
        {
            try { s.Write(level, message); }
            catch (IOException) { /* a failing log file must not take the game down */ }
        }
    }
}
