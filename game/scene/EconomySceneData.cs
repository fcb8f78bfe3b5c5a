using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// The economy's tuning: what settled rock is worth, the unlock chain with its prices and sell values, and the
/// magma levels. Beaches come with the first island; life comes early: palms on the second island, the first animal
/// (goats) within the first three, and the snow environment on the third; then the prices grow by about half again
/// per item. A rewarded sale pays
/// twice the plain one, so the plain sale stays worth pressing. docs/balance.md tabulates it.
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
        currency._rewardAdValueMultiplier = REWARD_FACTOR;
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
        // Golden beaches from the first island: the first thing a new player builds is worth looking at.
        Item(UnlockItem.eUnlockType.SAND, 0, 1, bought: true),
        Item(UnlockItem.eUnlockType.PALMS, 400, 15),
        Item(UnlockItem.eUnlockType.GOAT, 1_200, 40),
        // The first new environment early (on the third island), so the most striking content shows soon.
        Item(UnlockItem.eUnlockType.WINTER_MODE, 2_000, 0),
        Item(UnlockItem.eUnlockType.BUSHES, 3_000, 10),
        Item(UnlockItem.eUnlockType.GRASS, 3_800, 1),
        Item(UnlockItem.eUnlockType.TURTLE, 5_000, 50),
        Item(UnlockItem.eUnlockType.WINTER_PINE, 8_000, 20),
        Item(UnlockItem.eUnlockType.JUNGLE_TREES, 12_000, 25),
        Item(UnlockItem.eUnlockType.NESTING_BIRD, 18_000, 60),
        Item(UnlockItem.eUnlockType.ALIEN_MODE, 26_000, 0),
        Item(UnlockItem.eUnlockType.UNDERWATER_MODE, 40_000, 0),
    };

    /// <summary>What a rewarded sale pays, as a multiple of the plain one.</summary>
    public const float REWARD_FACTOR = 2f;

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
