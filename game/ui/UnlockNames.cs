namespace Isleforge.Game;

/// <summary>The names the shop shows for its items.</summary>
public static class UnlockNames
{
    public static string Of(UnlockItem.eUnlockType type) => type switch
    {
        UnlockItem.eUnlockType.TROPICAL_MODE => "Tropics",
        UnlockItem.eUnlockType.ROCK => "Rock",
        UnlockItem.eUnlockType.SAND => "Sand",
        UnlockItem.eUnlockType.GRASS => "Grass",
        UnlockItem.eUnlockType.PALMS => "Palms",
        UnlockItem.eUnlockType.BUSHES => "Bushes",
        UnlockItem.eUnlockType.JUNGLE_TREES => "Jungle",
        UnlockItem.eUnlockType.NESTING_BIRD => "Birds",
        UnlockItem.eUnlockType.GOAT => "Goats",
        UnlockItem.eUnlockType.TURTLE => "Turtles",
        UnlockItem.eUnlockType.WINTER_MODE => "Winter",
        UnlockItem.eUnlockType.WINTER_PINE => "Pines",
        UnlockItem.eUnlockType.ALIEN_MODE => "Alien",
        UnlockItem.eUnlockType.UNDERWATER_MODE => "Deep sea",
        _ => type.ToString(),
    };
}
