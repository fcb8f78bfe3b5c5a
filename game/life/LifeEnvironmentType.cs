namespace Isleforge.Game;

/// <summary>
/// The island's environments as island life names them; the same members and values as the environment
/// controller's own enumeration, which replaces this one once the two are in one tree.
/// </summary>
public enum LifeEnvironmentType
{
    TROPICAL = 0,
    SNOW = 1,
    ALIEN = 2,
    UNDERWATER = 3,
}
