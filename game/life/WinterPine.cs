namespace Isleforge.Game;

/// <summary>A snowy pine of the winter island.</summary>
public sealed class WinterPine : Foliage
{
}
