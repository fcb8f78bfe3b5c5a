using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>The steps every purchase in the shop takes, whatever it buys (an unlock, a magma level).</summary>
internal static class ShopPurchase
{
    /// <summary>
    /// Pays <paramref name="cost"/> and stores the thing as bought (1 under <paramref name="saveKey"/>); false, with
    /// nothing changed, when it is bought already or the currency does not cover it.
    /// </summary>
    public static bool TryPay(ref bool isUnlocked, int cost, string saveKey)
    {
        var currency = CurrencyController._pInstance;
        int have = currency?._pCurrency ?? 0;
        if (isUnlocked || have < cost) return false;
        isUnlocked = true;
        StoredSettings.SetInt(saveKey, 1);
        currency?.SetCurrency(have - cost);
        return true;
    }

    /// <summary>After the purchase took effect: the manager's figures, the purchase's analytics event, the shop shown anew.</summary>
    public static void Record(int cost, Action sendEvent)
    {
        UnlockManager._pInstance?.OnPurchased(cost);
        sendEvent();
        Screen_Shop._pInstance?.OnItemOrMagmaUnlocked();
    }
}
