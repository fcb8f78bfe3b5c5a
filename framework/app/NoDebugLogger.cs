namespace Isleforge.Framework;

/// <summary>A logger with the usual three operations that writes nothing, for code that must not log.</summary>
public sealed class NoDebugLogger
{
    public static readonly NoDebugLogger Instance = new();

    public void Log(string message, object? context = null) { }

    public void LogWarning(string message, object? context = null) { }

    public void LogError(string message, object? context = null) { }
}
