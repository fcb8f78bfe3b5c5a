namespace Isleforge.Engine;

/// <summary>A file the run was asked to write (a developer's trace) that cannot be opened; one line naming it and why.</summary>
public sealed class OutputFileException(string message) : Exception(message);
