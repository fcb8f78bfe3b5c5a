/*
 * Turns an unlock type into its display label with a single stateless switch.
 */
namespace Isleforge.Game;

/// <summary>The names the shop shows for its items; the environments go by the names the command line uses.</summary>
public static class UnlockNames
{
    /// <summary>
    /// Labels need not match the member name: WINTER_MODE gives "Snow". A type without its own arm
    /// falls through to its raw enum name instead of throwing, so a new type needs an arm here to
    /// get a readable label.
    /// </summary>
    public static string Of(UnlockItem.eUnlockType type) => type switch
    {
        UnlockItem.eUnlockType.TROPICAL_MODE => "Tropical",
        UnlockItem.eUnlockType.ROCK => "Rock",
        UnlockItem.eUnlockType.SAND => "Sand",
        UnlockItem.eUnlockType.GRASS => "Grass",
        UnlockItem.eUnlockType.PALMS => "Palms",
        UnlockItem.eUnlockType.BUSHES => "Bushes",
        UnlockItem.eUnlockType.JUNGLE_TREES => "Jungle",
        UnlockItem.eUnlockType.NESTING_BIRD => "Birds",
        UnlockItem.eUnlockType.GOAT => "Goats",
        UnlockItem.eUnlockType.TURTLE => "Turtles",
        UnlockItem.eUnlockType.WINTER_MODE => "Snow",
        UnlockItem.eUnlockType.WINTER_PINE => "Pines",
        UnlockItem.eUnlockType.ALIEN_MODE => "Alien",
        UnlockItem.eUnlockType.UNDERWATER_MODE => "Underwater",
        _ => type.ToString(),
    };
}
