namespace Isleforge.Game;

/// <summary>A tall jungle tree.</summary>
public sealed class JungleTree : Foliage
{
}
