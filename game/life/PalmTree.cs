namespace Isleforge.Game;

/// <summary>A palm tree of the shore.</summary>
public sealed class PalmTree : Foliage
{
}
