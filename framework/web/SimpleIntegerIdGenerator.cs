namespace Isleforge.Framework;

/// <summary>Hands out 0, 1, 2 and so on.</summary>
public sealed class SimpleIntegerIdGenerator
{
    public int next;

    /// <summary>The next id; each read takes one.</summary>
    public int _pNew => next++;

    public void Reset() => next = 0;
}
