using Isleforge.Engine;

namespace Isleforge.Framework;

/// <summary>
/// Clones one or more templates ahead of time and hands the clones out and takes them back instead of making
/// and destroying objects at run time. Free clones are deactivated and parked under the container; handed-out
/// clones are activated. When no clone is free, <see cref="_onInstantiateFailed"/> decides: hand out nothing,
/// take back the clone that has been out longest, or grow (copies of the first-made clones, not of the templates).
/// Growth is the only making of objects after initialisation; with usage tracking each growth is reported so the
/// initial counts can be raised.
/// <para>
/// Clones "made offline" (<see cref="_isCreateOffline"/>) are made while the scene is being built, with
/// <see cref="OfflineCreateInstances"/>, and belong to the scene from then on; the pool then only takes them over.
/// </para>
/// </summary>
public class TemplatePool : Component, IObjectInstantiator
{
    public enum EInstantiateFailedPolicy
    {
        FAIL = 0,
        USE_OLDEST = 1,
        GROW_BY_ONE = 2,
        GROW_BY_ORIG = 3,
        GROW_DOUBLE = 4,
    }

    public enum EInitializeType
    {
        AWAKE = 0,
        START = 1,
        MANUAL = 2,
        INIT_FACADE = 3,
    }

    /// <summary>One template and how many clones of it to make.</summary>
    public sealed class TemplateInfo
    {
        public SceneObject? _template;
        public int _count;
    }

    public struct UsageData
    {
        /// <summary>The fewest free clones seen after any hand-out.</summary>
        public int _minFreeCount;

        public int _growCount;
    }

    public EInitializeType _initType = EInitializeType.MANUAL;
    public TemplateInfo?[] _templates = Array.Empty<TemplateInfo?>();
    public string _instanceName = "";
    public bool _isShuffleInstances;
    public bool _isCreateOffline;
    public bool _isEnableDefaultInstanceStateSetting = true;
    public Transform? _instanceContainerOverride;
    public EInstantiateFailedPolicy _onInstantiateFailed = EInstantiateFailedPolicy.FAIL;
    public bool _isGrowOk;
    public bool _isTrackUsage;
    public List<SceneObject>? _instances;

    private int _origInstanceCount;
    private int _growCloneInstanceIdx;
    private bool _isInitialized;
    private ObjectPool<SceneObject>? _instancePool;
    private UsageData _usageData;
    private Action<SceneObject>? _onSetInstanceStateAllocated, _onSetInstanceStateFree;

    public event Action<SceneObject>? _OnSetInstanceStateAllocated
    {
        add => _onSetInstanceStateAllocated += value;
        remove => _onSetInstanceStateAllocated -= value;
    }

    public event Action<SceneObject>? _OnSetInstanceStateFree
    {
        add => _onSetInstanceStateFree += value;
        remove => _onSetInstanceStateFree -= value;
    }

    public bool _pIsInitialised => _isInitialized;

    public int _pActiveCount => _instancePool?.ActiveCount ?? 0;

    public int _pFreeCount => _instancePool?.FreeCount ?? 0;

    public UsageData _pUsageData => _usageData;

    public bool _pCanGrow => _onInstantiateFailed is EInstantiateFailedPolicy.GROW_BY_ONE
        or EInstantiateFailedPolicy.GROW_BY_ORIG or EInstantiateFailedPolicy.GROW_DOUBLE;

    public bool _pCanReuseInstances => _onInstantiateFailed == EInstantiateFailedPolicy.USE_OLDEST;

    protected string _pLogTag => "[" + GetType().Name + ":" + SceneObject.Name + "] ";

    private Transform Container => _instanceContainerOverride ?? Transform;

    protected override void Awake()
    {
        if (_initType == EInitializeType.AWAKE) Initialize();
    }

    protected override void Start()
    {
        if (_initType == EInitializeType.START) Initialize();
    }

    /// <summary>Makes the clones (unless made offline) and the pool over them; once only.</summary>
    public void Initialize()
    {
        if (_isInitialized) return;
        if (!_isCreateOffline) CreateInstances();
        else _origInstanceCount = _instances?.Count ?? 0;
        BuildPool();
        if (_isTrackUsage) _usageData = new UsageData { _minFreeCount = _pFreeCount, _growCount = 0 };
        _isInitialized = true;
    }

    /// <summary>Initialises a pool left to its owner (<see cref="EInitializeType.MANUAL"/>).</summary>
    public void SafeInitialize()
    {
        if (_initType == EInitializeType.MANUAL) Initialize();
    }

    public SceneObject? AllocateFromPool()
    {
        if (!_isInitialized) Log.Error(_pLogTag + "Not initialized");
        else if (_instancePool != null)
        {
            var clone = _instancePool.Allocate();
            if (clone != null) return HandOut(clone);
        }
        return OnAllocateFailed();
    }

    public SceneObject? AllocateFromPool(System.Numerics.Vector3 position, System.Numerics.Quaternion rotation)
    {
        var clone = AllocateFromPool();
        clone?.Transform.SetPositionAndRotation(position, rotation);
        return clone;
    }

    public SceneObject? Instantiate() => AllocateFromPool();

    public SceneObject? Instantiate(System.Numerics.Vector3 position, System.Numerics.Quaternion rotation) => AllocateFromPool(position, rotation);

    public SceneObject? CreateInstance() => AllocateFromPool();

    public void ReturnToPool(SceneObject? obj)
    {
        if (obj == null) return;
        SetFreeState(obj);
        _instancePool?.Free(obj);
    }

    public void Destroy(SceneObject? obj) => ReturnToPool(obj);

    public void DestroyInstance(SceneObject? inst) => ReturnToPool(inst);

    public void ReturnAllToPool()
    {
        if (_instancePool == null) return;
        foreach (var clone in _instancePool.ActiveObjects) SetFreeState(clone);
        _instancePool.FreeAll();
    }

    public void DestroyAllInstances() => ReturnAllToPool();

    public void ReportUsage()
    {
        if (!_isTrackUsage || _instances == null || _instances.Count == 0) return;
        if (_usageData._growCount > 0) Log.Info(GrowthText());
        else if (_usageData._minFreeCount <= 0) Log.Info(_pLogTag + "- Has Used ALL Allocations, Consider Raising");
        else Log.Info(_pLogTag + "- Has NOT Used Some Allocations: " + _usageData._minFreeCount);
    }

    /// <summary>Makes the stored clones while the scene is being built; refused once it runs.</summary>
    public bool OfflineCreateInstances()
    {
        if (!CheckOffline("create")) return false;
        OfflineDestroyInstances();
        CreateInstances();
        return true;
    }

    /// <summary>Destroys the stored clones at once while the scene is being built; refused once it runs.</summary>
    public bool OfflineDestroyInstances()
    {
        if (!CheckOffline("destroy")) return false;
        if (_instances != null)
            foreach (var clone in _instances) SceneObject.DestroyImmediate(clone);
        _instances = null;
        return true;
    }

    private bool CheckOffline(string what)
    {
        if (SceneObject.Scene.IsLoaded)
        {
            Log.Error(_pLogTag + "Offline " + what + " not allowed when playing");
            return false;
        }
        if (!_isCreateOffline)
        {
            Log.Error(_pLogTag + "Offline " + what + " not allowed by settings");
            return false;
        }
        return true;
    }

    private void CreateInstances()
    {
        _instances = new List<SceneObject>();
        for (int i = 0; i < _templates.Length; i++)
        {
            var entry = _templates[i];
            if (entry == null) continue;
            for (int n = 0; n < entry._count; n++)
            {
                if (SceneObject.IsNullOrDestroyed(entry._template))
                {
                    Log.Warning(_pLogTag + "Could not clone template " + i + " ('" + (entry._template?.Name ?? "none") + "')");
                    break;
                }
                var clone = SceneObject.Instantiate(entry._template!, Container);
                if (_instanceName.Length > 0) clone.Name = _instanceName;
                SetFreeState(clone);
                _instances.Add(clone);
            }
        }
        if (_isShuffleInstances) Shuffle(_instances);
        _origInstanceCount = _instances.Count;
        _growCloneInstanceIdx = 0;
    }

    private void BuildPool()
    {
        if (_instances == null)
        {
            _instancePool = null;
            return;
        }
        int next = 0;
        // The pool makes its elements in _instances order, growth included: it takes each new clone in turn.
        _instancePool = new ObjectPool<SceneObject>(_instances.Count, () => _instances[next++]);
    }

    private SceneObject HandOut(SceneObject clone)
    {
        if (_isTrackUsage) _usageData._minFreeCount = Math.Min(_usageData._minFreeCount, _pFreeCount);
        SetAllocatedState(clone);
        return clone;
    }

    private SceneObject? OnAllocateFailed()
    {
        if (_instancePool == null || !_isInitialized) return null;
        switch (_onInstantiateFailed)
        {
            case EInstantiateFailedPolicy.USE_OLDEST:
                _instancePool.FreeOldest(1);
                var oldest = _instancePool.Allocate();
                return oldest == null ? null : HandOut(oldest);
            case EInstantiateFailedPolicy.GROW_BY_ONE:
            case EInstantiateFailedPolicy.GROW_BY_ORIG:
            case EInstantiateFailedPolicy.GROW_DOUBLE:
                int n = _onInstantiateFailed switch
                {
                    EInstantiateFailedPolicy.GROW_BY_ONE => 1,
                    EInstantiateFailedPolicy.GROW_BY_ORIG => _origInstanceCount,
                    _ => _instances!.Count,
                };
                if (n == 0 || _origInstanceCount == 0) return null;
                Grow(n);
                var grown = _instancePool.Allocate();
                return grown == null ? null : HandOut(grown);
            default:
                return null;
        }
    }

    private void Grow(int n)
    {
        for (int i = 0; i < n; i++)
        {
            var clone = SceneObject.Instantiate(_instances![_growCloneInstanceIdx], Container);
            // A copy of a clone that is out would start out active: new clones start free like the first ones.
            SetFreeState(clone);
            _instances.Add(clone);
            _growCloneInstanceIdx = (_growCloneInstanceIdx + 1) % _origInstanceCount;
        }
        _instancePool!.Size += n;
        if (!_isTrackUsage) return;
        _usageData._growCount++;
        if (!_isGrowOk) Log.Warning(GrowthText());
    }

    private string GrowthText() =>
        _pLogTag + "- Has grown " + _usageData._growCount + " times; currSize=" + _instances!.Count + ", origSize=" + _origInstanceCount;

    private void SetFreeState(SceneObject clone)
    {
        if (_isEnableDefaultInstanceStateSetting && !clone.IsDestroyed)
        {
            clone.SetActive(false);
            clone.Transform.SetParent(Container, keepWorld: true);
            clone.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        }
        _onSetInstanceStateFree?.Invoke(clone);
    }

    private void SetAllocatedState(SceneObject clone)
    {
        if (_isEnableDefaultInstanceStateSetting) clone.SetActive(true);
        _onSetInstanceStateAllocated?.Invoke(clone);
    }

    private static void Shuffle(List<SceneObject> list)
    {
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = Rand.Range(0, i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}
