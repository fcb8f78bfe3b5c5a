using Isleforge.Engine;

namespace Isleforge.Framework;

/// <summary>Keeps every line of the engine's log, at every level, in a <see cref="LogBuffer"/>.</summary>
public sealed class LogBufferSink : ILogSink
{
    /// <summary>Room for the last few hundred lines of a typical length.</summary>
    public const LogBuffer.EBufferSize DEFAULT_SIZE = LogBuffer.EBufferSize._64K;

    public LogBufferSink(LogBuffer? buffer = null) => Buffer = buffer ?? new LogBuffer(DEFAULT_SIZE, isShowTimeStamp: true);

    public LogBuffer Buffer { get; }

    public void Write(LogLevel level, string message)
    {
        // Lines come from other threads too (the settings writer, signal handlers): one at a time into the ring.
        lock (Buffer)
        {
            switch (level)
            {
                case LogLevel.Warning: Buffer.LogWarning(message); break;
                case LogLevel.Error: Buffer.LogError(message); break;
                default: Buffer.Log(message); break;
            }
        }
    }
}
