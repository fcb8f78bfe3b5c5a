using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// Everything island life reads from the rest of the island besides the volcano and the game state: the
/// environment (its type and whether a change runs), the sea level, and the unlock item that gates each kind.
/// A <see cref="LifeLinkStandIn"/> in the scene overrides the environment and the unlocks (tests drive life with it);
/// otherwise they come from the environment controller and the unlock manager. Without those the island is
/// tropical and settled, every item counts as bought and is worth <see cref="DEFAULT_SELL_VALUE"/>.
/// </summary>
public static class LifeWorld
{
    /// <summary>An unlock item's sell value when the data gives none.</summary>
    public const int DEFAULT_SELL_VALUE = 10;

    /// <summary>The current environment type (during a change, already the new one).</summary>
    public static EnvironmentController.eEnvironmentType _pEnvironmentType =>
        LifeLinkStandIn._pInstance?._environmentType
        ?? (EnvironmentController._pInstance is { } environment
            ? environment._pEnvironmentType
            : EnvironmentController.eEnvironmentType.TROPICAL);

    /// <summary>Whether an environment change is running.</summary>
    public static bool _pIsTransitioning =>
        LifeLinkStandIn._pInstance?._isTransitioning ?? EnvironmentController._pInstance?._pIsTransitioning ?? false;

    /// <summary>The sea level the ocean gives, 0 without an ocean.</summary>
    public static float _pOceanHeight => OceanController._pInstance?._pOceanHeight ?? 0f;

    /// <summary>Whether the unlock item of a type is bought.</summary>
    public static bool IsItemBought(UnlockItem.eUnlockType type)
    {
        var standIn = LifeLinkStandIn._pInstance;
        if (standIn != null) return !standIn._lockedItems.Contains(type);
        var unlocks = UnlockManager._pInstance;
        // A kind the catalogue does not list can never be bought.
        return unlocks == null || unlocks.GetUnlockItemForType(type) is { _pIsUnlocked: true };
    }

    /// <summary>What one living spawnable gated by this item adds to the island value.</summary>
    public static int GetSellValue(UnlockItem.eUnlockType type) =>
        LifeLinkStandIn._pInstance?._sellValue
        ?? UnlockManager._pInstance?.GetUnlockItemForType(type)?._pSellValue
        ?? DEFAULT_SELL_VALUE;
}
