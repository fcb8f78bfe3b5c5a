namespace Isleforge.Engine;

/// <summary>Writes log lines at or above <see cref="Log.ConsoleLevel"/> to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        if (level < Log.ConsoleLevel) return;
        Console.Error.WriteLine($"{Prefix(level)}{message}");
    }

    internal static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "[warning] ",
        LogLevel.Error => "[error] ",
        _ => "[info] ",
    };
}
