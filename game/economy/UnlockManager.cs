using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// The catalogue of what currency buys, and what has been bought: a chain of unlock items (environments, surfaces,
/// plants, animals) and a list of magma levels, lowest first. It answers the spawn pools, the building screen's
/// environment and shop buttons, the surface material, the island value and the shop screen.
/// </summary>
[SceneEssential]
public sealed class UnlockManager : Component, IReportSource
{
    [Tuning("Magma levels, lowest first; the first is bought from the start")]
    internal List<UnlockMagma> _unlockMagmas = new();
    [Tuning("The shop's unlocks in the order they are sold")]
    internal List<UnlockItem> _unlockItems = new();

    private static UnlockManager? _instance;

    private UnlockItem? _sandUnlock;
    private UnlockItem? _grassUnlock;
    private int _purchasesMade;
    private long _currencySpent;

    public static UnlockManager? _pInstance => _instance;

    public IReadOnlyList<UnlockItem> _pUnlockItems => _unlockItems;

    public IReadOnlyList<UnlockMagma> _pUnlockMagmas => _unlockMagmas;

    public UnlockItem? _pSandUnlock => _sandUnlock;

    public UnlockItem? _pGrassUnlock => _grassUnlock;

    /// <summary>Purchases made in this run (for the run report).</summary>
    public int _pPurchasesMade => _purchasesMade;

    /// <summary>Currency spent on purchases in this run.</summary>
    public long _pCurrencySpent => _currencySpent;

    protected override void Awake()
    {
        _instance = this;
        foreach (var item in _unlockItems) item.Initialise();
        foreach (var level in _unlockMagmas) level.Initialise();
        _sandUnlock = GetUnlockItemForType(UnlockItem.eUnlockType.SAND);
        _grassUnlock = GetUnlockItemForType(UnlockItem.eUnlockType.GRASS);
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Fills the volcano to the capacity of the last level of the bought run at the front of the list.</summary>
    protected override void Start()
    {
        if (_unlockMagmas.Count == 0)
        {
            Log.Error("[UnlockManager] No magma levels: the volcano gets no magma.");
            return;
        }
        int level = GetMagmaUnlockLevel();
        if (level == 0)
        {
            // The data should have the first level bought; reading level −1 would fail, so the first level serves.
            Log.Error("[UnlockManager] The first magma level is not bought in the data; using its capacity.");
            level = 1;
        }
        _unlockMagmas[level - 1].ApplyCapacity();
    }

    public UnlockItem? GetUnlockItemForType(UnlockItem.eUnlockType type)
    {
        foreach (var item in _unlockItems)
            if (item._pUnlockType == type) return item;
        return null;
    }

    /// <summary>How many levels are bought from the front of the list: the magma level shown to the player.</summary>
    public int GetMagmaUnlockLevel()
    {
        for (int i = 0; i < _unlockMagmas.Count; i++)
            if (!_unlockMagmas[i]._pIsUnlocked) return i;
        return _unlockMagmas.Count;
    }

    public UnlockMagma? GetNextMagmaLevel()
    {
        foreach (var level in _unlockMagmas)
            if (!level._pIsUnlocked) return level;
        return null;
    }

    /// <summary>The next level when the currency covers it; later levels are never considered.</summary>
    public UnlockMagma? GetUnlockableMagma()
    {
        var next = GetNextMagmaLevel();
        return next != null && Currency >= next._pCost ? next : null;
    }

    /// <summary>The first unbought item in shop order, affordable or not; none when everything is bought.</summary>
    public UnlockItem? GetNextItem()
    {
        foreach (var item in _unlockItems)
            if (!item._pIsUnlocked) return item;
        return null;
    }

    /// <summary>The first unbought item when the currency covers it; a cheaper item further on does not count.</summary>
    public UnlockItem? GetUnlockableItem()
    {
        foreach (var item in _unlockItems)
        {
            if (item._pIsUnlocked) continue;
            return Currency >= item._pCost ? item : null;
        }
        return null;
    }

    public bool IsAnyItemUnlockable() => GetUnlockableMagma() != null || GetUnlockableItem() != null;

    /// <summary>
    /// Scales every magma level's capacity (at least one ball), before the manager starts: short islands for quick
    /// cycles in soak and crash runs (the developer option --magma-factor).
    /// </summary>
    public void ScaleMagmaLevels(float factor)
    {
        foreach (var level in _unlockMagmas) level._numBalls = Math.Max(1, (int)(level._numBalls * factor));
    }

    private static int Currency => CurrencyController._pInstance?._pCurrency ?? 0;

    internal void OnPurchased(int cost)
    {
        _purchasesMade++;
        _currencySpent += cost;
    }

    public void AddToReport(IDictionary<string, object?> report)
    {
        var items = new Dictionary<string, object?>();
        foreach (var item in _unlockItems) items[item._pUnlockType.ToString()] = item._pState.ToString();
        var levels = new List<object?>();
        foreach (var level in _unlockMagmas)
            levels.Add(new Dictionary<string, object?>
            {
                ["saveID"] = level._pSaveID,
                ["numBalls"] = level._pNumBalls,
                ["cost"] = level._pCost,
                ["bought"] = level._pIsUnlocked,
            });
        report["unlocks"] = new Dictionary<string, object?>
        {
            ["purchasesMade"] = _purchasesMade,
            ["currencySpent"] = _currencySpent,
            ["magmaLevel"] = GetMagmaUnlockLevel(),
            ["items"] = items,
            ["magmaLevels"] = levels,
        };
    }
}
