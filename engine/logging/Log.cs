namespace Isleforge.Engine;

/// <summary>
/// The one log of the process, with three levels. Lines go to every registered sink: the console
/// and the log file in the window app, a capture list in tests.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] _sinks = Array.Empty<ILogSink>();
    private static string[] _secrets = Array.Empty<string>();

    /// <summary>What a secret is replaced by in every log line.</summary>
    public const string SECRET_MARK = "[secret]";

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

    /// <summary>
    /// Registers a secret (an account key): wherever it appears in a line, the line is written with the mark instead.
    /// Texts shorter than four characters are ignored, so that common words are never masked.
    /// </summary>
    public static void AddSecret(string? secret)
    {
        if (secret == null || secret.Length < 4) return;
        lock (Gate)
        {
            if (!_secrets.Contains(secret)) _secrets = _secrets.Append(secret).OrderByDescending(x => x.Length).ToArray();
        }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var sinks = _sinks;
        foreach (var secret in _secrets)
            if (message.Contains(secret, StringComparison.Ordinal)) message = message.Replace(secret, SECRET_MARK, StringComparison.Ordinal);
        foreach (var s in sinks)
        {
            try { s.Write(level, message); }
            catch (IOException) { /* a failing log file must not take the game down */ }
        }
    }
}
