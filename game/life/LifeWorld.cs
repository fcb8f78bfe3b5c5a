using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// Everything island life reads from the rest of the island besides the volcano and the game state: the
/// environment (its type and whether a change runs), the sea level, and the unlock item that gates each kind.
/// One place, because the environment controller and the unlock catalogue are written alongside: until they are
/// here the environment comes from a <see cref="LifeLinkStandIn"/> (tropical and settled without one), every item
/// counts as bought and is worth <see cref="DEFAULT_SELL_VALUE"/>, and the sea level is the ocean object's height.
/// </summary>
public static class LifeWorld
{
    /// <summary>An unlock item's sell value when the data gives none.</summary>
    public const int DEFAULT_SELL_VALUE = 10;

    /// <summary>The current environment type (during a change, already the new one).</summary>
    public static LifeEnvironmentType _pEnvironmentType =>
        LifeLinkStandIn._pInstance?._environmentType ?? LifeEnvironmentType.TROPICAL;

    /// <summary>Whether an environment change is running.</summary>
    public static bool _pIsTransitioning => LifeLinkStandIn._pInstance?._isTransitioning ?? false;

    /// <summary>The sea level: the world height of the ocean's object, 0 without an ocean.</summary>
    public static float _pOceanHeight
    {
        get
        {
            var ocean = OceanController._pInstance;
            return ocean != null ? ocean.Transform.Position.Y : 0f;
        }
    }

    /// <summary>Whether the unlock item of a type is bought.</summary>
    public static bool IsItemBought(LifeUnlockType type)
    {
        var standIn = LifeLinkStandIn._pInstance;
        return standIn == null || !standIn._lockedItems.Contains(type);
    }

    /// <summary>What one living spawnable gated by this item adds to the island value.</summary>
    public static int GetSellValue(LifeUnlockType type) =>
        LifeLinkStandIn._pInstance?._sellValue ?? DEFAULT_SELL_VALUE;
}
