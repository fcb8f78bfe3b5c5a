namespace Isleforge.Game;

/// <summary>
/// The unlock items as island life names them; the same members and values as the unlock catalogue's own
/// enumeration, which replaces this one once the two are in one tree.
/// </summary>
public enum LifeUnlockType
{
    TROPICAL_MODE = 0,
    ROCK = 1,
    SAND = 2,
    GRASS = 3,
    PALMS = 4,
    BUSHES = 5,
    JUNGLE_TREES = 6,
    NESTING_BIRD = 7,
    GOAT = 8,
    TURTLE = 9,
    WINTER_MODE = 100,
    WINTER_PINE = 101,
    ALIEN_MODE = 200,
    UNDERWATER_MODE = 300,
}
