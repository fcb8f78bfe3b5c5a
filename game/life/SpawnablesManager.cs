using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// Sits above the spawn pools: passes the island's sinking and reset to each, tells the game state whether anything
/// still lives, and adds up what the living plants and animals are worth for the island value.
/// </summary>
[SceneEssential]
public sealed class SpawnablesManager : Component, IReportSource
{
    private static SpawnablesManager? _instance;

    private SpawnPool[] _spawnPools = Array.Empty<SpawnPool>();

    public static SpawnablesManager? _pInstance => _instance;

    /// <summary>Every pool below the manager, in scene order.</summary>
    public IReadOnlyList<SpawnPool> _pSpawnPools => _spawnPools;

    protected override void Awake()
    {
        _instance = this;
        _spawnPools = SceneObject.GetComponentsInChildren<SpawnPool>(includeInactive: true).ToArray();
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Removes whatever still lives, pool by pool (a sunk island is cleared away).</summary>
    public void OnReset()
    {
        foreach (var pool in _spawnPools) pool.OnReset();
    }

    /// <summary>An island begins: every pool's spawn timing starts afresh.</summary>
    internal void OnIslandBegins()
    {
        foreach (var pool in _spawnPools) pool.OnIslandBegins();
    }

    /// <summary>Every pool sends its spawnables on their way out.</summary>
    public void OnIslandSinking()
    {
        foreach (var pool in _spawnPools) pool.OnIslandSinking();
    }

    /// <summary>The sell value of every living spawnable.</summary>
    public int CalculateTotalValue()
    {
        int total = 0;
        foreach (var pool in _spawnPools) total += pool._pTotalSellValue;
        return total;
    }

    public bool IsAnySpawnableActive()
    {
        foreach (var pool in _spawnPools)
            if (pool._pNumActive > 0) return true;
        return false;
    }

    private int _mostKindsAlive;

    /// <summary>The most kinds of plant and animal that have lived on the island at the same time in this run.</summary>
    internal int _pMostKindsAlive => _mostKindsAlive;

    protected override void LateUpdate()
    {
        int kinds = 0;
        foreach (var pool in _spawnPools)
            if (pool._pNumActive > 0) kinds++;
        if (kinds > _mostKindsAlive) _mostKindsAlive = kinds;
    }

    public void AddToReport(IDictionary<string, object?> report)
    {
        var alive = new Dictionary<string, object?>();
        var lives = new Dictionary<string, object?>();
        foreach (var pool in _spawnPools)
        {
            alive[pool.GetType().Name] = pool._pNumActive;
            lives[pool.GetType().Name] = pool._pLivesStarted;
        }
        report["life"] = new Dictionary<string, object?>
        {
            ["alive"] = alive,
            ["livesStarted"] = lives,
            ["totalSellValue"] = CalculateTotalValue(),
            ["mostKindsAliveAtOnce"] = _mostKindsAlive,
        };
    }
}
