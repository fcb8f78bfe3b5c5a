using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// One magma level: buying it raises the volcano's capacity to <see cref="_pNumBalls"/>. Levels are bought in list
/// order. Bought state lives under "UNLOCKMAGMA-" + the save identifier in decimal; exactly 1 means bought.
/// </summary>
public sealed class UnlockMagma
{
    public const string SAVE_PREFIX = "UNLOCKMAGMA-";

    [Tuning("Identifier in the stored progress; unique among levels", Min = 0)]
    internal int _saveID;
    [Tuning("Magma balls an island gets at this level", Min = 1, Max = 20000)] // every settled ball stays a body and a mesh: tens of thousands bring the frame rate down
    internal int _numBalls = 1000;
    [Tuning("Price in currency", Min = 0, Max = 1000000000)] // a negative price pays the player for buying
    internal int _cost = 1000;
    [Tuning("Bought from the start")]
    internal bool _isUnlocked;

    public UnlockMagma() { }

    public UnlockMagma(int saveID, int numBalls, int cost, bool isUnlocked = false)
    {
        _saveID = saveID;
        _numBalls = numBalls;
        _cost = cost;
        _isUnlocked = isUnlocked;
    }

    public int _pSaveID => _saveID;

    public int _pNumBalls => _numBalls;

    public int _pCost => _cost;

    public bool _pIsUnlocked => _isUnlocked;

    private string _pPrefKey => SAVE_PREFIX + _saveID.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void Initialise()
    {
        if (!_isUnlocked) _isUnlocked = StoredUnlock.IsBought(_pPrefKey);
    }

    /// <summary>Buys the level when the currency covers it; the player gains the whole extra capacity at once.</summary>
    public bool TryPurchase()
    {
        if (!ShopPurchase.TryPay(ref _isUnlocked, _cost, _pPrefKey)) return false;
        IslandRecorder._pInstance?.OnMagmaBought(_saveID, _numBalls);
        ApplyCapacity();
        ShopPurchase.Record(_cost, () => ProjectAnalytics.MagmaLevelBought(_saveID, _cost));
        return true;
    }

    /// <summary>Counts the level as bought without buying it or storing it (a rebuilt island's purchases bring their capacity with them).</summary>
    internal void Grant() => _isUnlocked = true;

    /// <summary>Gives the volcano this level's capacity, keeping what it has used (300 of 500 becomes 800 of 1000).</summary>
    internal void ApplyCapacity() => VolcanoManager._pInstance?.ApplyCapacity(_numBalls);

    public override string ToString() => $"magma level {_saveID} ({_numBalls} balls, ${_cost}, {(_isUnlocked ? "bought" : "not bought")})";
}
