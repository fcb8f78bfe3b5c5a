using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// The economy's tuning: what settled rock is worth, the unlock chain with its prices and sell values, and the
/// magma levels. The prices grow by about half again per item, then faster, so the first islands buy the first
/// items and the last ones take a long game; rewarded sales (×3) speed it up.
/// </summary>
public static class EconomySceneData
{
    /// <summary>The currency controller, then the unlock manager (the interface's buttons look it up on creation).</summary>
    public static void Build()
    {
        BuildCurrency();
        BuildUnlocks();
    }

    public static CurrencyController BuildCurrency()
    {
        var currency = new SceneObject("Economy").AddComponent<CurrencyController>();
        currency._startingCurrency = 0;
        // Rock that settles upright (a neat mound) is worth more than rock that rolled onto its side.
        currency._currencyByUpNormal = Curve.Polyline((-1f, 0.5f), (0f, 1f), (0.7f, 2f), (1f, 3f));
        return currency;
    }

    public static UnlockManager BuildUnlocks()
    {
        var unlocks = new SceneObject("Unlocks").AddComponent<UnlockManager>();
        unlocks._unlockItems = Catalogue();
        unlocks._unlockMagmas = MagmaLevels();
        return unlocks;
    }

    /// <summary>The unlock chain in shop order; every type a spawn pool or an environment button names is here once.</summary>
    public static List<UnlockItem> Catalogue() => new()
    {
        Item(UnlockItem.eUnlockType.TROPICAL_MODE, 0, 0, bought: true),
        Item(UnlockItem.eUnlockType.SAND, 400, 1),
        Item(UnlockItem.eUnlockType.PALMS, 900, 15),
        Item(UnlockItem.eUnlockType.GRASS, 1_600, 1),
        Item(UnlockItem.eUnlockType.BUSHES, 2_600, 10),
        Item(UnlockItem.eUnlockType.WINTER_MODE, 4_000, 0),
        Item(UnlockItem.eUnlockType.WINTER_PINE, 6_000, 20),
        Item(UnlockItem.eUnlockType.GOAT, 9_000, 40),
        Item(UnlockItem.eUnlockType.JUNGLE_TREES, 16_000, 25),
        Item(UnlockItem.eUnlockType.TURTLE, 26_000, 50),
        Item(UnlockItem.eUnlockType.ALIEN_MODE, 42_000, 0),
        Item(UnlockItem.eUnlockType.NESTING_BIRD, 68_000, 60),
        Item(UnlockItem.eUnlockType.UNDERWATER_MODE, 110_000, 0),
    };

    /// <summary>Magma levels, lowest first; the first is bought in the data, and each holds more balls than the last.</summary>
    public static List<UnlockMagma> MagmaLevels() => new()
    {
        new UnlockMagma(0, 1000, 0, isUnlocked: true),
        new UnlockMagma(1, 1300, 2_000),
        new UnlockMagma(2, 1700, 5_000),
        new UnlockMagma(3, 2200, 12_000),
        new UnlockMagma(4, 2800, 30_000),
        new UnlockMagma(5, 3500, 75_000),
    };

    private static UnlockItem Item(UnlockItem.eUnlockType type, int cost, int sellValue, bool bought = false) =>
        new(type, cost, sellValue, bought, UiArt.For(type));
}
