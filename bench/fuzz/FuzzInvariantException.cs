namespace Isleforge.Bench;

/// <summary>A target's own check failed (a value did not survive a round trip): never a documented error.</summary>
public sealed class FuzzInvariantException : Exception
{
    public FuzzInvariantException(string message) : base(message) { }
}
