using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>The pools of plants and animals (none yet).</summary>
public sealed class SpawnablesManager : Component
{
    private static SpawnablesManager? _instance;

    // Living plants and animals; stays 0 until the pools exist.
    internal int _numActive;

    public static SpawnablesManager? _pInstance => _instance;

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public void OnIslandSinking() { }

    public bool IsAnySpawnableActive() => _numActive > 0;

    public void OnReset() { }
}
