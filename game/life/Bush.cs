namespace Isleforge.Game;

/// <summary>A round bush of the warm islands.</summary>
public sealed class Bush : Foliage
{
}
