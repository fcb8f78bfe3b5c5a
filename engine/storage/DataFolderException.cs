namespace Isleforge.Engine;

/// <summary>A data folder the game cannot use; the message is one line for the player, naming the path and what to do.</summary>
public sealed class DataFolderException : Exception
{
    public DataFolderException(string message, DataFolderProblem problem) : base(message) => Problem = problem;

    public DataFolderProblem Problem { get; }
}
