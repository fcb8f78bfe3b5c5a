namespace Isleforge.Engine;

/// <summary>A data folder the game cannot use; the message is one line for the player, naming the path and what to do.</summary>
public sealed class DataFolderException : Exception
{
    public DataFolderException(string message, int exitCode) : base(message) => ExitCode = exitCode;

    /// <summary>The process's exit code for this failure (<see cref="ExitCodes"/>).</summary>
    public int ExitCode { get; }
}
