using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// One thing the shop sells: an environment mode, a ground surface, a plant or an animal. Items form a chain in the
/// manager's list: an item can be bought once the item before it is bought. Bought state lives in stored settings
/// under "UNLOCKITEM-" + the type's name; exactly 1 there means bought.
/// </summary>
public sealed class UnlockItem
{
    public enum eUnlockType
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

    public enum eState
    {
        UNLOCKED = 0,
        /// <summary>Not bought, and can be bought now.</summary>
        LOCKED = 1,
        /// <summary>Not bought, and the item before it is not bought either.</summary>
        UNAVAILABLE = 2,
    }

    public const string SAVE_PREFIX = "UNLOCKITEM-";

    [Tuning("What the item unlocks")]
    internal eUnlockType _unlockType = eUnlockType.ROCK;
    internal Sprite? _sprite;
    [Tuning("Price in currency", Min = 0, Max = 1000000000)] // a negative price pays the player for buying
    internal int _cost = 1;
    [Tuning("Value added to the island per counted thing", Min = 0, Max = 1000000)]
    internal int _sellValue = 10;
    [Tuning("Bought from the start")]
    internal bool _isUnlocked;

    public UnlockItem() { }

    public UnlockItem(eUnlockType type, int cost, int sellValue = 10, bool isUnlocked = false, Sprite? sprite = null)
    {
        _unlockType = type;
        _cost = cost;
        _sellValue = sellValue;
        _isUnlocked = isUnlocked;
        _sprite = sprite;
    }

    public eUnlockType _pUnlockType => _unlockType;

    public Sprite? _pSprite => _sprite;

    public int _pCost => _cost;

    public int _pSellValue => _sellValue;

    public bool _pIsUnlocked => _isUnlocked;

    private string _pPrefKey => SAVE_PREFIX + _unlockType;

    /// <summary>Bought, buyable now, or waiting for the item before it (only the immediate predecessor counts).</summary>
    public eState _pState
    {
        get
        {
            if (_isUnlocked) return eState.UNLOCKED;
            var items = UnlockManager._pInstance?._pUnlockItems;
            int i = items == null ? -1 : IndexOf(items);
            if (i <= 0) return eState.LOCKED;
            return items![i - 1]._isUnlocked ? eState.LOCKED : eState.UNAVAILABLE;
        }
    }

    private int IndexOf(IReadOnlyList<UnlockItem> items)
    {
        for (int i = 0; i < items.Count; i++)
            if (ReferenceEquals(items[i], this)) return i;
        return -1;
    }

    /// <summary>Reads the bought flag; an item bought in the data stays bought whatever is stored.</summary>
    public void Initialise()
    {
        if (!_isUnlocked) _isUnlocked = StoredUnlock.IsBought(_pPrefKey);
    }

    /// <summary>
    /// Buys the item when the currency covers it. The chain rule is the caller's (the shop cell only offers items in
    /// state LOCKED).
    /// </summary>
    public bool TryPurchase()
    {
        if (!ShopPurchase.TryPay(ref _isUnlocked, _cost, _pPrefKey)) return false;
        IslandRecorder._pInstance?.OnItemBought(_unlockType);
        ShopPurchase.Record(_cost, () => ProjectAnalytics.UnlockBought(_pUnlockType.ToString(), _cost));
        Grant();
        return true;
    }

    /// <summary>Puts the item in force without buying it or storing it (a rebuilt island's purchases).</summary>
    internal void Grant()
    {
        _isUnlocked = true;
        // A bought sand or grass surface shows at once.
        EnvironmentController._pInstance?.UpdateSurfaceMaterial();
    }

    public override string ToString() => $"{_unlockType} (${_cost}, {(_isUnlocked ? "bought" : "not bought")})";
}
