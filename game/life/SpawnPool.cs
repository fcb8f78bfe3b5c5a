using System.Numerics;
using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// Places one kind of plant or animal on the island and keeps at most <see cref="_maxCount"/> of them alive. Every
/// few seconds it tries a few random spots of the island and spawns at the first whose height allows the kind,
/// whose ground is flat enough and which keeps the spacing its height asks for. It spawns nothing while the island
/// sinks, while the kind's unlock item is not bought, during an environment change, or where the kind cannot live.
/// Spawnables are clones of a template child, recycled through <see cref="_disabled"/> within an island.
/// </summary>
public class SpawnPool : Component
{
    /// <summary>Densities at or below this forbid spawning at that height.</summary>
    public const float MIN_DENSITY = 0.01f;

    /// <summary>The spot search casts down from this height, and this far plus one.</summary>
    public const float SEARCH_RAY_HEIGHT = 100f;
    public const float SEARCH_RAY_LENGTH = 101f;

    [Tuning("Most of this kind alive at once", Min = 1, Max = 1000)]
    internal int _maxCount = 50;
    /// <summary>World height → density: 1 / density is the least spacing to the kind's living spawnables.</summary>
    [Tuning("Density by height; 0.01 or less forbids a height, else 1 / value is the least spacing")]
    internal Curve? _densityByAltitude;
    [Tuning("Least upward part of the ground's normal at a spot", Min = -1, Max = 1)]
    internal float _minNormalY = 0.8f;
    [Tuning("Seconds between spawn attempts", Positive = true, Max = 600, Ordered = true)]
    internal Vector2 _spawnInterval = new(1f, 2f);
    [Tuning("The unlock that lets this kind appear")]
    internal UnlockItem.eUnlockType _unlockItemType = UnlockItem.eUnlockType.ROCK;
    [Tuning("Environments in which this kind lives", MaxLength = 16)]
    internal EnvironmentController.eEnvironmentType[] _environmentTypes = Array.Empty<EnvironmentController.eEnvironmentType>();
    [Tuning("Spots tried per spawn attempt", Min = 1, Max = 100)]
    internal int _locationSearches = 10;

    private ISpawnable? _baseSpawnable;
    private float _nextSpawnTime;
    private readonly List<ISpawnable> _active = new();
    private readonly List<ISpawnable> _disabled = new();
    private int _clonesMade;
    private int _livesStarted;

    /// <summary>The number of living spawnables.</summary>
    public int _pNumActive => _active.Count;

    /// <summary>What this pool's living spawnables add to the island value.</summary>
    public int _pTotalSellValue => _active.Count * LifeWorld.GetSellValue(_unlockItemType);

    public UnlockItem.eUnlockType _pUnlockItemType => _unlockItemType;

    internal IReadOnlyList<ISpawnable> _pActive => _active;
    internal IReadOnlyList<ISpawnable> _pDisabled => _disabled;
    internal ISpawnable? _pBaseSpawnable => _baseSpawnable;
    internal float _pNextSpawnTime => _nextSpawnTime;
    internal int _pClonesMade => _clonesMade;
    internal int _pLivesStarted => _livesStarted;

    protected override void Awake()
    {
        // The template is the first spawnable below the pool; it never lives itself.
        _baseSpawnable = SceneObject.GetComponentInChildren<ISpawnable>(includeInactive: true);
        _baseSpawnable?.GetSceneObject().SetActive(false);
        _nextSpawnTime = 0f;
    }

    /// <summary>
    /// An island begins: the next spawn check may place one at once, as on the first island, and the spawnables kept
    /// from earlier islands are let go (one that lived before carries its past; the island makes its own).
    /// </summary>
    internal void OnIslandBegins()
    {
        _nextSpawnTime = 0f;
        foreach (var spawnable in _disabled) SceneObject.Destroy(spawnable.GetSceneObject());
        _disabled.Clear();
    }

    /// <summary>
    /// Whether this pool's unlock item is bought. The unlock catalogue answers once it is in this tree; until then
    /// <see cref="LifeWorld.IsItemBought"/> counts every item as bought.
    /// </summary>
    public bool IsItemBought() => LifeWorld.IsItemBought(_unlockItemType);

    protected override void Update()
    {
        // A spawnable that dies in its own update leaves the list: the index then already names the next one.
        for (int i = 0; i < _active.Count;)
        {
            var spawnable = _active[i];
            spawnable.ManualUpdate();
            if (i < _active.Count && ReferenceEquals(_active[i], spawnable)) i++;
        }
        CheckSpawn();
    }

    /// <summary>One spawn step: at most one new spawnable, once per random interval.</summary>
    public virtual void CheckSpawn()
    {
        if (GameStateController.StateOrBuilding == GameStateController.eState.ISLAND_SINKING) return;
        if (!IsItemBought()) return;
        if (LifeWorld._pIsTransitioning) return;
        if (!GetCanSurviveEnvironment(LifeWorld._pEnvironmentType)) return;

        float t = GameTime.Time;
        if (t < _nextSpawnTime) return;
        _nextSpawnTime = t + Rand.Range(_spawnInterval.X, _spawnInterval.Y);
        // A full pool still uses up its interval.
        if (_active.Count >= _maxCount) return;

        bool found = false;
        var spot = Vector3.Zero;
        for (int attempt = 0; attempt < _locationSearches && !found; attempt++)
        {
            var p = Rand.InsideUnitCircle * GlobalValues.World.BUILD_RADIUS;
            found = TestLocation(p, out spot);
        }
        if (found) SpawnAtSpot(spot);
    }

    /// <summary>Starts a life at a spot with a waiting spawnable or a new clone; the living one, or null if it refused.</summary>
    internal ISpawnable? SpawnAtSpot(Vector3 spot)
    {
        var spawnable = TakeSpawnable();
        if (spawnable == null) return null;
        if (!spawnable.Spawn(spot))
        {
            _disabled.Add(spawnable);
            return null;
        }
        _active.Add(spawnable);
        _livesStarted++;
        return spawnable;
    }

    /// <summary>
    /// Tests the spot of the island above a horizontal point (x, z): ground or rock must lie under it, at a height
    /// whose density allows the kind, flat enough, and at least 1 / density from every living spawnable of the pool.
    /// </summary>
    internal bool TestLocation(Vector2 p, out Vector3 spot)
    {
        spot = default;
        var origin = new Vector3(p.X, SEARCH_RAY_HEIGHT, p.Y);
        if (!Physics.Raycast(origin, -Vector3.UnitY, out var hit, SEARCH_RAY_LENGTH, GlobalValues.Layers.MASK_STATIC_GEOMETRY))
            return false;
        float d = _densityByAltitude?.Evaluate(hit.Point.Y) ?? 0f;
        if (d <= MIN_DENSITY) return false;
        if (hit.Normal.Y < _minNormalY) return false;

        float spacing = 1f / d;
        float spacingSqr = spacing * spacing;
        for (int i = 0; i < _active.Count; i++)
        {
            var q = _active[i].GetPosition();
            float dx = p.X - q.X, dz = p.Y - q.Z;
            if (dx * dx + dz * dz < spacingSqr) return false;
        }
        spot = hit.Point;
        return true;
    }

    // A waiting spawnable first; a new clone only when none waits, so the pool never makes more than its count.
    private ISpawnable? TakeSpawnable()
    {
        if (_disabled.Count > 0)
        {
            var reused = _disabled[0];
            _disabled.RemoveAt(0);
            return reused;
        }
        if (_baseSpawnable == null) return null;

        var template = _baseSpawnable.GetSceneObject();
        var parent = template.Transform.Parent;
        var clone = SceneObject.Instantiate(template, parent, keepWorld: true);
        var spawnable = clone.GetComponent<ISpawnable>();
        if (spawnable == null)
        {
            Log.Error($"{Name}: the clone of '{template.Name}' has no spawnable.");
            return null;
        }
        spawnable.Initialise(this);
        clone.Transform.SetParent(parent, keepWorld: true);
        _clonesMade++;
        return spawnable;
    }

    /// <summary>A spawnable died or was reset: it waits in the disabled list for its next life.</summary>
    public virtual void OnSpawnableDestroyed(ISpawnable spawnable)
    {
        _active.Remove(spawnable);
        _disabled.Add(spawnable);
    }

    /// <summary>Removes every living spawnable at once.</summary>
    public virtual void OnReset()
    {
        while (_active.Count > 0)
        {
            var first = _active[0];
            first.OnReset();
            // A spawnable that failed to hand itself back must not hold the reset up for ever.
            if (_active.Count > 0 && ReferenceEquals(_active[0], first)) OnSpawnableDestroyed(first);
        }
    }

    /// <summary>Tells every living spawnable, first to last, that the island sinks.</summary>
    public virtual void OnIslandSinking()
    {
        // A spawnable may hand itself back at once: walk a copy.
        foreach (var spawnable in _active.ToArray()) spawnable.OnIslandSinking();
    }

    public virtual bool GetCanSurviveEnvironment(EnvironmentController.eEnvironmentType environment) =>
        Array.IndexOf(_environmentTypes, environment) >= 0;
}
